/*
 * Holds the event names as constants, so senders and log lines share one spelling;
 * AnalyticsKestrixWrapper sends the session, level and advert names, and changing a value changes
 * the event name it reports.
 */
namespace TurnLab.Game.GameServices;

/// <summary>Names of the game's analytics events.</summary>
public static class AnalyticsLogEventConstants
{
    public const string SessionStartName = "session_start";
    public const string LevelStartedName = "level_started";
    public const string LevelFinishedName = "level_finished";
    public const string AdsName = "showing_ads";
    public const string IsLaunchedFromNotificationName = "IsLaunchedFromNotification";
    public const string TutorialPageOpened = "TutorialPageOpened";
    public const string TutorialPageCompleted = "TutorialPageCompleted";
    public const string TutorialCompleted = "TutorialCompleted";
}
