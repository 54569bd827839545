/*
 * Follows analytics events from the dispatcher to the two wrappers that serve it, one for the
 * analytics service and one for the native kit. Each test calls Fresh to reset the recorded
 * services and choose the settings, then starts the kit, because wrappers are built only once its
 * gate has closed. Events are sent through the dispatcher and read back from KitWorld's two
 * recorders, often with a check that the other recorder stayed empty.
 */
using TurnLab.Game.Ads.Scripts;

namespace TurnLab.Game.Tests.Kit;

public class AnalyticsDispatcherTests
{
    /// <summary>
    /// Settings that hold only the kit's own token, so the analytics service never enters the queue
    /// and gets no wrapper.
    /// </summary>
    private const string NoAmplitude = """{ "params": { "kestrix_token": "kit-token" } }""";

    [Fact]
    public void TheQueueNamesTheKitTwiceAndTheListHoldsEachWrapperOnceInFirstNamedOrder()
    {
        KitWorld.Fresh();
        using var host = StartedKit();

        // The queue may name a network twice, but the wrapper list keeps only its first place:
        // Kestrix, Amplitude, Kestrix becomes Kestrix, Amplitude. Otherwise a repeated name would
        // bring a second wrapper.
        Assert.Equal([AnalyticsNetwork.Kestrix, AnalyticsNetwork.Amplitude, AnalyticsNetwork.Kestrix], SettingsSDK.GetAnalyticsNetworksQueue());
        Assert.Equal([typeof(KestrixAnalytics), typeof(AmplitudeAnalytics)], Dispatcher.Wrappers.Select(w => w.GetType()));
        Assert.True(Dispatcher.Wrappers[1].isInited);
        Assert.Equal("key-amp", KitWorld.Analytics.ApiKey);

        // Nobody allowed personalised adverts, so the analytics service is opted out.
        Assert.True(KitWorld.Analytics.OptOut);
    }

    [Fact]
    public void TextSendsBecomeNumberedParametersOnTheServiceAndPlainTextsOnTheKit()
    {
        KitWorld.Fresh();
        using var host = StartedKit();

        Dispatcher.SendEvent("x", "a", "b", AnalyticsNetwork.Amplitude);
        Dispatcher.SendEvent("x", "a", AnalyticsNetwork.Kestrix);

        // Single also shows that the second send, meant for the kit, did not reach the service.
        // Parameter numbers start at 1.
        var (name, properties) = Assert.Single(KitWorld.Analytics.Events);
        Assert.Equal("x", name);
        Assert.Equal(new Dictionary<string, object> { ["parameter 1"] = "a", ["parameter 2"] = "b" }, properties);
        Assert.Equal(["x", "a"], Assert.Single(KitWorld.Native.Events));
    }

    [Fact]
    public void ADictionarySentToTheKitIsFlattenedInOrderWithAnAbsentValueEmpty()
    {
        KitWorld.Fresh();
        using var host = StartedKit();

        // Each pair becomes "key: value; " with the closing separator kept after the last one, and
        // null leaves the value blank. So n = 3 and m = null give "n: 3; m: ; ".
        Dispatcher.SendEvent("e", new Dictionary<string, object?> { ["n"] = 3, ["m"] = null }, AnalyticsNetwork.Kestrix);

        Assert.Equal(["e", "n: 3; m: ; "], Assert.Single(KitWorld.Native.Events));
        Assert.Equal("", KestrixAnalytics.Flatten([]));
        Assert.Empty(KitWorld.Analytics.Events);
    }

    [Fact]
    public void ANetworkListDeliversOncePerEntryAndAnEmptyListNowhere()
    {
        KitWorld.Fresh();
        using var host = StartedKit();

        // Unlike the wrapper list, a list of targets is not reduced: two equal entries mean two
        // deliveries.
        Dispatcher.SendEvent("twice", [AnalyticsNetwork.Amplitude, AnalyticsNetwork.Amplitude]);
        // An empty list means no target; it must not fall back to a default network.
        Dispatcher.SendEventForced("never", Array.Empty<AnalyticsNetwork>());
        // Neither network has a wrapper here, so the event is passed over without an exception.
        Dispatcher.SendEvent("unserved", [AnalyticsNetwork.Facebook, AnalyticsNetwork.Tenjin]);

        Assert.Equal(["twice", "twice"], KitWorld.Analytics.Events.Select(e => e.Name));
        Assert.Empty(KitWorld.Native.Events);
    }

    [Fact]
    public void TheNamedKitEventsGoToTheAnalyticsServiceOnly()
    {
        KitWorld.Fresh();
        using var host = StartedKit();

        // The argument becomes part of the event name, so level 7 arrives as ReachLevel_7, and the
        // calls must arrive in the order they were made.
        Dispatcher.LevelReached(7);
        Dispatcher.SessionStart(new Dictionary<string, object?> { ["k"] = "v" });
        Dispatcher.RewardRequested("gems");
        Dispatcher.NewCreatureWasOpened("fox");

        Assert.Equal(["ReachLevel_7", "Session_Start", "RequestReward_gems", "Open creature_fox"], KitWorld.Analytics.Events.Select(e => e.Name));
        Assert.Equal("v", KitWorld.Analytics.Events[1].Properties!["k"]);
        Assert.Empty(KitWorld.Native.Events);
    }

    [Fact]
    public void WithoutAnAnalyticsTokenOnlyTheKitsWrapperExistsAndCallsForTheServiceReachNobody()
    {
        KitWorld.Fresh(NoAmplitude);
        using var host = StartedKit();

        Assert.Equal([AnalyticsNetwork.Kestrix, AnalyticsNetwork.Kestrix], SettingsSDK.GetAnalyticsNetworksQueue());
        Assert.IsType<KestrixAnalytics>(Assert.Single(Dispatcher.Wrappers));
        // These calls are aimed at a service without a wrapper and have to return quietly.
        Dispatcher.SendEventForced("lost", new Dictionary<string, object?>());
        Dispatcher.LevelReached(1);
        Assert.Empty(KitWorld.Analytics.Events);
    }

    [Fact]
    public void CallsBeforeTheWrappersAreBuiltAreLost()
    {
        KitWorld.Fresh();
        using var host = KitWorld.StartWithKit();
        var dispatcher = KitWorld.Plugin.Analytics!;
        Assert.Empty(dispatcher.Wrappers);

        // No wrapper exists yet, and early events are not kept for later: once the frames have
        // built the wrappers, only "late" is found.
        dispatcher.SendEvent("early", AnalyticsNetwork.Amplitude);
        KitWorld.Plugin.SendEventForced("early too", new Dictionary<string, object?>());
        host.RunFrames(2);
        dispatcher.SendEvent("late", AnalyticsNetwork.Amplitude);

        Assert.Equal(["late"], KitWorld.Analytics.Events.Select(e => e.Name));
    }

    /// <summary>
    /// Read from the plugin at each use, so it belongs to the kit of the running test; it needs a
    /// started kit.
    /// </summary>
    private static AnalyticsManager Dispatcher => KitWorld.Plugin.Analytics!;

    /// <summary>The kit after its gate closed (the dialog answers on the next frame).</summary>
    private static HeadlessHost StartedKit()
    {
        var host = KitWorld.StartWithKit();
        host.RunFrames(2);
        // Fails here, with a clear cause, if the gate has not closed, since events sent earlier
        // would vanish silently.
        Assert.True(KitWorld.Plugin.IsInited);
        return host;
    }
}
