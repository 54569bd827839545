/*
 * Covers when adverts are asked for and what the analytics are told. The advert tests call
 * ShowAdsWrapper's game-over handler directly, while the session tests run scenes from the build
 * list. Recorded events and shown adverts are read from static members of KitWorld, so a test
 * first sets up a fresh world and only then builds its host. A counted launch is recognised by the
 * session number going from the stored 3 to 4.
 */
using TurnLab.Game.Ads.Scripts;
using TurnLab.Game.GameServices;
using TurnLab.Research.Contract;

namespace TurnLab.Game.Tests.Kit;

public class GameServicesTests
{
    [Fact]
    public void AnInterstitialIsAskedForEveryTwoToFiveGameOversEachGapEquallyLikely()
    {
        using var run = KitWorld.TakeRunOf(KitWorld.Fresh());
        using var host = HeadlessHost.WithScene(_ => new SceneObject("Ads").AddComponent<ShowAdsWrapper>(), services: run);
        var policy = SceneObject.FindComponent<ShowAdsWrapper>()!;
        using var log = KitWorld.CaptureLog();

        var gaps = new Dictionary<int, int>();
        var sinceLast = 0;
        // currentValue is back at 0 after a request, so sinceLast then holds the number of game
        // overs since the previous request, the current one included.
        for (var gameOver = 0; gameOver < 14_000; gameOver++)
        {
            sinceLast++;
            policy.TryToShowInterstitial_EventHandle(policy);
            if (policy.currentValue == 0)
            {
                gaps[sinceLast] = gaps.GetValueOrDefault(sinceLast) + 1;
                sinceLast = 0;
            }
        }

        Assert.Equal([2, 3, 4, 5], gaps.Keys.Order());
        // The gaps average (2 + 3 + 4 + 5) / 4 = 3.5, so 14,000 game overs give about 4,000
        // requests, 1,000 for each gap. The standard deviation is the root of 4,000 x 0.25 x 0.75,
        // about 27.4; five of them come to 137, rounded up to 140.
        var requests = gaps.Values.Sum();

        // 4000 requests, each gap a quarter: a fair draw stays within five standard deviations.
        Assert.All(gaps.Values, n => Assert.InRange(n, (requests / 4) - 140, (requests / 4) + 140));
        Assert.Equal(requests, log.Messages(LogLevel.Information).Count(m => m == "ADs wrapper: ShowInterstitial"));
        Assert.Contains("ADs wrapper: It's wrong time to load Ads: current try 1, target try", log.Messages(LogLevel.Information).First(), StringComparison.Ordinal);
    }

    [Fact]
    public void WithARangeOfOneEveryGameOverAsksAndEveryAskIsReported()
    {
        KitWorld.Fresh(consentAnswer: "1");
        using var host = KitWorld.StartWithKit(count: 1);
        host.RunFrame();
        // The object stays inactive until the range is set, so the component wakes with 1 to 1 in
        // place and not with its default range.
        var obj = new SceneObject("Ads", active: false);
        var policy = obj.AddComponent<ShowAdsWrapper>();
        policy.showingAdsInRange = new IntRange(1, 1);
        obj.SetActive(true);
        var wrapper = new SceneObject("Analytics").AddComponent<AnalyticsKestrixWrapper>();

        for (var i = 0; i < 3; i++)
        {
            policy.TryToShowInterstitial_EventHandle(policy);
        }

        // Reported at every request, though no advert loaded and none showed.
        Assert.Equal(3, KitWorld.Analytics.Events.Count(e => e.Name == "showing_ads"));
        Assert.Empty(KitWorld.Mediation.Shown);
        Assert.NotNull(wrapper);
    }

    [Fact]
    public void ALaunchCountsOneSessionAndTheGamesReportTheirStartAndEnd()
    {
        using var run = KitWorld.Fresh(consentAnswer: "1");
        // The stored record has session number 3, which is why the launch is expected to report
        // and save 4.
        GameWorld.StoreExperiment("""{"Experiment":"Baseline","Probability":1,"BoxSize":1,"BoxSpeed":1,"EasyTurn":{"min":1,"max":2},"HardTurn":{"min":3,"max":7}}""");
        KitWorld.TakeRun();
        using var host = new HeadlessHost(GameScenes.BuildList(new GameOptions()), 0, 1f / 60f, run);
        host.RunUntil(() => host.World.ActiveScene.Name == GameScenes.Title, 2_000);
        SceneObject.FindComponent<PlayButton>()!.GetComponent<Button>()!.OnClick.Invoke();
        host.RunUntil(() => host.World.ActiveScene.Name == GameScenes.Game && GameState.Instance is not null, 2_000);
        host.RunFrame();
        var wrapper = AnalyticsKestrixWrapper.Instance!;
        Assert.True(wrapper.SessionStartAccepted);
        // A second call in the same launch must change nothing: below there is still one
        // session_start event and the number is 4.
        wrapper.SessionStart();

        // Restarting begins a new game within the same session, so gameoverCount runs on from 1 to
        // 3 while the session number stays put.
        for (var game = 1; game <= 3; game++)
        {
            host.Input.Tap();
            Assert.True(host.RunUntilDead());
            host.RunFrame();
            GameWorld.State.RestartGameprocess();
            host.RunFrame();
        }

        var events = KitWorld.Analytics.Events;
        Assert.Equal(["session_start"], events.Where(e => e.Name == "session_start").Select(e => e.Name));
        Assert.Equal(4, PlayerProfile.Instance!.UserProperties.SessionNumber);
        Assert.All(events.Where(e => e.Name == "level_started"), e => Assert.Equal(4, e.Properties!["sessionNumber"]));
        var finished = events.Where(e => e.Name == "level_finished").ToList();
        Assert.Equal([1, 2, 3], finished.Select(e => (int)e.Properties!["gameoverCount"]));
        Assert.Equal(["passedSegments", "gameoverCount"], finished[0].Properties!.Keys);
        Assert.Contains("\"sessionNumber\":4", KeyValueStore.Current.GetString("UserProperty"), StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutAnyNetworkTheSessionIsStillCountedAndSaved()
    {
        using var run = KitWorld.TakeRunOf(KitWorld.Fresh("""{ "params": {} }"""));
        GameWorld.StoreExperiment("""{"Experiment":"Baseline","Probability":1,"BoxSize":1,"BoxSpeed":1,"EasyTurn":{"min":1,"max":2},"HardTurn":{"min":3,"max":7}}""");
        using var host = new HeadlessHost(GameScenes.BuildList(new GameOptions()), 2, 1f / 60f, run);
        host.RunFrames(3);
        // The stored number goes up although no session_start was recorded, so counting a session
        // does not depend on reporting it.
        Assert.DoesNotContain(KitWorld.Analytics.Events, e => e.Name == "session_start");
        Assert.Contains("\"sessionNumber\":4", KeyValueStore.Current.GetString("UserProperty"), StringComparison.Ordinal);
    }
}
