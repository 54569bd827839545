using TurnLab.Game.Ads.Scripts.Networks;

namespace TurnLab.Game.Ads.Scripts.Utils;

/// <summary>
/// The kit keeps its queues, wrappers, adapters and identifiers class-wide, for the life of the
/// process. A process that plays more than one run (tests, an in-process launcher) must not hand
/// one run's wrappers, already initialised against the last run's services, to the next: the
/// first facade of a run forgets them.
/// </summary>
internal static class KitRunState
{
    private static WeakReference<RunServices>? lastRun;

    /// <summary>Forgets the kit's class-wide state when the active run is not the one it was built in.</summary>
    public static void BeginRun()
    {
        var run = RunServices.Current;
        if (run is null || (lastRun is not null && lastRun.TryGetTarget(out var known) && ReferenceEquals(known, run)))
        {
            return;
        }

        lastRun = new WeakReference<RunServices>(run);
        SettingsSDK.ResetQueues();
        AnalyticsFactory.Reset();
        NetworksFactory.Reset();
        KestrixAds.ResetNative();
        TokenInformation.CurrentInstance = null;
    }
}
