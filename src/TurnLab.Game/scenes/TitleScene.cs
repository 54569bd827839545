using TurnLab.Game.Ads.Scripts;

namespace TurnLab.Game.Scenes;

/// <summary>The title screen: a little zig-zag of tiles with the runner and a spinning gem, the title, and "tap to play".</summary>
internal static class TitleScene
{
    public static void Build(Scene scene, GameOptions options)
    {
        _ = scene;
        _ = options;
        // Looking past the little path, so it sits below the title.
        SceneDressing.MainCamera(new Vector3(-1.2f, 0, 2.4f) + (SceneDressing.PathDiagonal * 2.2f), 5.5f);
        SceneDressing.Sun();
        BuildBackdrop();
        BuildTitle();

        var flow = new SceneObject("IntroFlow");
        var intro = flow.AddComponent<LoadNextSceneUiController>();
        intro.switchingDelay = 2.5f;
    }

    private static void BuildBackdrop()
    {
        // A short path that turns three times, the runner on it, and a gem ahead.
        int[,] cells = { { 0, 0 }, { 0, 1 }, { 0, 2 }, { -1, 2 }, { -2, 2 }, { -2, 3 }, { -2, 4 }, { -3, 4 } };
        for (var i = 0; i < cells.GetLength(0); i++)
        {
            var position = new Vector3(cells[i, 0], 0, cells[i, 1]) * SceneDressing.TileEdge;
            var (top, body) = i == 0 ? (Palette.StartTileTop, Palette.StartTileBody) : (Palette.TileTop, i % 2 == 0 ? Palette.LeftTileBody : Palette.TopTileBody);
            SceneDressing.DecorTile($"Tile{i}", position, top, body);
        }

        var runner = new SceneObject("Runner");
        runner.Transform.Position = new Vector3(0, 0, 1.2f);
        SceneDressing.AddShape(runner, Shape.Sphere, new Vector3(0.6f), new Vector3(0, 0.3f, 0), Palette.Runner);

        var gem = new SceneObject("Gem");
        gem.Transform.Position = new Vector3(-2.4f, 0.55f, 3.6f);
        SceneDressing.AddShape(gem, Shape.Gem, new Vector3(0.45f, 0.6f, 0.45f), Vector3.Zero, Palette.Gem);
        var spin = gem.AddComponent<ObjectRotator>();
        spin.axisX = false;
        spin.axisY = true;
        spin.rotationSpeed = 2f;

        var below = new SceneObject("Scenery");
        below.Transform.Rotation = VectorMath.Euler(0, 45, 0);
        SceneDressing.Isle(below.Transform, "IsleLeft", new Vector3(-1, -2.5f, -6), 2.2f, Palette.IsleGrass, crystal: true);
        SceneDressing.Isle(below.Transform, "IsleRight", new Vector3(-3, -3, 6.5f), 1.8f, Palette.IsleSand, crystal: false);
        SceneDressing.Cloud(below.Transform, "Cloud", new Vector3(2, -3, 5), 1.4f);
    }

    private static void BuildTitle()
    {
        var canvas = UiFactory.ScreenCanvas("TitleCanvas", 0);
        var root = canvas.Transform;
        UiFactory.LocalizedText(root, "Title", "game_title", 120, Palette.Ink, new Vector2(0.5f, 0.13f), new Vector2(900, 150), bold: true, outline: Color.White);
        UiFactory.LocalizedText(root, "Tagline", "tagline", 36, Palette.Ink, new Vector2(0.5f, 0.305f), new Vector2(900, 60));
        var hint = UiFactory.LocalizedText(root, "TapToPlay", "tap_to_play", 30, Color.White, new Vector2(0.5f, 0.93f), new Vector2(700, 50), bold: true, outline: Palette.Ink);
        Pulse(hint.SceneObject, 1.4f);
        AddConsentButton(root);
    }

    /// <summary>For players in the European Union: reopens the personalised-adverts question (it hides itself for others).</summary>
    private static void AddConsentButton(Transform root)
    {
        var button = UiFactory.Button(root, "ConsentButton", "privacy_choices", Palette.CardRaised, Color.White, new Vector2(0f, 1f), new Vector2(250, 50), new Vector2(145, -45));
        var consent = button.SceneObject.AddComponent<ConsentButton>();
        button.OnClick.AddSceneListener(consent.ShowConsentDialog);
    }

    /// <summary>Makes a label breathe: a looping fade between dim and full.</summary>
    internal static void Pulse(SceneObject obj, float seconds)
    {
        obj.AddComponent<CanvasGroup>();
        var animator = obj.AddComponent<Animator>();
        animator.States.Add(new AnimatorState { Name = "Pulse", Duration = seconds, Loop = true, FromAlpha = 0.35f, ToAlpha = 1f, BlocksPresses = false });
        animator.DefaultState = "Pulse";
    }
}
