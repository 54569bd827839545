/*
 * Checks the static settings of the kit: the ad and analytics queues and the choice of privacy
 * policy address. No host is needed, so each test takes its run directly from KitWorld.Fresh,
 * which also empties the queues. The rules to keep are the different handling of repeats, which
 * queues write to the log, and how an application identifier selects an address.
 */
using TurnLab.Game.Ads.Scripts;

namespace TurnLab.Game.Tests.Kit;

public class KitSettingsTests
{
    [Fact]
    public void AdQueuesKeepEachNetworkOnceWhileTheAnalyticsQueueTakesRepeats()
    {
        using var run = KitWorld.TakeRunOf(KitWorld.Fresh());
        SettingsSDK.AddToAdsNetworkQueue(SettingsSDK.AdTypes.Interstitial, AdNetwork.Mopub);
        // Repeats both an earlier entry and one inside the batch; each network still ends up in
        // the queue once, at its first position.
        SettingsSDK.AddToAdsNetworkQueue(SettingsSDK.AdTypes.Interstitial, [AdNetwork.Mopub, AdNetwork.KestrixAds, AdNetwork.KestrixAds]);
        SettingsSDK.AddToAnalyticsNetworkQueue(AnalyticsNetwork.Kestrix);
        SettingsSDK.AddToAnalyticsNetworkQueue(AnalyticsNetwork.Amplitude);
        SettingsSDK.AddToAnalyticsNetworkQueue(AnalyticsNetwork.Kestrix);

        Assert.Equal([AdNetwork.Mopub, AdNetwork.KestrixAds], SettingsSDK.GetAdsNetworksQueue(SettingsSDK.AdTypes.Interstitial));
        Assert.Equal([AnalyticsNetwork.Kestrix, AnalyticsNetwork.Amplitude, AnalyticsNetwork.Kestrix], SettingsSDK.GetAnalyticsNetworksQueue());

        // Removes the first match only, so the later Kestrix entry stays behind Amplitude.
        // Removing a network that is not queued returns false.
        Assert.True(SettingsSDK.RemoveFromAnalyticsNetworkQueue(AnalyticsNetwork.Kestrix));
        Assert.Equal([AnalyticsNetwork.Amplitude, AnalyticsNetwork.Kestrix], SettingsSDK.GetAnalyticsNetworksQueue());
        Assert.False(SettingsSDK.RemoveFromAnalyticsNetworkQueue(AnalyticsNetwork.Tenjin));
        SettingsSDK.ResetQueues();
    }

    [Fact]
    public void OnlyTheInterstitialAndRewardedQueuesLogTheirLengthAndAnUnknownTypeHasNone()
    {
        using var run = KitWorld.TakeRunOf(KitWorld.Fresh());
        using var log = KitWorld.CaptureLog();
        Assert.NotNull(SettingsSDK.GetAdsNetworksQueue(SettingsSDK.AdTypes.Banner));
        // Checked before the logging types are read, so the silence is down to the Banner call
        // alone.
        Assert.Empty(log.Entries);
        // A value outside the known types gives null, while a known type without entries gives an
        // empty queue.
        Assert.Null(SettingsSDK.GetAdsNetworksQueue((SettingsSDK.AdTypes)7));

        SettingsSDK.GetAdsNetworksQueue(SettingsSDK.AdTypes.Interstitial);
        SettingsSDK.GetAdsNetworksQueue(SettingsSDK.AdTypes.Rewarded);
        Assert.Equal(["GetAdsNetworksQueue Interstitial: 0", "GetAdsNetworksQueue Rewarded: 0"], log.Messages(LogLevel.Information));
    }

    /// <summary>
    /// The second row matches only once its capitals are lowered, and the last one matches no
    /// specific prefix and gets the general address.
    /// </summary>
    [Theory]
    [InlineData("org.turnlab.game", "https://turnlab.org/privacy/")]
    [InlineData("ORG.TurnLab-Research.pilot", "https://turnlab.org/privacy/")]
    [InlineData("edu.turnlab.class", "https://turnlab.org/privacy/study/")]
    [InlineData("com.example.other", "https://turnlab.org/privacy/general/")]
    public void ThePolicyAddressFollowsTheFirstMatchingPrefixOfTheLowerCasedIdentifier(string identifier, string url)
    {
        using var run = KitWorld.TakeRunOf(KitWorld.Fresh(device: new FixedDeviceInfo(applicationIdentifier: identifier)));
        Assert.Equal(url, SettingsSDK.GetPolicyUrl());
    }
}
