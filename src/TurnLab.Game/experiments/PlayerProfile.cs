using System.Globalization;
using TurnLab.Engine.Storage;
using TurnLab.Research.Contract;

namespace TurnLab.Game.Experiments;

/// <summary>
/// What the game remembers about its player between launches: the user record and the game
/// settings. At start-up it assigns an experiment to a player who has none (download the table,
/// draw one by weight), keeps the best score at every game over, and cuts the loading scene's
/// wait short once the experiment is settled.
/// </summary>
public sealed class PlayerProfile : Singleton<PlayerProfile>
{
    internal const string defaultSettingsName = ExperimentParametersContainer.NoExperimentName;

    [Serialized]
    internal UserProperties? userProperties;

    [Serialized]
    internal GameSettings? gameSettings;

    internal ExperimentNetworkManager? experimentNetworkManager;

    // Games ended since the launch: the profile lives the whole launch (kept across scene loads),
    // so the count goes on when the player returns to the menu, unlike the game session's.
    private int gamesThisLaunch;

    /// <summary>
    /// The start-up reached one of its two completion points (an experiment was already stored, or
    /// one was just assigned): the place where the launch's session start is reported.
    /// </summary>
    public static event PlayerProfileEventHandler? StartupCompleted;

    public UserProperties UserProperties => userProperties ?? throw new InvalidOperationException("The player profile has not been created yet.");

    public GameSettings CurrentSettings => gameSettings ?? throw new InvalidOperationException("The player profile has not been created yet.");

    public int BestScore => UserProperties.BestScore;

    /// <summary>The SHA-256 of the table the stored experiment was drawn from; empty when it is not known (drawn by an earlier build, or no table).</summary>
    public string ExperimentTableHash => KeyValueStore.Current.GetString(PlayerPrefsConstants.ExperimentTableHash, "");

    /// <summary>
    /// A new id for the game just over, unique to it: the installation, the launch (its session
    /// number) and the number of the game in the launch, counted from 1 across returns to the menu.
    /// </summary>
    public string NextGameId()
    {
        gamesThisLaunch++;
        return string.Create(CultureInfo.InvariantCulture, $"{UserProperties.UserID}/{UserProperties.SessionNumber}/{gamesThisLaunch}");
    }

    /// <summary>Saves the user record, then the game settings.</summary>
    public void Save()
    {
        userProperties?.Save();
        gameSettings?.Save();
    }

    /// <summary>The weighted draw: each record wins with a chance proportional to its weight.</summary>
    internal static ExperimentParametersContainer GetNewExperiment(ExperimentParametersContainer[] fromArray)
    {
        if (fromArray.Length == 0)
        {
            return default;
        }

        var total = 0f;
        foreach (var record in fromArray)
        {
            total += record.Probability;
        }

        var r = SharedRandom.Range(0f, total);
        var sum = 0f;
        foreach (var record in fromArray)
        {
            sum += record.Probability;
            if (sum >= r)
            {
                return record;
            }
        }

        return fromArray[0];
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate)
        {
            return;
        }

        experimentNetworkManager = GetComponent<ExperimentNetworkManager>();
        gameSettings = new GameSettings();
        gameSettings.Init();
        userProperties = new UserProperties();
        userProperties.Init();
    }

    protected override void OnActivate()
    {
        if (!IsDuplicate)
        {
            GameState.GameOverEvent += GameState_GameOverEvent;
        }
    }

    protected override void OnDeactivate() => GameState.GameOverEvent -= GameState_GameOverEvent;

    protected override void OnFirstFrame()
    {
        if (IsDuplicate)
        {
            return;
        }

        var stored = UserProperties.ActiveExperimentName;
        if (string.IsNullOrWhiteSpace(stored) || stored == defaultSettingsName)
        {
            Log.Info("The Player without experiment was detected. Time to load Experiment settings!");
            var downloader = experimentNetworkManager ?? throw new InvalidOperationException("The player profile has no experiment downloader on its scene object.");
            downloader.BeginLoading(InitOnFailed, InitOnSuccess);
            return;
        }

        WarnIfUnplayable(UserProperties.ActiveExperiment);
        LoadNextSceneNow();
        ReportStartupCompleted();
    }

    protected override void OnDestroy()
    {
        if (!IsDuplicate)
        {
            Save();
        }
    }

    private static void LoadNextSceneNow()
    {
        if (SceneObject.FindComponent<DelaySceneLoader>() is not null)
        {
            DelaySceneLoader.Instance?.LoadSceneImmediately();
        }
    }

    private void InitOnSuccess()
    {
        // A table that cannot be parsed throws here, before anything is stored or a session start
        // is reported; the downloader logs it and the loading scene moves on by its own wait.
        var table = TsvArrayUtility.FromTsvTo(experimentNetworkManager!.RequstResult);
        var chosen = GetNewExperiment(table);
        LoadNextSceneNow();
        KeepTableHash(string.IsNullOrEmpty(chosen.Experiment) ? "" : experimentNetworkManager.RequstResultHash);
        UserProperties.UpdateActiveExperiment(chosen);
        WarnIfUnplayable(chosen);
        ApplyToTheGameNotYetStarted();
        ReportStartupCompleted();
    }

    private void InitOnFailed()
    {
        KeepTableHash("");
        UserProperties.UpdateActiveExperiment(new ExperimentParametersContainer(defaultSettingsName));

        // A run started at the game scene has laid its first game already, with no experiment.
        SceneObject.FindComponent<GameState>()?.NameTheAbsentExperiment(UserProperties.ActiveExperiment);
    }

    // Written before the experiment it belongs to, so a stored experiment never carries the hash of an earlier table.
    private static void KeepTableHash(string hash)
    {
        var store = KeyValueStore.Current;
        store.SetString(PlayerPrefsConstants.ExperimentTableHash, hash);
        store.Flush();
    }

    /// <summary>
    /// The game reads a table as it stands, so an experiment with speed or size 0 is played as
    /// given: a character that never moves, or cannot be seen. Said once a launch, for whoever reads the log.
    /// </summary>
    private static void WarnIfUnplayable(ExperimentParametersContainer experiment)
    {
        if (!experiment.IsEmpty && (experiment.BoxSpeed <= 0 || experiment.BoxSize <= 0))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "The experiment \"{0}\" cannot be played: its speed is {1} and its size {2}; the experiment table needs both above 0", experiment.Experiment, experiment.BoxSpeed, experiment.BoxSize));
        }
    }

    /// <summary>
    /// A run that starts at the game scene lays its first path before the experiment has come: that
    /// game starts again with the experiment, as long as the character still stands on the start
    /// tile, so that its record names the experiment it was played with.
    /// </summary>
    private void ApplyToTheGameNotYetStarted()
    {
        // Looked up quietly: at the loading screen, the usual way in, there is no game yet.
        if (SceneObject.FindComponent<GameState>() is not { } state || SceneObject.FindComponent<GameInstance>()?.Player is not { IsDead: false } player
            || player.Direction != System.Numerics.Vector3.Zero || state.ExperimentInProccess.Experiment == UserProperties.ActiveExperimentName)
        {
            return;
        }

        // The game laid out is not under way yet: it is set aside and laid again.
        state.Clear();
        state.RestartGameprocess();
    }

    private void ReportStartupCompleted() => StartupCompleted?.Invoke(this);

    private void GameState_GameOverEvent(object aSender)
    {
        if (aSender is GameState state)
        {
            UserProperties.UpdateScore(state.TotalGameScore);
        }
    }
}
