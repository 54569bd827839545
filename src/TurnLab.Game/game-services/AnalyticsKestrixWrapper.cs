using System.Globalization;
using TurnLab.Game.Ads.Scripts;

namespace TurnLab.Game.GameServices;

/// <summary>
/// The game's analytics reporter: the launch's session start (which also counts the session in
/// the user record), the start and end of every game, and every advert request. Events go
/// straight to the analytics service or through the kit's facade, by <see cref="sendEventsToAmplitude"/>.
/// </summary>
public sealed class AnalyticsKestrixWrapper : Singleton<AnalyticsKestrixWrapper>
{
    [Serialized]
    internal bool forcedAmplitudeInit = true;

    [Serialized]
    internal bool sendEventsToAmplitude;

    [Serialized]
    internal bool sessionStartAccepted;

    public bool SessionStartAccepted => sessionStartAccepted;

    private static IProductAnalytics Sdk => PlatformServices.Analytics;

    /// <summary>Reports the launch's session start once and counts it in the user record.</summary>
    public void SessionStart()
    {
        var wrapper = Instance;
        if (wrapper is null || wrapper.sessionStartAccepted)
        {
            return;
        }

        PlayerProfile.Instance?.UserProperties.IncrementSessionNumber();
        if (sendEventsToAmplitude)
        {
            Sdk.LogEvent(AnalyticsLogEventConstants.SessionStartName);
        }
        else
        {
            // Through the facade the session start goes to the analytics service like the
            // advert event; with an empty list of networks it would reach none.
            KestrixLocator.getPlugin().SendEventForced(AnalyticsLogEventConstants.SessionStartName, AnalyticsNetwork.Amplitude);
        }

        wrapper.sessionStartAccepted = true;
    }

    /// <summary>Reports an advert request ("showing_ads"), whether or not an advert then shows.</summary>
    public void ConfirmAds()
    {
        if (sendEventsToAmplitude)
        {
            Sdk.LogEvent(AnalyticsLogEventConstants.AdsName);
        }
        else
        {
            KestrixLocator.getPlugin().SendEventForced(AnalyticsLogEventConstants.AdsName, AnalyticsNetwork.Amplitude);
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "AcceptAnalytics: confirmAds {0}", AnalyticsLogEventConstants.AdsName));
    }

    protected override void OnCreate()
    {
        sessionStartAccepted = false;
        base.OnCreate();
        if (IsDuplicate)
        {
            return;
        }

        if (forcedAmplitudeInit)
        {
            Sdk.Logging = true;
            Sdk.Initialize(PlatformServices.AnalyticsKey);
        }
    }

    protected override void OnActivate()
    {
        if (IsDuplicate)
        {
            return;
        }

        GameState.RestartGameProccessEvent += GameState_BeginGameplayEvent;
        GameState.GameOverEvent += GameState_GameOverEvent;
        PlayerProfile.StartupCompleted += PlayerProfile_StartupCompleted;
    }

    protected override void OnDeactivate()
    {
        GameState.RestartGameProccessEvent -= GameState_BeginGameplayEvent;
        GameState.GameOverEvent -= GameState_GameOverEvent;
        PlayerProfile.StartupCompleted -= PlayerProfile_StartupCompleted;
    }

    private void PlayerProfile_StartupCompleted(object aSender) => SessionStart();

    private void GameState_BeginGameplayEvent(object aSender)
    {
        if (aSender is null)
        {
            return;
        }

        var sessionNumber = PlayerProfile.Instance?.UserProperties.SessionNumber ?? 0;
        Send(AnalyticsLogEventConstants.LevelStartedName, new Dictionary<string, object?> { ["sessionNumber"] = sessionNumber });
        Log.Info(string.Format(CultureInfo.InvariantCulture, "AcceptAnalytics: level_started: sessionNumber = {0}", sessionNumber));
    }

    private void GameState_GameOverEvent(object aSender)
    {
        if (aSender is not GameState state)
        {
            return;
        }

        Send(AnalyticsLogEventConstants.LevelFinishedName, new Dictionary<string, object?>
        {
            ["passedSegments"] = state.SegmentsPassed,
            ["gameoverCount"] = state.TotalGameoverCount,
        });
        Log.Info(string.Format(CultureInfo.InvariantCulture, "AcceptAnalytics: Gameover. passedSegments = {0}", state.SegmentsPassed));
    }

    private void Send(string name, Dictionary<string, object?> properties)
    {
        if (sendEventsToAmplitude)
        {
            Sdk.LogEvent(name, properties.ToDictionary(p => p.Key, p => p.Value ?? ""));
        }
        else
        {
            KestrixLocator.getPlugin().SendEventForced(name, properties);
        }
    }
}
