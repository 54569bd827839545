using TurnLab.Game.Ads.Scripts;
using TurnLab.Game.Ads.Scripts.Networks;
using TurnLab.Game.Ads.Scripts.Utils;

namespace TurnLab.Game.Scenes;

/// <summary>
/// The start-up screen: the publisher kit's plugin object, whose consent gate asks the
/// personalised-adverts question and then moves on to the title, and the placement prices.
/// The facade's gate is the one consent component here (not <see cref="PolicyChecker"/>): it is
/// the gate that initialises the kit and sets the flag the kit's networks read.
/// </summary>
internal static class StartupScene
{
    public static void Build(Scene scene, GameOptions options)
    {
        SceneDressing.MainCamera(scene, Vector3.Zero, 5f);
        var canvas = UiFactory.ScreenCanvas(scene, "StartupCanvas", 0);
        UiFactory.LocalizedText(canvas.Transform, "Title", "game_title", 72, Palette.Ink, new Vector2(0.5f, 0.2f), new Vector2(700, 100), bold: true, outline: Color.White);

        AddKit(scene);
        AddPriceReceiver(scene);
    }

    /// <summary>The kit's plugin object: the dispatcher, the native bridge and the facade, in that order.</summary>
    internal static KestrixPlugin AddKit(Scene scene)
    {
        var obj = scene.CreateObject(KestrixAds.GAME_OBJECT_NAME);
        obj.AddComponent<AnalyticsManager>();
        obj.AddComponent<KestrixAds>();
        return obj.AddComponent<KestrixPlugin>();
    }

    /// <summary>The price table the game ships with; the pricing server's table is merged over it.</summary>
    internal static MopubReceiver AddPriceReceiver(Scene scene)
    {
        var receiver = scene.CreateObject(MopubReceiver.ObjectName).AddComponent<MopubReceiver>();
        receiver.Prices =
        [
            new PlacementPrice { Placement = "AdMob|turnlab-interstitial-0001", Price = 0.5f },
            new PlacementPrice { Placement = "AdMob|turnlab-rewarded-0001", Price = 1.2f },
        ];
        return receiver;
    }
}
