using TurnLab.Game.Ads.Scripts;
using TurnLab.Game.Ads.Scripts.Utils;

namespace TurnLab.Game.Scenes;

/// <summary>The advert test screen: what the kit has loaded, the placements and prices it saw, and buttons to request adverts.</summary>
internal static class AdTestScene
{
    public static void Build(Scene scene, GameOptions options)
    {
        _ = scene;
        SceneDressing.MainCamera(Vector3.Zero, 5f);
        if (MopubReceiver.Instance is null)
        {
            StartupScene.AddPriceReceiver();
        }

        var canvas = UiFactory.ScreenCanvas("AdTestCanvas", 0);
        var root = canvas.Transform;
        UiFactory.Box(root, "Card", Palette.Card, new Vector2(0.5f, 0.5f), new Vector2(860, 600));
        UiFactory.LocalizedText(root, "Heading", "ad_test_title", 44, Color.White, new Vector2(0.5f, 0.5f), new Vector2(800, 60), new Vector2(0, -245), bold: true);

        var screen = new SceneObject("AdTest").AddComponent<AdTestScreen>();
        var lines = new Label[AdTestScreen.LineCount];
        for (var i = 0; i < lines.Length; i++)
        {
            var label = UiFactory.Text(root, "Line" + i, "", 24, i % 2 == 0 ? Palette.Soft : Color.White, new Vector2(0.5f, 0.5f), new Vector2(760, 34), new Vector2(0, -175 + (i * 38)));
            label.Alignment = TextAnchor.MiddleLeft;
            lines[i] = label;
        }

        screen.lines = lines;
        var interstitial = UiFactory.Button(root, "ShowInterstitial", "ad_test_interstitial", Palette.Runner, Color.White, new Vector2(0.5f, 0.5f), new Vector2(250, 64), new Vector2(-270, 225));
        interstitial.OnClick.AddSceneListener(screen.RequestInterstitial);
        var rewarded = UiFactory.Button(root, "ShowRewarded", "ad_test_rewarded", Palette.Runner, Color.White, new Vector2(0.5f, 0.5f), new Vector2(250, 64), new Vector2(0, 225));
        rewarded.OnClick.AddSceneListener(screen.RequestRewarded);
        var back = UiFactory.Button(root, "Back", "back", Palette.CardRaised, Color.White, new Vector2(0.5f, 0.5f), new Vector2(250, 64), new Vector2(270, 225));
        back.OnClick.AddSceneListener(() => SceneManager.LoadScene(GameScenes.Title));
        _ = options;
    }
}
