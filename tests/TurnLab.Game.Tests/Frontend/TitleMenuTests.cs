/*
 * Plays through the title scene with a headless host, pressing its buttons as a player would. Each
 * test prepares a fresh platform, starts the host at the title scene and runs one frame before it
 * looks up objects by name or type. Clicks go straight to a button's OnClick, and a scene change
 * is checked only after a further frame. Results are read from the active scene, the labels, the
 * current store and the addresses the device recorded.
 */
using TurnLab.Game.Ads.Scripts;
using TurnLab.Game.Frontend.Localization;

namespace TurnLab.Game.Tests.Frontend;

/// <summary>The title screen as a menu, used as a player would.</summary>
public class TitleMenuTests
{
    private static readonly List<SceneDefinition> BuildList = [.. GameScenes.BuildList(new GameOptions())];

    [Fact]
    public void TheMenuShowsTheBestScoreAndPlayGoesThroughLoadingOnlyWhileTheProfileIsNotLoaded()
    {
        var run = GameWorld.FreshPlatform();
        // Written before the host exists, because the label is expected to show 42 after the very
        // first frame.
        run.Store.SetInt(PlayerController.BestScoreKey, 42);
        using var host = new HeadlessHost(BuildList, Index(GameScenes.Title), services: run);
        host.RunFrame();
        Assert.Equal("42", SceneObject.Find("BestScore")!.GetComponent<Label>()!.Text);

        Press<PlayButton>();
        host.RunFrame();
        Assert.Equal(GameScenes.Loading, host.World.ActiveScene.Name);
        Assert.True(host.RunUntil(() => host.World.ActiveScene.Name == GameScenes.Game, 600));
        host.RunUntilReadyForFirstTap();
        // Kept so that the second PLAY can be shown to reuse this same profile object, which is
        // what lets it skip the loading scene.
        var profile = PlayerProfile.Instance;

        // MENU on the game-over card, then PLAY: straight back into a game, no loading screen.
        GameWorld.Player.SceneObject.SendMessage("Die");
        host.RunFrame();
        SceneObject.Find("MenuButton")!.GetComponent<Button>()!.OnClick.Invoke();
        host.RunFrame();
        Assert.Equal(GameScenes.Title, host.World.ActiveScene.Name);
        Press<PlayButton>();
        host.RunFrame();
        Assert.Equal(GameScenes.Game, host.World.ActiveScene.Name);
        host.RunFrame();
        Assert.Same(profile, PlayerProfile.Instance);
        Assert.True(GameWorld.State.IsGameCyrcleInProcess);
    }

    [Fact]
    public void TheLanguageChoiceForcesALanguageStoresItAndRelabelsTheMenuAutoGoesBackToTheDevice()
    {
        using var host = new HeadlessHost(BuildList, Index(GameScenes.Title), services: GameWorld.FreshPlatform(device: new FixedDeviceInfo(deviceLanguage: "Spanish")));
        host.RunFrame();
        // The same label object is read after each step, so a language change has to rewrite the
        // existing text.
        var play = SceneObject.Find("PlayButton")!.GetComponentInChildren<Label>()!;
        Assert.Equal("JUGAR", play.Text);

        (string Button, int? Stored, string Play)[] steps =
        [
            ("LanguageRussian", 30, "ИГРАТЬ"),
            ("LanguageEnglish", 10, "PLAY"),
            ("LanguageSpanish", 34, "JUGAR"),
            ("LanguageUnknown", null, "JUGAR"),
        ];
        // The steps share one host and build on each other. LanguageRussian stores 30 and turns
        // the label to ИГРАТЬ; LanguageUnknown must remove the key again, which the null stands
        // for, and the label follows the Spanish device.
        foreach (var (button, stored, text) in steps)
        {
            SceneObject.Find(button)!.GetComponent<Button>()!.OnClick.Invoke();
            var store = KeyValueStore.Current;
            // HasKey is asked first so that an absent key compares as null and not as whatever
            // number GetInt would give.
            Assert.Equal(stored, store.HasKey("localizatorForceLanguage") ? store.GetInt("localizatorForceLanguage") : null);
            Assert.Equal(text, play.Text);
            Assert.Equal([button], SceneObject.FindComponents<LanguageButton>().Where(b => b.IsSelected).Select(b => b.Name));
        }
    }

    [Fact]
    public void ThePrivacyLinkOpensThePolicyTheConsentQuestionShows()
    {
        var device = new FixedDeviceInfo();
        using var host = new HeadlessHost(BuildList, Index(GameScenes.Title), services: GameWorld.FreshPlatform(device: device));
        host.RunFrame();
        SceneObject.Find("PrivacyPolicy")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal([SettingsSDK.GetPolicyUrl()], device.OpenedUrls);
        Assert.StartsWith("https://", device.OpenedUrls[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Needs a T in the loaded scene with a Button on the same object; otherwise the null
    /// dereference fails the test.
    /// </summary>
    private static void Press<T>()
        where T : Behaviour => SceneObject.FindComponent<T>()!.GetComponent<Button>()!.OnClick.Invoke();

    /// <summary>
    /// FindIndex gives -1 for a name that is not in the build list.
    /// </summary>
    private static int Index(string scene) => BuildList.FindIndex(s => s.Name == scene);
}
