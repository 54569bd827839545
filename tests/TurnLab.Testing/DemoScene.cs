/*
 * Builds a fixed scene in code, with the same layout on each run, so tests can check what is drawn
 * and where. Start makes a world whose only scene is filled by Build, and hands back the demo
 * whose properties point at the objects made. Build lays the tiles first, because the character,
 * gem and camera are placed from them, then adds a canvas in the world and one on the screen. The
 * static Add helpers depend on no demo instance, so other scenes can be put together with them
 * too.
 */
using System.Numerics;
using TurnLab.Engine;
using TurnLab.Engine.Rendering;
using TurnLab.Engine.UI;

namespace TurnLab.Testing;

/// <summary>A small game-like scene: a zigzag of tiles, the character, a gem with a floating "+3", the score and a restart button.</summary>
public sealed class DemoScene
{
    public static readonly Color Background = Color.FromHex("#2E3A6B");
    public static readonly Color TileColor = Color.FromHex("#F2C57C");
    public static readonly Color CharacterColor = Color.FromHex("#FF5C8A");
    public static readonly Color GemColor = Color.FromHex("#6FE3D6");
    public static readonly Color ButtonColor = Color.FromHex("#FF8C42");
    /// <summary>
    /// Width and depth are equal, so one step length serves both directions of the path.
    /// </summary>
    public static readonly Vector3 TileSize = new(1.2f, 0.8f, 1.2f);

    /// <summary>
    /// In path order, 20 in all once Build has run; Build picks tiles 4, 7 and 8 by index.
    /// </summary>
    public List<SceneObject> Tiles { get; } = [];

    /// <summary>
    /// Null until Build has run, like the other objects below.
    /// </summary>
    public Camera Camera { get; private set; } = null!;

    public SceneObject Character { get; private set; } = null!;

    public SceneObject Gem { get; private set; } = null!;

    public Label Score { get; private set; } = null!;

    public Button Restart { get; private set; } = null!;

    public Label FloatingText { get; private set; } = null!;

    /// <summary>A started world showing the scene; dispose it at the end of the test.</summary>
    public static World Start(out DemoScene demo)
    {
        // Build is bound to this instance, so the objects the world creates end up in the
        // properties of the demo that the caller receives.
        var built = new DemoScene();
        var world = World.Create([new SceneDefinition("demo", built.Build)], new RunServices());
        world.Start();
        demo = built;
        return world;
    }

    public static Renderer AddShape(SceneObject obj, Shape shape, Color color, Vector3 size)
    {
        var renderer = obj.AddComponent<Renderer>();
        renderer.Shape = shape;
        renderer.Color = color;
        renderer.Size = size;
        return renderer;
    }

    public static Camera AddCamera(Vector3 lookAt, Vector3 eulerDegrees, float distance, Color background)
    {
        var obj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Rotation = VectorMath.Euler(eulerDegrees);
        // Steps back from the target along the view direction, which leaves the target in the
        // centre of the view. The rotation has to be set first, because Forward follows from it.
        obj.Transform.Position = lookAt - (obj.Transform.Forward * distance);
        var camera = obj.AddComponent<Camera>();
        camera.Background = background;
        camera.FieldOfView = 50f;
        return camera;
    }

    public static Canvas AddScreenCanvas(string name, int sortOrder = 0)
    {
        var canvas = SceneObject.CreateUi(name).AddComponent<Canvas>();
        // The sizes and offsets of the HUD are chosen for 1280 by 720, such as the button's 320 by
        // 88.
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    public static Label AddLabel(Transform parent, string text, float fontSize, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        // The text also serves as the object's name. CreateUi gives the object a RectTransform,
        // which the cast below relies on.
        var obj = SceneObject.CreateUi(text, parent);
        ((RectTransform)obj.Transform).Place(anchor, size, offset);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        return label;
    }

    private void Build(Scene scene)
    {
        var light = new SceneObject("Sun");
        light.Transform.Rotation = VectorMath.Euler(55, 30, 0);
        light.AddComponent<DirectionalLight>();

        // Runs forward (+z) and left (−x) in turn, as the path of a game does.
        var runs = new[] { 3, 3, 4, 2, 3, 3, 2 };
        // The centre of the next tile to be laid.
        var at = Vector3.Zero;
        var forward = true;
        foreach (var run in runs)
        {
            for (var i = 0; i < run; i++)
            {
                var tile = new SceneObject($"Tile {Tiles.Count}");
                tile.Transform.Position = at;
                AddShape(tile, Shape.Box, TileColor, TileSize);
                Tiles.Add(tile);
                // Moves on after placing, so the step past a run's last tile still goes the old
                // way and the next run starts straight ahead of it. Tiles 0 to 2 lie at z 0, 1.2
                // and 2.4; tile 3 opens the second run at z 3.6, and tile 4 is beside it at x
                // −1.2. Steps equal the tile width, so neighbours touch.
                at += forward ? new Vector3(0, 0, TileSize.X) : new Vector3(-TileSize.X, 0, 0);
            }

            forward = !forward;
        }

        Character = new SceneObject("Character");
        // Half the tile's height plus half the sphere's, 0.4 + 0.35 = 0.75, rests the character on
        // top of the tile.
        Character.Transform.Position = Tiles[4].Transform.Position + new Vector3(0, 0.75f, 0);
        AddShape(Character, Shape.Sphere, CharacterColor, new Vector3(0.7f));

        Gem = new SceneObject("Gem");
        // Resting on the tile would take 0.4 + 0.4 = 0.8, so at 0.9 the gem hovers 0.1 above it.
        Gem.Transform.Position = Tiles[8].Transform.Position + new Vector3(0, 0.9f, 0);
        Gem.Transform.Rotation = VectorMath.Euler(0, 30, 0);
        AddShape(Gem, Shape.Gem, GemColor, new Vector3(0.55f, 0.8f, 0.55f));

        // Looks at tile 7, which lies on the path between the character's tile 4 and the gem's
        // tile 8, from 13 units away.
        Camera = AddCamera(Tiles[7].Transform.Position, new Vector3(45, -45, 0), 13f, Background);

        var world = SceneObject.CreateUi("Floating texts").AddComponent<Canvas>();
        // On this canvas sizes are in world units, hence a font size of 0.6 and a 2 by 1 box,
        // against 96 and 400 by 120 for the score on the screen.
        world.Mode = CanvasMode.World;
        var floating = SceneObject.CreateUi("+3", world.Transform);
        floating.Transform.Position = Gem.Transform.Position + new Vector3(0, 0.9f, 0);
        ((RectTransform)floating.Transform).SizeDelta = new Vector2(2, 1);
        FloatingText = floating.AddComponent<Label>();
        FloatingText.Text = "+3";
        FloatingText.FontSize = 0.6f;
        FloatingText.Bold = true;
        FloatingText.Color = Color.FromHex("#FFE66D");
        FloatingText.Outline = Color.FromHex("#3A2A00");

        var hud = AddScreenCanvas("HUD");
        // Score and button are anchored to the middle of opposite edges, and their offsets, 24 and
        // −36, both point inwards.
        Score = AddLabel(hud.Transform, "12", 96, new Vector2(0.5f, 0), new Vector2(400, 120), new Vector2(0, 24));
        Score.Bold = true;
        Score.Outline = Color.FromHex("#1B2245");

        var buttonObj = SceneObject.CreateUi("Restart", hud.Transform);
        ((RectTransform)buttonObj.Transform).Place(new Vector2(0.5f, 1), new Vector2(320, 88), new Vector2(0, -36));
        var image = buttonObj.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRectangle;
        image.CornerRadius = 28;
        image.Color = ButtonColor;
        Restart = buttonObj.AddComponent<Button>();
        Restart.TargetGraphic = image;
        // A child of the button with the button's own size, centred on it, so the caption covers
        // it exactly and moves with it.
        var caption = AddLabel(buttonObj.Transform, "RESTART", 40, new Vector2(0.5f, 0.5f), new Vector2(320, 88));
        caption.Bold = true;
    }
}
