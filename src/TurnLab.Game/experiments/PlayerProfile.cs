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

    /// <summary>
    /// The start-up reached one of its two completion points (an experiment was already stored, or
    /// one was just assigned): the place where the launch's session start is reported.
    /// </summary>
    public static event PlayerProfileEventHandler? StartupCompleted;

    public UserProperties UserProperties => userProperties ?? throw new InvalidOperationException("The player profile has not been created yet.");

    public GameSettings CurrentSettings => gameSettings ?? throw new InvalidOperationException("The player profile has not been created yet.");

    public int BestScore => UserProperties.BestScore;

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
        UserProperties.UpdateActiveExperiment(chosen);
        ReportStartupCompleted();
    }

    private void InitOnFailed() => UserProperties.UpdateActiveExperiment(new ExperimentParametersContainer(defaultSettingsName));

    private void ReportStartupCompleted() => StartupCompleted?.Invoke(this);

    private void GameState_GameOverEvent(object aSender)
    {
        if (aSender is GameState state)
        {
            UserProperties.UpdateScore(state.TotalGameScore);
        }
    }
}
