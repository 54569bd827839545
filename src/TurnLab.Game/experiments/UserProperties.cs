using TurnLab.Engine.Storage;
using TurnLab.Research.Contract;

namespace TurnLab.Game.Experiments;

/// <summary>
/// The persisted per-installation user record: a random user id, the number of sessions, the
/// assigned experiment, whether the tutorial was passed, and the best score. Every change is
/// mirrored to the analytics service's user properties and saved.
/// </summary>
/// <remarks>The fields are persisted by name in this order; do not rename or reorder them.</remarks>
[Serializable]
public sealed class UserProperties
{
    private const string ZeroGuid = "00000000-0000-0000-0000-000000000000";

    [Serialized]
    private string? userID;

    [Serialized]
    private int sessionNumber;

    [Serialized]
    private ExperimentParametersContainer currentExperiment;

    [Serialized]
    private bool tutorialPassed;

    [Serialized]
    private int bestScore;

    /// <summary>Raised after every score update; the sender is the record.</summary>
    public static event UserPropertyEventHeader? HighscoreUpdatedEvent;

    /// <summary>Whether the last score update beat the best score.</summary>
    public bool NewHighScoreReached { get; private set; }

    public string UserID => userID ?? "";

    public int SessionNumber => sessionNumber;

    /// <summary>A copy of the assigned experiment.</summary>
    public ExperimentParametersContainer ActiveExperiment => currentExperiment;

    public string ActiveExperimentName => currentExperiment.Experiment ?? "";

    public bool TutorialPassed => tutorialPassed;

    public int BestScore => bestScore;

    /// <summary>Loads the stored record, or creates and stores a fresh one.</summary>
    public void Init()
    {
        var loaded = Load();
        if (loaded is null)
        {
            SetDefaultValues();
            return;
        }

        userID = loaded.userID;
        sessionNumber = loaded.sessionNumber;
        bestScore = loaded.bestScore;
        tutorialPassed = loaded.tutorialPassed;
        currentExperiment = loaded.currentExperiment;

        if (string.IsNullOrEmpty(userID) || userID == ZeroGuid)
        {
            userID = NewUserId();
            Save();
        }
    }

    public void IncrementSessionNumber()
    {
        sessionNumber += 1;
        AcceptValuesForAmplitudeSDK();
    }

    /// <summary>Keeps the larger of the best score and <paramref name="aNewValue"/>, announces the update and saves.</summary>
    public void UpdateScore(int aNewValue)
    {
        NewHighScoreReached = aNewValue > bestScore;
        bestScore = Math.Max(bestScore, aNewValue);
        HighscoreUpdatedEvent?.Invoke(this);
        AcceptValuesForAmplitudeSDK();
    }

    /// <summary>Forgets the best score (the player reset their data), mirrors and saves.</summary>
    public void ResetBestScore()
    {
        bestScore = 0;
        NewHighScoreReached = false;
        AcceptValuesForAmplitudeSDK();
    }

    /// <summary>Stores a copy of <paramref name="aNewExperiment"/>; a record without a name changes nothing.</summary>
    public void UpdateActiveExperiment(ExperimentParametersContainer aNewExperiment)
    {
        if (string.IsNullOrEmpty(aNewExperiment.Experiment))
        {
            return;
        }

        currentExperiment = aNewExperiment;
        Log.Info("NewActiveExperiment: " + aNewExperiment);
        AcceptValuesForAmplitudeSDK();
        Save();
    }

    public void UpdateTutorialPassed(bool aValue)
    {
        tutorialPassed = aValue;
        AcceptValuesForAmplitudeSDK();
    }

    public void Save() => StoredRecord.Save(PlayerPrefsConstants.UserPropertiesField, this);

    /// <summary>A new user id, zero counts and no experiment; the tutorial flag stays. Mirrored and saved.</summary>
    public void SetDefaultValues()
    {
        userID = NewUserId();
        sessionNumber = 0;
        bestScore = 0;
        currentExperiment = default;
        AcceptValuesForAmplitudeSDK();
    }

    /// <summary>Mirrors the record to the analytics service's user properties, then saves.</summary>
    public void AcceptValuesForAmplitudeSDK()
    {
        var analytics = PlatformServices.Analytics;
        analytics.SetUserProperty(UserPropertyConstants.UserPlexoGuid, UserID);
        analytics.SetUserProperty(UserPropertyConstants.MaxPoints, bestScore);
        analytics.SetUserProperty(UserPropertyConstants.SessionNumberField, sessionNumber);
        analytics.SetUserProperty(UserPropertyConstants.ActiveExpField, ActiveExperimentName);
        Save();
    }

    private static string NewUserId() => Guid.NewGuid().ToString("D");

    // None when the stored text could not be read (it is kept aside, see StoredRecord).
    private static UserProperties? Load()
    {
        if (KeyValueStore.Current.GetString(PlayerPrefsConstants.UserPropertiesField, "").Length == 0)
        {
            var fresh = new UserProperties();
            fresh.SetDefaultValues();
            return fresh;
        }

        return StoredRecord.Load<UserProperties>(PlayerPrefsConstants.UserPropertiesField);
    }
}
