/*
 * Builds the advert test screen when its scene is loaded: status rows on the left of a centred
 * card, a price column on the right and three buttons below. It creates the AdTestScreen first,
 * because the label arrays take their lengths from its constants and the request buttons call its
 * methods. Offsets run from the centre, with y growing downwards.
 */
using TurnLab.Game.Ads.Scripts;
using TurnLab.Game.Ads.Scripts.Utils;

namespace TurnLab.Game.Scenes;

/// <summary>The advert test screen: what the kit has loaded, the placements and prices it saw, and buttons to request adverts.</summary>
internal static class AdTestScene
{
    public static void Build(Scene scene, GameOptions options)
    {
        SceneDressing.MainCamera(scene, Vector3.Zero, 5f);
        var canvas = UiFactory.ScreenCanvas(scene, "AdTestCanvas", 0);
        var root = canvas.Transform;
        UiFactory.Box(root, "Card", Palette.Card, new Vector2(0.5f, 0.5f), new Vector2(1180, 620));
        UiFactory.LocalizedText(root, "Heading", "ad_test_title", 44, Color.White, new Vector2(0.5f, 0.5f), new Vector2(800, 60), new Vector2(0, -255), bold: true);

        var screen = scene.CreateObject("AdTest").AddComponent<AdTestScreen>();
        var lines = new Label[AdTestScreen.LineCount];
        for (var i = 0; i < lines.Length; i++)
        {
            // Row i is centred at -160 + 52i, so row 2 sits at -56. A seventh row ends at 152 + 17
            // = 169, clear of the buttons' top edge at 218; an eighth would end at 221 and overlap
            // them.
            var label = UiFactory.Text(root, "Line" + i, "", 22, i % 2 == 0 ? Palette.Soft : Color.White, new Vector2(0.5f, 0.5f), new Vector2(560, 34), new Vector2(-265, -160 + (i * 52)));
            label.Alignment = TextAnchor.MiddleLeft;
            lines[i] = label;
        }

        // The price table the receiver holds, in a column of its own.
        UiFactory.Box(root, "PriceColumn", Palette.CardRaised, new Vector2(0.5f, 0.5f), new Vector2(520, 400), new Vector2(300, 5), ImageShape.RoundedRectangle, 18);
        var priceLines = new Label[AdTestScreen.PriceLineCount];
        for (var i = 0; i < priceLines.Length; i++)
        {
            // Row 0 stands out as a heading. The column ends at 205, so twelve rows fit (the last
            // ends at 171 + 14 = 185) and a thirteenth would not.
            var label = UiFactory.Text(root, "Price" + i, "", i == 0 ? 22 : 18, i == 0 ? Palette.Gold : Color.White, new Vector2(0.5f, 0.5f), new Vector2(470, 28), new Vector2(300, -170 + (i * 31)), bold: i == 0);
            label.Alignment = TextAnchor.MiddleLeft;
            priceLines[i] = label;
        }

        // The labels start empty, so the component needs these references to show anything.
        screen.lines = lines;
        screen.priceLines = priceLines;
        var interstitial = UiFactory.Button(root, "ShowInterstitial", "ad_test_interstitial", Palette.Runner, Color.White, new Vector2(0.5f, 0.5f), new Vector2(250, 64), new Vector2(-300, 250));
        interstitial.OnClick.AddSceneListener(screen.RequestInterstitial);
        var rewarded = UiFactory.Button(root, "ShowRewarded", "ad_test_rewarded", Palette.Runner, Color.White, new Vector2(0.5f, 0.5f), new Vector2(250, 64), new Vector2(0, 250));
        rewarded.OnClick.AddSceneListener(screen.RequestRewarded);
        var back = UiFactory.Button(root, "Back", "back", Palette.CardRaised, Color.White, new Vector2(0.5f, 0.5f), new Vector2(250, 64), new Vector2(300, 250));
        back.OnClick.AddSceneListener(() => SceneManager.LoadScene(GameScenes.Title));
        _ = options;
    }
}
