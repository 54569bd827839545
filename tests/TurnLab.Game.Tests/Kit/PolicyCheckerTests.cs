/*
 * Tests the consent flow at startup and the button that reopens it. The checker tests run scenes
 * built by CheckerHost: the answer comes from the scripted dialog given to KitWorld.Fresh, the ad
 * service is then initialized, and the scene changes only after the test raises that service's
 * notices. The button tests use a scene without a checker, so they show what a new answer changes
 * on its own. Each test calls Fresh before it makes a host, because the host takes the prepared
 * run.
 */
using TurnLab.Game.Ads.Scripts;

namespace TurnLab.Game.Tests.Kit;

public class PolicyCheckerTests
{
    /// <summary>
    /// The empty answer counts as a refusal: it is stored as 0 and logged as False, just like "0".
    /// </summary>
    [Theory]
    [InlineData("1", 1, "True")]
    [InlineData("0", 0, "False")]
    [InlineData("", 0, "False")]
    public void TheStartupAnswerIsStoredLoggedAndStartsTheAdService(string answer, int stored, string logged)
    {
        KitWorld.Fresh(consentAnswer: answer);
        using var log = KitWorld.CaptureLog();
        using var host = CheckerHost();
        host.RunFrames(2);

        // The default of -1 separates a missing key from a stored refusal, which is 0.
        Assert.Equal(stored, KeyValueStore.Current.GetInt("CanShowPersonalizedAds", -1));
        Assert.True(log.Contains(LogLevel.Information, "On policy close: " + logged));
        // Holds for all three answers: a refusal does not stop the ad service from starting, and
        // it is started once.
        Assert.Equal(["int-1 AdMob,EngineAds,AppLovin,Facebook,IronSource"], KitWorld.Mediation.Initializations);
        Assert.Equal(answer == "1", PolicyChecker.CanShowPersonalizedAds);
    }

    [Fact]
    public void WhenTheAdServiceNeedsNoDialogOfItsOwnTheNextSceneLoadsRightAfterItsInitialisation()
    {
        KitWorld.Fresh();
        using var host = CheckerHost();
        // Three frames pass without the Initialized notice and the scene stays, which shows that
        // the flow waits for the notice and not for time.
        host.RunFrames(3);
        Assert.Equal("Checker", host.World.ActiveScene.Name);

        KitWorld.Mediation.RaiseInitialized();
        host.RunFrame();
        Assert.Equal("Next", host.World.ActiveScene.Name);
        Assert.Equal(0, KitWorld.Mediation.ConsentDialogLoads);
    }

    [Fact]
    public void TheAdServicesOwnDialogIsShownAndTheFlowMovesOnOnceWhenItsStatusChanges()
    {
        KitWorld.Fresh();
        KitWorld.Mediation.ShouldShowConsentDialog = true;
        using var log = KitWorld.CaptureLog();
        // The third scene makes a double step visible: if the failure and the status change each
        // moved the flow on, the active scene would be Later, not Next.
        using var host = CheckerHost(scenes: 3);
        host.RunFrames(2);
        KitWorld.Mediation.RaiseInitialized();
        Assert.Equal(1, KitWorld.Mediation.ConsentDialogLoads);
        KitWorld.Mediation.RaiseConsentDialogLoaded();
        Assert.True(log.Contains(LogLevel.Information, "ShowConsentDialog"));

        KitWorld.Mediation.RaiseConsentDialogFailed();
        host.RunFrame();
        KitWorld.Mediation.RaiseConsentStatusChanged();
        host.RunFrame();
        Assert.Equal("Next", host.World.ActiveScene.Name);
    }

    [Fact]
    public void TheButtonReopensTheQuestionForcedAndPutsTheNewAnswerInForceWithoutReinitialising()
    {
        KitWorld.Fresh(consentAnswer: "1", euUser: true);
        var dialog = (AnsweringConsentDialog)PlatformServices.ConsentDialog;
        using var log = KitWorld.CaptureLog();
        using var host = HeadlessHost.WithScene(_ => new SceneObject("Button").AddComponent<ConsentButton>(), services: KitWorld.TakeRun());
        var button = SceneObject.FindComponent<ConsentButton>()!;
        Assert.True(button.SceneObject.ActiveSelf);

        button.ShowConsentDialog();
        host.RunFrame();

        // Exactly one question was asked, with the forced flag true and the policy address.
        Assert.Equal([(true, PolicyChecker.GetPolicyUrl())], dialog.Asked);
        Assert.Equal(1, KeyValueStore.Current.GetInt("CanShowPersonalizedAds", -1));
        Assert.True(log.Contains(LogLevel.Information, "On policy close: True"));
        // The answer reaches the ad service, the native kit and analytics directly; a list that is
        // still empty proves the service was not started again.
        Assert.Empty(KitWorld.Mediation.Initializations);
        Assert.True(KitWorld.Mediation.Consent);
        Assert.Equal([true], KitWorld.Native.Changes);
        Assert.False(KitWorld.Analytics.OptOut);
        Assert.Equal("test", host.World.ActiveScene.Name);
    }

    [Fact]
    public void TheButtonHidesItselfOutsideTheEuropeanUnion()
    {
        KitWorld.Fresh(euUser: false);
        using var host = HeadlessHost.WithScene(_ => new SceneObject("Button").AddComponent<ConsentButton>(), services: KitWorld.TakeRun());
        // Hiding is judged by Find no longer returning the button's object.
        Assert.False(SceneObject.Find("Button") is not null);
    }

    [Fact]
    public void ASecondCheckerRemovesOnlyItsOwnComponent()
    {
        KitWorld.Fresh();
        using var host = CheckerHost();
        host.RunFrame();
        // The second checker sits on an object of its own, so the test can tell removal of the
        // component from removal of the whole object.
        var other = new SceneObject("Other");
        var second = other.AddComponent<PolicyChecker>();
        host.RunFrames(2);
        Assert.True(second.IsDestroyed);
        Assert.False(other.IsDestroyed);
        Assert.NotNull(PolicyChecker.Registered);
    }

    private static HeadlessHost CheckerHost(int scenes = 2)
    {
        // The first scene holds the checker, the second is Next and further ones are Later, so a
        // count of 3 gives Checker, Next, Later.
        var list = new List<SceneDefinition> { new("Checker", _ => new SceneObject("PolicyChecker").AddComponent<PolicyChecker>()) };
        for (var i = 1; i < scenes; i++)
        {
            list.Add(new SceneDefinition(i == 1 ? "Next" : "Later", _ => { }));
        }

        return new HeadlessHost(list, 0, 0.1f, KitWorld.TakeRun());
    }
}
