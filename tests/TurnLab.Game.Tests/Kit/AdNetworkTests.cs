/*
 * Tests how the advert plugin picks a network, guards a running show, retries loads and hands
 * notices back to the game. Most tests begin with InitialisedKit, then raise notices on the
 * recorded mediation service or set the native kit's readiness, and compare what was requested,
 * shown or called back. Rewarded callbacks do not run inside the notice that causes them but on a
 * one-second timer, so those tests must run time forward before checking. The KitWorld state is
 * static, so each kit starts with a call to Fresh.
 */
using TurnLab.Game.Ads.Scripts;
using TurnLab.Game.Ads.Scripts.Networks;

namespace TurnLab.Game.Tests.Kit;

public class AdNetworkTests
{
    [Fact]
    public void WithBothNetworksReadyTheFirstOfTheQueueShowsAlone()
    {
        using var host = InitialisedKit();
        KitWorld.Mediation.RaiseInterstitialLoaded("int-1");
        KitWorld.Native.Ready = true;
        using var log = KitWorld.CaptureLog();

        KitWorld.Plugin.ShowInterstitial();

        Assert.Equal(["interstitial int-1"], KitWorld.Mediation.Shown);
        // Both networks could have shown, so a count of zero proves that one request leads to one
        // advert and stops at the first ready network.
        Assert.Equal(0, KitWorld.Native.Shows);
        Assert.True(log.Contains(LogLevel.Information, "Show Mopub interstitial"));
    }

    [Fact]
    public void AQueueWhoseFirstNetworkIsNotReadyFallsThroughToTheNextReadyOne()
    {
        using var host = InitialisedKit();
        // No loaded notice is raised for the mediation service, so the head of the queue stays
        // unready and only the native kit can answer.
        KitWorld.Native.Ready = true;

        KitWorld.Plugin.ShowInterstitial();

        Assert.Empty(KitWorld.Mediation.Shown);
        Assert.Equal(1, KitWorld.Native.Shows);
    }

    [Fact]
    public void ASecondRewardedShowWhileShowingIsRefusedAndKeepsTheFirstCallbacks()
    {
        using var host = InitialisedKit();
        KitWorld.Mediation.RaiseRewardedLoaded("rew-1");
        var calls = new List<string>();
        using var log = KitWorld.CaptureLog();

        KitWorld.Plugin.ShowRewardedVideoAd(() => calls.Add("first complete"), () => calls.Add("first close"));
        // Made while the first show is still open. Its callbacks must be dropped, neither
        // replacing the first pair nor joining it, which is why the final list holds only the two
        // "first" entries.
        KitWorld.Plugin.ShowRewardedVideoAd(() => calls.Add("second complete"), () => calls.Add("second close"));
        Assert.True(log.Contains(LogLevel.Information, "Already showing!"));
        Assert.Single(KitWorld.Mediation.Shown);

        KitWorld.Mediation.RaiseRewardedReceived("rew-1");
        KitWorld.Mediation.RaiseRewardedClosed("rew-1");
        // Both notices have arrived by now, yet nothing may have been called: raising a notice
        // only queues the callback.
        Assert.Empty(calls);

        // Not on the next frame: on the next tick of the one-second timer.
        host.RunFrame();
        Assert.Empty(calls);
        // Slightly more than the timer's period, so that a tick surely falls inside.
        host.RunSeconds(1.05f);
        Assert.Equal(["first complete", "first close"], calls);
    }

    [Fact]
    public void ACallbackThatCausesAnotherNoticeHasThatOneDeliveredInTheSameUpdate()
    {
        using var host = InitialisedKit();
        KitWorld.Mediation.RaiseRewardedLoaded("rew-1");
        var calls = new List<string>();
        KitWorld.Plugin.ShowRewardedVideoAd(
            () =>
            {
                calls.Add("complete");
                // Raised from inside a callback, while the queue is being worked through. The new
                // entry must be picked up in that same pass, so delivery has to tolerate the queue
                // growing under it.
                KitWorld.Mediation.RaiseRewardedClosed("rew-1");
            },
            () => calls.Add("close"));

        KitWorld.Mediation.RaiseRewardedReceived("rew-1");
        host.RunSeconds(1.05f);

        Assert.Equal(["complete", "close"], calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARewardedShowWithNothingToDeliverStopsCountingAsShowingAfterTenUnscaledSeconds(bool notices)
    {
        using var host = InitialisedKit();
        KitWorld.Mediation.RaiseRewardedLoaded("rew-1");

        // Between two ticks of the one-second timer, which is when the show is looked at again.
        host.RunSeconds(0.6f);
        // With neither callback there is nothing to deliver, so the flag cannot be cleared by a
        // delivery and depends on the time limit.
        KitWorld.Plugin.ShowRewardedVideoAd(null, null);
        Assert.True(KitWorld.Plugin.IsRewardedVideoShowing);

        // A show without callbacks queues nothing at its notices, so only the release ends it.
        if (notices)
        {
            KitWorld.Mediation.RaiseRewardedReceived("rew-1");
            KitWorld.Mediation.RaiseRewardedClosed("rew-1");
            Assert.True(KitWorld.Plugin.IsRewardedVideoShowing);
        }

        // At 9.5 seconds after the show the ten-second limit has not passed. One more second makes
        // 10.5, past the limit and past the tick that looks at it, thanks to the 0.6 second offset
        // above.
        host.RunSeconds(9.5f);
        Assert.True(KitWorld.Plugin.IsRewardedVideoShowing);
        host.RunSeconds(1f);
        Assert.False(KitWorld.Plugin.IsRewardedVideoShowing);
    }

    [Fact]
    public void AFailedLoadRetriesAfterThirtySecondsOnlyIfNothingLoadedMeanwhile()
    {
        using var host = InitialisedKit();
        Assert.Single(KitWorld.Mediation.InterstitialRequests);

        KitWorld.Mediation.RaiseInterstitialFailed("int-1", "no fill");
        // A failure of a unit that is not the kit's own must not schedule a retry. The count of 2
        // below is the first request plus one retry; a second retry would make it 3.
        KitWorld.Mediation.RaiseInterstitialFailed("other-unit", "not ours");
        host.RunSeconds(30.2f);
        Assert.Equal(2, KitWorld.Mediation.InterstitialRequests.Count);

        KitWorld.Mediation.RaiseInterstitialFailed("int-1", "no fill");
        host.RunSeconds(10f);
        // Expiry asks for a new advert at once, which is the third request. The load that follows
        // makes the pending retry needless, so when 35 seconds have passed since the failure the
        // count is still 3 and not 4.
        KitWorld.Mediation.RaiseInterstitialExpired("int-1");
        KitWorld.Mediation.RaiseInterstitialLoaded("int-1");
        host.RunSeconds(25f);
        Assert.Equal(3, KitWorld.Mediation.InterstitialRequests.Count);
    }

    [Fact]
    public void ADismissedInterstitialStartsTheNextLoadAndNoticesOfOtherUnitsAreIgnored()
    {
        using var host = InitialisedKit();
        KitWorld.Mediation.RaiseInterstitialLoaded("someone-else");
        Assert.False(KitWorld.Plugin.IsInterstitialLoaded && KitWorld.Native.Ready);
        KitWorld.Mediation.RaiseInterstitialLoaded("int-1");
        KitWorld.Plugin.ShowInterstitial();
        // Showing does not use up the loaded state; it lasts until the dismissal, which clears it
        // and sends the second request.
        Assert.True(KitWorld.Plugin.IsInterstitialLoaded);

        KitWorld.Mediation.RaiseInterstitialDismissed("int-1");
        Assert.Equal(2, KitWorld.Mediation.InterstitialRequests.Count);
        Assert.False(KitWorld.Plugin.IsInterstitialLoaded);
    }

    [Theory]
    [InlineData("ad_closed", false)]
    [InlineData("x", true)]
    public void TheBridgeRaisesAdClosedAndReportsAnyOtherMessage(string message, bool error)
    {
        using var host = InitialisedKit();
        var bridge = KitWorld.Plugin.GetComponent<KestrixAds>()!;
        var closed = 0;
        bridge.OnAdClosed += () => closed++;
        using var log = KitWorld.CaptureLog();

        // The message is addressed by object name and method name, and is posted to the main
        // thread, so the frame below must run before the bridge has seen it.
        host.World.MainThread.PostMessage(KestrixAds.GAME_OBJECT_NAME, nameof(KestrixAds.MessageHandler), message);
        host.RunFrame();

        Assert.Equal(error ? 0 : 1, closed);
        Assert.Equal(error, log.Contains(LogLevel.Error, "Unhandled message : x"));
    }

    [Fact]
    public void TheKitsOwnInterstitialInitialisesTheNativeKitOnItsFirstLoad()
    {
        using var host = InitialisedKit();
        // Comparing the whole list also fixes the count: the native kit is initialised once, with
        // the token from the settings.
        Assert.Equal([("kit-token", false)], KitWorld.Native.Inits);
        Assert.Equal(1, KitWorld.Native.Loads);
        Assert.Equal("user-1", KitWorld.Plugin.GetUserIds());
    }

    [Fact]
    public void TheMainThreadDispatcherRunsQueuedActionsInOrderAndOneMayQueueAnother()
    {
        KitWorld.Fresh();
        // An empty scene is enough, as the dispatcher does not need the advert kit to be started.
        using var host = HeadlessHost.WithScene(_ => { }, services: KitWorld.TakeRun());
        var dispatcher = MainThreadDispatcher.Instance();
        var order = new List<int>();
        dispatcher.Enqueue(() =>
        {
            order.Add(1);
            // Queued only when the first action runs, by which time the second is already waiting,
            // so 3 lands behind 2. Two frames are run so that the order holds whether the late
            // action runs at once or a frame later.
            dispatcher.Enqueue(() => order.Add(3));
        });
        dispatcher.Enqueue(() => order.Add(2));
        host.RunFrames(2);
        Assert.Equal([1, 2, 3], order);
        Assert.Same(dispatcher, MainThreadDispatcher.Instance());
    }

    [Fact]
    public void NetworksWithoutAnAdapterAreServedByTheNetworkThatSupportsNothing()
    {
        Assert.Same(NetworksFactory.GetDummy(), NetworksFactory.GetWrapperFor(AdNetwork.Vungle));
        Assert.Same(NetworksFactory.GetDummy(), NetworksFactory.GetWrapperFor(AdNetwork.KestrixAds).GetRewarded());
        Assert.False(NetworksFactory.GetDummy().IsInterstitialReady());
        Assert.Null(NetworksFactory.GetDummy().ShowNative(null!, null!));
    }

    /// <summary>The kit after its gate closed and the mediation service reported its initialisation.</summary>
    private static HeadlessHost InitialisedKit()
    {
        KitWorld.Fresh();
        var host = KitWorld.StartWithKit(count: 1);
        host.RunFrame();
        // The frame before this lets the gate close first. Once initialisation is reported, the
        // first interstitial request has been made, so the tests count requests from 1. The caller
        // owns the returned host and must dispose it.
        KitWorld.Mediation.RaiseInitialized();
        return host;
    }
}
