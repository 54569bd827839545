using System.Numerics;
using TurnLab.Engine;
using TurnLab.Engine.UI;
using TurnLab.Game.Scenes;

namespace TurnLab.Kit;

/// <summary>
/// A modal card of the desktop stand-ins (the consent question, an advert), drawn over every
/// scene and kept across loads until it closes. A full-window backdrop takes the pointer, so taps
/// do not reach the game beneath. It can close itself after a while (unattended runs).
/// </summary>
internal sealed class KitCard : Behaviour
{
    private const int SortOrder = 500;
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    private Action? onClosed;
    private float closeAfter = -1;
    private float shown;

    public bool IsClosed { get; private set; }

    public Transform Panel { get; private set; } = null!;

    /// <summary>Opens a card of <paramref name="size"/> with a title (a translation key); the caller adds the rest to <see cref="Panel"/>.</summary>
    public static KitCard Open(string name, string titleKey, Vector2 size, Color background, Action? onClosed)
    {
        var canvas = UiFactory.ScreenCanvas(SceneManager.ActiveScene, name, SortOrder);
        var root = canvas.Transform;
        var backdrop = UiFactory.FullScreen(root, "Backdrop", new Color(0.05f, 0.1f, 0.13f, 0.72f));
        backdrop.SceneObject.AddComponent<Button>().TargetGraphic = backdrop;
        var panel = UiFactory.Box(root, "Panel", background, Center, size, default, ImageShape.RoundedRectangle, 28);
        var heading = UiFactory.LocalizedText(panel.Transform, "Title", titleKey, 40, Color.White, new Vector2(0.5f, 0f), new Vector2(size.X - 60, 60), new Vector2(0, 56), bold: true);
        heading.Alignment = TextAnchor.MiddleCenter;
        var card = canvas.SceneObject.AddComponent<KitCard>();
        card.Panel = panel.Transform;
        card.onClosed = onClosed;
        SceneManager.KeepAcrossLoads(canvas.SceneObject);
        return card;
    }

    /// <summary>A centred text: the translation of <paramref name="key"/>, or <paramref name="key"/> itself when <paramref name="translate"/> is off.</summary>
    public Label AddText(string name, string key, float fontSize, Color color, float y, float height, bool translate = true)
    {
        var width = ((RectTransform)Panel).SizeDelta.X - 80;
        var anchor = new Vector2(0.5f, 0f);
        var label = translate
            ? UiFactory.LocalizedText(Panel, name, key, fontSize, color, anchor, new Vector2(width, height), new Vector2(0, y))
            : UiFactory.Text(Panel, name, key, fontSize, color, anchor, new Vector2(width, height), new Vector2(0, y));
        label.Alignment = TextAnchor.MiddleCenter;
        return label;
    }

    /// <summary>
    /// A little picture of the advertised game (sky, sun, two floating islands) in a band of
    /// <paramref name="height"/> starting <paramref name="y"/> below the card's top.
    /// </summary>
    public void AddScenery(float y, float height)
    {
        var width = ((RectTransform)Panel).SizeDelta.X - 120;
        var band = UiFactory.Box(Panel, "Scenery", Palette.Sky, new Vector2(0.5f, 0f), new Vector2(width, height), new Vector2(0, y), ImageShape.RoundedRectangle, 18).Transform;
        var top = new Vector2(0.5f, 0f);
        UiFactory.Box(band, "Sun", Palette.Gold, top, new Vector2(46, 46), new Vector2(width * 0.34f, 16), ImageShape.Circle);
        UiFactory.Box(band, "Cloud", Palette.Cloud, top, new Vector2(120, 30), new Vector2(-width * 0.3f, 18), ImageShape.RoundedRectangle, 15);
        Island(band, new Vector2(-width * 0.14f, height * 0.48f), 150, Palette.IsleGrass);
        Island(band, new Vector2(width * 0.17f, height * 0.6f), 110, Palette.IsleSand);

        static void Island(Transform band, Vector2 offset, float width, Color top)
        {
            var anchor = new Vector2(0.5f, 0f);
            UiFactory.Box(band, "Earth", Palette.IsleEarth, anchor, new Vector2(width * 0.7f, 26), offset + new Vector2(0, 16), ImageShape.RoundedRectangle, 13);
            UiFactory.Box(band, "Top", top, anchor, new Vector2(width, 22), offset, ImageShape.RoundedRectangle, 11);
        }
    }

    public Button AddButton(string name, string captionKey, Color background, Vector2 offsetFromBottom, float width, Action onClick)
    {
        var button = UiFactory.Button(Panel, name, captionKey, background, Color.White, new Vector2(0.5f, 1f), new Vector2(width, 60), offsetFromBottom);
        button.OnClick.AddSceneListener(onClick);
        return button;
    }

    /// <summary>Closes the card by itself after <paramref name="seconds"/> of real time.</summary>
    public void CloseAfter(float seconds) => closeAfter = seconds;

    public void Close()
    {
        if (IsClosed)
        {
            return;
        }

        IsClosed = true;
        Destroy(SceneObject);
        onClosed?.Invoke();
    }

    protected override void OnFrame()
    {
        shown += GameTime.UnscaledDeltaTime;
        if (closeAfter >= 0 && shown >= closeAfter)
        {
            Close();
        }
    }
}
