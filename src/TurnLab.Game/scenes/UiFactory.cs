using TurnLab.Game.Frontend.Localization;

namespace TurnLab.Game.Scenes;

/// <summary>Small builders of user-interface objects for the scene builders.</summary>
internal static class UiFactory
{
    public static Canvas ScreenCanvas(Scene scene, string name, int sortOrder)
    {
        var obj = scene.CreateUiObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.Mode = CanvasMode.Screen;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    public static RectTransform Rect(SceneObject obj) => (RectTransform)obj.Transform;

    public static Label Text(Transform parent, string name, string text, float fontSize, Color color, Vector2 anchor, Vector2 size, Vector2 offset = default, bool bold = false, Color? outline = null)
    {
        var obj = SceneObject.CreateUi(name, parent);
        Rect(obj).Place(anchor, size, offset);
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Bold = bold;
        label.Outline = outline;
        return label;
    }

    /// <summary>A label whose text is the translation of <paramref name="key"/> in the current language, kept up to date when the language changes.</summary>
    public static Label LocalizedText(Transform parent, string name, string key, float fontSize, Color color, Vector2 anchor, Vector2 size, Vector2 offset = default, bool bold = false, Color? outline = null)
    {
        var label = Text(parent, name, key.localized(), fontSize, color, anchor, size, offset, bold, outline);
        Localize(label, key);
        return label;
    }

    public static LocalizeText Localize(Label label, string key)
    {
        var localize = label.SceneObject.AddComponent<LocalizeText>();
        localize.Id = key;
        localize.UpdateText();
        return localize;
    }

    public static Image Box(Transform parent, string name, Color color, Vector2 anchor, Vector2 size, Vector2 offset = default, ImageShape shape = ImageShape.RoundedRectangle, float cornerRadius = 24f)
    {
        var obj = SceneObject.CreateUi(name, parent);
        Rect(obj).Place(anchor, size, offset);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.Shape = shape;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Image FullScreen(Transform parent, string name, Color color)
    {
        var obj = SceneObject.CreateUi(name, parent);
        Rect(obj).Stretch();
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.Shape = ImageShape.Rectangle;
        return image;
    }

    /// <summary>
    /// A card over everything below it, on a canvas of its own: a switched-off root (returned, to
    /// switch on when the card opens) with a dim over the whole screen that takes the presses, so
    /// nothing under the card is pressed through it, and the card itself in the middle.
    /// </summary>
    public static (SceneObject Root, Transform Card) ModalCard(Scene scene, string name, int sortOrder, Vector2 size)
    {
        var canvas = ScreenCanvas(scene, name + "Canvas", sortOrder).Transform;
        var root = SceneObject.CreateUi(name, canvas, active: false);
        Rect(root).Stretch();
        var dim = FullScreen(root.Transform, "Dim", Palette.Dim);
        Rect(dim.SceneObject).Stretch(-120);
        var card = Box(root.Transform, "Card", Palette.Card, new Vector2(0.5f, 0.5f), size, cornerRadius: 32).Transform;
        return (root, card);
    }

    /// <summary>A rounded button with a centred, localised caption; returns the button (its object carries the background image).</summary>
    public static Button Button(Transform parent, string name, string captionKey, Color background, Color captionColor, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var image = Box(parent, name, background, anchor, size, offset, ImageShape.RoundedRectangle, size.Y / 2f);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        image.SceneObject.AddComponent<SoundClipOnButtonClicked>().clickAudioClips = SoundClips.Click;
        // One line, clear of the rounded ends: a caption too long for it (a longer language) is
        // drawn smaller rather than wrapped onto the pill's edges.
        var fontSize = size.Y * 0.42f;
        var captionBox = new Vector2(size.X - (size.Y * 0.6f), fontSize * 1.6f);
        var text = LocalizedText(image.Transform, "Caption", captionKey, fontSize, captionColor, new Vector2(0.5f, 0.5f), captionBox, bold: true);
        text.Alignment = TextAnchor.MiddleCenter;
        return button;
    }
}
