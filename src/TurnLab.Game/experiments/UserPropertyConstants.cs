/*
 * Supplies the names under which UserProperties mirrors its values to analytics whenever
 * AcceptValuesForAmplitudeSDK runs.
 */
namespace TurnLab.Game.Experiments;

/// <summary>Names of the analytics user properties.</summary>
public static class UserPropertyConstants
{
    public const string UserPlexoGuid = "user_guid";
    public const string SessionNumberField = "session_number";
    public const string GameoverCountField = "gameover_count";
    /// <summary>
    /// Sent as an empty text until an experiment is assigned, and as "NoExperiment" after a failed
    /// table download.
    /// </summary>
    public const string ActiveExpField = "active_exp";
    public const string TutorialPassed = "tutorial_passed";
    public const string MaxPoints = "max_points";
    public const string MaxMeters = "max_meters";
}
