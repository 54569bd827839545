/*
 * Builds a fixed scene for drawing: a sun, a 24 by 25 grid of boxes, a sphere over its middle, a
 * camera aimed at that middle and a canvas with two labels and a button. Build does the whole job
 * in one pass, using AddShape for the solid objects and Text for the labels, and keeps the parts a
 * caller needs in the properties. Those properties hold null, or zero for Character, until Build
 * has run.
 */
using System.Numerics;
using TurnLab.Engine;
using TurnLab.Engine.Rendering;
using TurnLab.Engine.UI;

namespace TurnLab.Benchmarks;

/// <summary>The scene the window benchmark draws: a field of 600 lit tiles, the character and a game screen's user interface.</summary>
internal sealed class WindowScene
{
    public const int Columns = 24;
    public const int Rows = 25;
    public static readonly Vector3 TileSize = new(1.2f, 0.8f, 1.2f);
    public static readonly Color TileColor = Color.FromHex("#F2C57C");
    public static readonly Color CharacterColor = Color.FromHex("#FF5C8A");
    public static readonly Color ButtonColor = Color.FromHex("#FF8C42");
    public static readonly Color OutlineColor = Color.FromHex("#1B2245");

    /// <summary>
    /// Filled row by row, so a tile sits at index row * Columns + column: row 2, column 3 is entry
    /// 51, at (3.9, 0, 2.6). A second Build would append another 600 entries.
    /// </summary>
    public List<Vector3> Tiles { get; } = [];

    public Vector3 Character { get; private set; }

    public Camera Camera { get; private set; } = null!;

    public Label Score { get; private set; } = null!;

    public Label Best { get; private set; } = null!;

    public Button Restart { get; private set; } = null!;

    public Label Caption { get; private set; } = null!;

    public void Build(Scene scene)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = VectorMath.Euler(55, 30, 0);
        sun.AddComponent<DirectionalLight>();

        for (var row = 0; row < Rows; row++)
        {
            for (var column = 0; column < Columns; column++)
            {
                var tile = new SceneObject($"Tile {row}/{column}");
                // A pitch of 1.3 against a tile width of 1.2 leaves a gap of 0.1 between
                // neighbours.
                tile.Transform.Position = new Vector3(column * 1.3f, 0, row * 1.3f);
                AddShape(tile, Shape.Box, TileColor, TileSize);
                Tiles.Add(tile.Transform.Position);
            }
        }

        // Half the pitch times the last index gives the grid's middle: (14.95, 0, 15.6). Change
        // 0.65 together with the 1.3 above.
        var centre = new Vector3((Columns - 1) * 0.65f, 0, (Rows - 1) * 0.65f);
        var character = new SceneObject("Character");
        // The height 0.75 is half the tile's 0.8 plus half the sphere's 0.7, which rests the
        // character on the tiles.
        character.Transform.Position = Character = centre + new Vector3(0, 0.75f, 0);
        AddShape(character, Shape.Sphere, CharacterColor, new Vector3(0.7f));

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Rotation = VectorMath.Euler(50, -45, 0);
        // Backing away along Forward keeps the grid's middle in the centre of the view, so the
        // rotation must be set first.
        cameraObject.Transform.Position = centre - (cameraObject.Transform.Forward * 34f);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.Background = Color.FromHex("#2E3A6B");
        Camera.FieldOfView = 50f;

        var hud = SceneObject.CreateUi("HUD").AddComponent<Canvas>();
        Score = Text(hud.Transform, "123", 96, new Vector2(0.5f, 0), new Vector2(400, 120), new Vector2(0, 24));
        Best = Text(hud.Transform, "Best 456", 32, new Vector2(0, 0), new Vector2(260, 60), new Vector2(24, 16));
        Best.Alignment = TextAnchor.MiddleLeft;

        var button = SceneObject.CreateUi("Restart", hud.Transform);
        ((RectTransform)button.Transform).Place(new Vector2(0.5f, 1), new Vector2(320, 88), new Vector2(0, -36));
        var image = button.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRectangle;
        image.CornerRadius = 28;
        image.Color = ButtonColor;
        Restart = button.AddComponent<Button>();
        Restart.TargetGraphic = image;
        Caption = Text(button.Transform, "RESTART", 40, new Vector2(0.5f), new Vector2(320, 88));
        // Text outlines each label it makes, so the caption's outline has to be removed
        // afterwards.
        Caption.Outline = null;
    }

    private static void AddShape(SceneObject obj, Shape shape, Color color, Vector3 size)
    {
        var renderer = obj.AddComponent<Renderer>();
        renderer.Shape = shape;
        renderer.Color = color;
        renderer.Size = size;
    }

    private static Label Text(Transform parent, string text, float size, Vector2 anchor, Vector2 box, Vector2 offset = default)
    {
        var obj = SceneObject.CreateUi(text, parent);
        ((RectTransform)obj.Transform).Place(anchor, box, offset);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Bold = true;
        label.Outline = OutlineColor;
        return label;
    }
}
