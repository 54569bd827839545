namespace TurnLab.Game.Scenes;

/// <summary>
/// The game's build list: the start-up (consent) screen, the title screen, the loading screen, the
/// game itself, and last the advert test screen (reached by its name only).
/// </summary>
public static class GameScenes
{
    public const string Startup = "Startup";
    public const string Title = "Title";
    public const string Loading = "Loading";
    public const string Game = "Game";
    public const string AdTest = "AdTest";

    /// <summary>The scenes as data; each builder runs when its scene is loaded, and every scene gets the debug overlays.</summary>
    public static IReadOnlyList<SceneDefinition> BuildList(GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return
        [
            new SceneDefinition(Startup, scene => WithOverlays(scene, () => StartupScene.Build(scene, options))),
            new SceneDefinition(Title, scene => WithOverlays(scene, () => TitleScene.Build(scene, options), priceReceiver: true)),
            new SceneDefinition(Loading, scene => WithOverlays(scene, () => LoadingScene.Build(scene, options), priceReceiver: true)),
            new SceneDefinition(Game, scene => WithOverlays(scene, () => GameScene.Build(scene, options), priceReceiver: true)),
            new SceneDefinition(AdTest, scene => WithOverlays(scene, () => AdTestScene.Build(scene, options), priceReceiver: true)),
        ];

        void WithOverlays(Scene scene, Action build, bool priceReceiver = false)
        {
            // A run started past the start-up screen (--scene Game) still needs the object the
            // advert service reports its loaded placements to; it stays for the rest of the run.
            if (priceReceiver && Ads.Scripts.MopubReceiver.Instance is null)
            {
                StartupScene.AddPriceReceiver(scene);
            }

            build();
            Ads.Scripts.Utils.DebugOverlay.Ensure(scene);
            WindowSettingsKeeper.Ensure(scene);
            if (!options.AdsEnabled)
            {
                Ads.Scripts.Utils.AdsDisabledSwitch.Ensure(scene);
            }
        }
    }
}
