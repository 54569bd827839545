/*
 * Runs the kit facade in a headless host and checks the consent gate, the ad queues, interstitial
 * timing, delayed calls and the rule of one facade per run. A test calls KitWorld.Fresh, seeds the
 * key-value store if it needs to, and then calls StartWithKit, which uses up the prepared run.
 * From there time moves only when the test runs frames, and results are read from the recording
 * fakes. KitReadyToShow bundles these steps for tests that need a loaded interstitial, and
 * RunExactly moves the clock by a precise amount.
 */
using TurnLab.Game.Ads.Scripts;
using TurnLab.Game.Ads.Scripts.Networks;

namespace TurnLab.Game.Tests.Kit;

public class KitFacadeTests
{
    [Fact]
    public void AStoredNoNeedToAskClosesTheGateAtOnceLoadsTheNextSceneAndInitialisesWithoutADialog()
    {
        KitWorld.Fresh();
        // Has to come after Fresh, which brings a new store, and before the host starts, because
        // the gate is already closed when the host has been built.
        KeyValueStore.Current.SetInt("needGdprRequest", 0);
        var dialog = (AnsweringConsentDialog)PlatformServices.ConsentDialog;
        using var host = KitWorld.StartWithKit();

        Assert.True(KitWorld.Plugin.IsInited);
        host.RunFrame();
        Assert.Equal("Next1", host.World.ActiveScene.Name);
        Assert.Empty(dialog.Asked);
        // No question was asked, so there is no answer to store; the key stays absent instead of
        // becoming 0.
        Assert.False(KeyValueStore.Current.HasKey("CanShowPersonalizedAds"));
        Assert.Equal(KestrixAds.GAME_OBJECT_NAME, KitWorld.Plugin.Name);
    }

    /// <summary>
    /// An empty answer counts as a refusal and is stored as 0. Reading with a default of -1 tells
    /// that stored 0 apart from a missing value.
    /// </summary>
    [Theory]
    [InlineData("1", true, 1)]
    [InlineData("0", false, 0)]
    [InlineData("", false, 0)]
    public void TheDialogsAnswerSetsTheFlagStoresItAndOpensTheGate(string answer, bool allowed, int stored)
    {
        KitWorld.Fresh(consentAnswer: answer);
        var dialog = (AnsweringConsentDialog)PlatformServices.ConsentDialog;
        using var host = KitWorld.StartWithKit();
        // The question is put while the host is being built, but its answer only takes effect in
        // the next frame, so the kit is not initialised yet.
        Assert.False(KitWorld.Plugin.IsInited);
        var (forceAsk, policy) = Assert.Single(dialog.Asked);
        Assert.False(forceAsk);
        Assert.StartsWith("https://", policy, StringComparison.Ordinal);

        host.RunFrame();
        Assert.Equal(allowed, KitWorld.Plugin.CanShowPersonalizedAds);
        Assert.Equal(stored, KeyValueStore.Current.GetInt("CanShowPersonalizedAds", -1));
        Assert.True(KitWorld.Plugin.IsInited);
        // The token comes from kestrix_token in KitWorld.Identifiers. The single entry also proves
        // that the native kit was initialised once, and with the player's answer.
        Assert.Equal([("kit-token", allowed)], KitWorld.Native.Inits);
        Assert.Equal(allowed, KitWorld.Mediation.Consent);
        // Loading the next scene takes one more frame after the gate has opened.
        host.RunFrame();
        Assert.Equal("Next1", host.World.ActiveScene.Name);
    }

    [Fact]
    public void WithoutAStoredValueTheQuestionGoesToTheNativeSideInEveryRun()
    {
        // Each pass starts from a new store without needGdprRequest, and the host of one pass is
        // disposed before the next Fresh.
        for (var run = 0; run < 2; run++)
        {
            KitWorld.Fresh(consentAnswer: "1");
            var dialog = (AnsweringConsentDialog)PlatformServices.ConsentDialog;
            using var host = KitWorld.StartWithKit();
            Assert.Single(dialog.Asked);
        }
    }

    [Fact]
    public void InTheLastSceneTheGateLoadsNothing()
    {
        KitWorld.Fresh();
        KeyValueStore.Current.SetInt("needGdprRequest", 0);
        // With one scene in the build list there is nothing after the kit scene, yet the kit must
        // still initialise.
        using var host = KitWorld.StartWithKit(count: 1);
        host.RunFrames(3);
        Assert.Equal("KitScene", host.World.ActiveScene.Name);
        Assert.True(KitWorld.Plugin.IsInited);
    }

    [Fact]
    public void TheKitsQueuesComeFromTheIdentifiersWithTheKitsOwnInterstitialLast()
    {
        KitWorld.Fresh();
        // The block disposes the first host before Fresh below prepares another run.
        using (var host = KitWorld.StartWithKit())
        {
            host.RunFrame();
            Assert.Equal([AdNetwork.Mopub, AdNetwork.KestrixAds], SettingsSDK.GetAdsNetworksQueue(SettingsSDK.AdTypes.Interstitial));
            Assert.Equal([AdNetwork.Mopub], SettingsSDK.GetAdsNetworksQueue(SettingsSDK.AdTypes.Rewarded));
        }

        // Without any mopub identifiers Mopub drops out of both queues. The rewarded queue is then
        // empty, not null, as Assert.Empty rejects null.
        KitWorld.Fresh("""{ "params": { "kestrix_token": "t" } }""");
        using var bare = KitWorld.StartWithKit();
        bare.RunFrame();
        Assert.Equal([AdNetwork.KestrixAds], SettingsSDK.GetAdsNetworksQueue(SettingsSDK.AdTypes.Interstitial));
        Assert.Empty(SettingsSDK.GetAdsNetworksQueue(SettingsSDK.AdTypes.Rewarded)!);
    }

    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.0f, false)]
    [InlineData(5.1f, true)]
    public void ASecondInterstitialNeedsStrictlyMoreThanTheDelay(float gap, bool shown)
    {
        using var host = KitReadyToShow(out var ads, frameSeconds: 0.25f);
        // KitReadyToShow has already run one frame of 0.25 s, so 0.75 s more puts the first show
        // at exactly 1.0. A gap of 5.0 then lands on 6.0 and is still refused, while 5.1 passes.
        RunExactly(host, 0.75f);
        Assert.Equal(1.0, GameTime.Time);
        ads.ShowInterstitial();
        Assert.Single(KitWorld.Mediation.Shown);

        RunExactly(host, gap);
        ads.ShowInterstitial();
        Assert.Equal(shown ? 2 : 1, KitWorld.Mediation.Shown.Count);
    }

    [Fact]
    public void AnInterstitialShownInTheFirstHalfSecondLeavesTheDelayOpen()
    {
        using var host = KitReadyToShow(out var ads, frameSeconds: 0.05f);
        // One frame in KitReadyToShow and two here make about 0.15 s. Both shows then happen at
        // the same game time and both succeed, unlike a first show at 1.0 s, which blocks the next
        // for five seconds.
        host.RunFrames(2);
        Assert.InRange(GameTime.Time, 0.1, 0.49);
        ads.ShowInterstitial();
        ads.ShowInterstitial();
        Assert.Equal(2, KitWorld.Mediation.Shown.Count);
    }

    [Fact]
    public void ARewardedRequestWithNothingLoadedDoesNothingAndCallsNoCallback()
    {
        KitWorld.Fresh();
        using var host = KitWorld.StartWithKit();
        host.RunFrame();
        var calls = 0;
        KitWorld.Plugin.ShowRewardedVideoAd(() => calls++, () => calls++);
        // Leaves time for a late callback; both callbacks raise the same counter, so either one
        // would be noticed.
        host.RunSeconds(3f);
        Assert.Equal(0, calls);
        Assert.Empty(KitWorld.Mediation.Shown);
        Assert.False(KitWorld.Plugin.IsRewardedVideoLoaded);
        Assert.Null(KitWorld.Plugin.ShowNativeOn(null!, null!));
    }

    [Fact]
    public void TheRewardedStateIsReportedApartFromTheInterstitialState()
    {
        using var host = KitReadyToShow(out _);
        Assert.True(KitWorld.Plugin.IsInterstitialLoaded);
        Assert.False(KitWorld.Plugin.IsRewardedVideoLoaded);
        KitWorld.Mediation.RaiseRewardedLoaded("rew-1");
        Assert.True(KitWorld.Plugin.IsRewardedVideoLoaded);
    }

    [Fact]
    public void DisabledAdvertsShowNoInterstitialForTheRestOfTheRun()
    {
        using var host = KitReadyToShow(out _);
        // The interstitial had loaded before this call, so the false state and the empty list
        // below come from disabling and not from a missing advert.
        KitWorld.Plugin.DisableAds();
        KitWorld.Plugin.ShowInterstitial();
        Assert.False(KitWorld.Plugin.IsInterstitialLoaded);
        Assert.Empty(KitWorld.Mediation.Shown);
    }

    [Fact]
    public void ADelayedCallRunsOnceAfterItsGameTimeAndAnAbsentOneIsIgnored()
    {
        KitWorld.Fresh();
        using var host = KitWorld.StartWithKit(frameSeconds: 0.1f);
        var calls = 0;
        KitWorld.Plugin.ExecuteWithDelay(1f, () => calls++);
        KitWorld.Plugin.ExecuteWithDelay(1f, null);
        // Stops just short of the one-second delay. The further second below goes well past it,
        // and a count of 1 shows that the call is not repeated.
        host.RunSeconds(0.9f);
        Assert.Equal(0, calls);
        host.RunSeconds(1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ASecondFacadeRemovesItsOwnObjectAndTheFirstStays()
    {
        KitWorld.Fresh();
        using var host = KitWorld.StartWithKit();
        var first = KitWorld.Plugin;
        var second = new SceneObject("Another");
        second.AddComponent<KestrixPlugin>();
        // The duplicate goes with its whole scene object, whereas a second PolicyChecker gives up
        // only its component.
        host.RunFrame();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, KestrixLocator.getPlugin());
    }

    /// <summary>Advances game time by <paramref name="seconds"/> in quarter-second frames (exact in binary) and one last remainder.</summary>
    private static void RunExactly(HeadlessHost host, float seconds)
    {
        var frame = host.FrameSeconds;
        var remaining = (double)seconds;
        // For 4.9 this runs nineteen frames of 0.25 s and a last one of about 0.15 s.
        while (remaining > 1e-9)
        {
            var step = Math.Min(0.25, remaining);
            host.FrameSeconds = (float)step;
            host.RunFrame();
            remaining -= step;
        }

        // The loop overwrote the host's frame length, so later frames need the old one back.
        host.FrameSeconds = frame;
    }

    /// <summary>An initialised kit whose mediated interstitial has loaded.</summary>
    private static HeadlessHost KitReadyToShow(out AbstractAdsManager ads, float frameSeconds = 0.1f)
    {
        KitWorld.Fresh();
        var host = KitWorld.StartWithKit(count: 1, frameSeconds: frameSeconds);
        // The frame delivers the consent answer and initialises the kit, so the mediation notices
        // must come after it. The ad unit int-1 has to match the one in KitWorld.Identifiers.
        host.RunFrame();
        KitWorld.Mediation.RaiseInitialized();
        KitWorld.Mediation.RaiseInterstitialLoaded("int-1");
        ads = KitWorld.Plugin.AdsManager!;
        return host;
    }
}
