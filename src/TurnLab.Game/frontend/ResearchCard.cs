/*
 * Builds a dialog in the active scene: Open makes a canvas with a backdrop and a titled panel, the
 * caller then places texts and buttons on that panel, and Close destroys the canvas object with
 * what is on it. Whether a card is open is read from that object being alive, so there is no
 * separate flag to keep in step. A button does only what its callback does, so a callback that
 * should end the card has to close or replace it.
 */
using TurnLab.Game.Frontend.Localization;
using TurnLab.Game.Scenes;

namespace TurnLab.Game.Frontend;

/// <summary>
/// A modal card of the study's questions (consent, research choices, withdrawal), drawn over the
/// title on a full-window backdrop that takes the pointer, so taps do not reach what is beneath.
/// </summary>
internal sealed class ResearchCard
{
    private const int SortOrder = 450;
    private readonly SceneObject root;

    private ResearchCard(SceneObject root, Transform panel)
    {
        this.root = root;
        Panel = panel;
    }

    public Transform Panel { get; }

    public bool IsOpen => EngineObject.IsAlive(root);

    public static ResearchCard Open(string name, string titleKey, Vector2 size)
    {
        var canvas = UiFactory.ScreenCanvas(SceneManager.ActiveScene, name, SortOrder);
        var backdrop = UiFactory.FullScreen(canvas.Transform, "Backdrop", new Color(0.05f, 0.1f, 0.13f, 0.72f));
        // No listener is added, so a click beside the panel does nothing. The button also makes
        // PressButtonOnKeys.CardAbove see this canvas, so buttons pressed by keys on canvases
        // sorted below 450 leave the keys alone while the card is up.
        backdrop.SceneObject.AddComponent<Button>().TargetGraphic = backdrop;
        var panel = UiFactory.Box(canvas.Transform, "Panel", Palette.Card.WithAlpha(1f), new Vector2(0.5f, 0.5f), size, default, ImageShape.RoundedRectangle, 28);
        var heading = UiFactory.LocalizedText(panel.Transform, "Title", titleKey, 36, Color.White, new Vector2(0.5f, 0f), new Vector2(size.X - 60, 56), new Vector2(0, 46), bold: true);
        heading.Alignment = TextAnchor.MiddleCenter;
        return new ResearchCard(canvas.SceneObject, panel.Transform);
    }

    /// <summary>A text block <paramref name="y"/> below the card's top: a translation key, or the text itself.</summary>
    public Label AddText(string name, string text, float fontSize, Color color, float y, float height, bool translate = false, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        // Text is 80 units narrower than the panel: a card 820 wide gets blocks 740 wide.
        var width = ((RectTransform)Panel).SizeDelta.X - 80;
        var anchor = new Vector2(0.5f, 0f);
        var label = translate
            ? UiFactory.LocalizedText(Panel, name, text, fontSize, color, anchor, new Vector2(width, height), new Vector2(0, y), bold)
            : UiFactory.Text(Panel, name, text, fontSize, color, anchor, new Vector2(width, height), new Vector2(0, y), bold);
        label.Alignment = alignment;
        return label;
    }

    /// <summary>
    /// The offset starts at the card's bottom edge and Y grows downward, so a negative Y such as
    /// -40 lifts the button into the card.
    /// </summary>
    public Button AddButton(string name, string captionKey, Color background, Vector2 offsetFromBottom, float width, Action onClick, float height = 60)
    {
        var button = UiFactory.Button(Panel, name, captionKey, background, Color.White, new Vector2(0.5f, 1f), new Vector2(width, height), offsetFromBottom);
        button.OnClick.AddSceneListener(onClick);
        return button;
    }

    public void Close()
    {
        if (IsOpen)
        {
            EngineObject.Destroy(root);
        }
    }

    /// <summary>The translation of <paramref name="key"/> with "{0}", "{1}" replaced in order.</summary>
    public static string Format(string key, params object[] values)
    {
        var text = key.localized();
        // Values are written in the invariant culture whatever the player's language; a value
        // whose placeholder is not in the translation is left out.
        for (var i = 0; i < values.Length; i++)
        {
            text = text.Replace("{" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", Convert.ToString(values[i], System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }

        return text;
    }
}
