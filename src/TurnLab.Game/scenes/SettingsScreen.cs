/*
 * Assembles the settings card once per call and hands its controls to a SettingsCard component.
 * Build creates that component on an object of its own, makes the modal card, then lays out one
 * row after another and stores the controls the component needs in its fields. BuildConfirmation
 * comes last, covering the finished card and filling the remaining fields. No click handlers are
 * attached here, so a new control also needs a field on SettingsCard. Positions are fixed numbers
 * for a card 660 wide and 620 high.
 */
using TurnLab.Game.Frontend.Localization;

namespace TurnLab.Game.Scenes;

/// <summary>
/// The settings card, shown over the title or the pause card on a canvas of its own: volume, full
/// screen, window size, language and "reset my data" with its confirmation.
/// </summary>
internal static class SettingsScreen
{
    public const int SortOrder = 30;

    /// <summary>The window sizes offered, the program's own size first.</summary>
    internal static readonly Vector2[] WindowSizes = [new(1280, 720), new(1600, 900), new(1920, 1080)];

    /// <summary>
    /// Both anchors lie on the card's top edge, so a larger y offset is further down; Top centres a
    /// control, TopLeft measures x from the left edge.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 TopLeft = new(0f, 0f);
    private static readonly Color Danger = Color.FromHex("#C8553D");

    public static SettingsCard Build(Scene scene)
    {
        var settings = scene.CreateObject("SettingsCard").AddComponent<SettingsCard>();
        var (root, card) = UiFactory.ModalCard(scene, "Settings", SortOrder, new Vector2(660, 620));
        settings.card = root;
        settings.selectedColor = Palette.TopTileBody;
        settings.normalColor = Palette.CardRaised;
        settings.volumeClips = SoundClips.Click;


        var ring = UiFactory.Box(card, "Focus", Palette.Gold, Top, new Vector2(100, 50));
        ring.PressTarget = false;
        settings.focusRing = ring;

        UiFactory.LocalizedText(card, "Title", "settings_title", 40, Color.White, Top, new Vector2(600, 56), new Vector2(0, 22), bold: true);

        Caption(card, "VolumeCaption", "settings_volume", 110);
        var slider = SceneObject.CreateUi("Volume", card);
        UiFactory.Rect(slider).Place(TopLeft, new Vector2(250, 36), new Vector2(270, 106));
        var volume = slider.AddComponent<Slider>();
        volume.FillColor = Palette.Score;
        volume.Value = 1f;
        settings.volume = volume;
        // The text is written by hand to agree with the slider's starting value of 1; change both
        // together. The slider spans x 270 to 520, so this label at 540 clears it.
        var value = UiFactory.Text(card, "VolumeValue", "100%", 26, Color.White, TopLeft, new Vector2(90, 40), new Vector2(540, 104), bold: true);
        value.Alignment = TextAnchor.MiddleRight;
        settings.volumeValue = value;

        Caption(card, "FullscreenCaption", "settings_fullscreen", 180);
        // Its caption says the state (set by the card), so it is not one localised text.
        var fullscreen = UiFactory.Box(card, "Fullscreen", Palette.CardRaised, TopLeft, new Vector2(160, 48), new Vector2(270, 176), ImageShape.RoundedRectangle, 24);
        // This button is put together from a plain box, so its target graphic and click sound have
        // to be attached by hand.
        var fullscreenButton = fullscreen.SceneObject.AddComponent<Button>();
        fullscreenButton.TargetGraphic = fullscreen;
        fullscreen.SceneObject.AddComponent<SoundClipOnButtonClicked>().clickAudioClips = SoundClips.Click;
        var state = UiFactory.Text(fullscreen.Transform, "Caption", "", 20, Color.White, new Vector2(0.5f, 0.5f), new Vector2(140, 34), bold: true);
        state.Alignment = TextAnchor.MiddleCenter;
        settings.fullscreenButton = fullscreenButton;
        settings.fullscreenValue = state;

        Caption(card, "WindowCaption", "settings_window", 250);
        var sizes = new Button[WindowSizes.Length];
        for (var i = 0; i < sizes.Length; i++)
        {
            var name = FormattableString.Invariant($"{WindowSizes[i].X}×{WindowSizes[i].Y}");
            // Buttons are 118 wide at steps of 126, leaving gaps of 8: x is 270, 396 and 522, and
            // the last ends at 640. A fourth size would end at 766, outside the card.
            sizes[i] = UiFactory.Button(card, $"Size{i}", name, Palette.CardRaised, Color.White, TopLeft, new Vector2(118, 44), new Vector2(270 + (i * 126), 248));
        }

        // The two arrays run in parallel: button i stands for size i, so they must keep the same
        // length and order.
        settings.sizeButtons = sizes;
        settings.sizes = WindowSizes;

        Caption(card, "LanguageCaption", "language", 322);
        (string Key, SystemLanguage Language)[] languages =
        [
            ("language_auto", SystemLanguage.Unknown), ("language_english", SystemLanguage.English),
            ("language_russian", SystemLanguage.Russian), ("language_spanish", SystemLanguage.Spanish),
        ];
        var languageButtons = new Button[languages.Length];
        for (var i = 0; i < languages.Length; i++)
        {
            // Four buttons of 140 at steps of 148 run from x 38 to 622, leaving 38 free on both
            // sides. A fifth would not fit.
            var button = UiFactory.Button(card, $"Language{languages[i].Language}", languages[i].Key, Palette.CardRaised, Color.White, TopLeft, new Vector2(140, 44), new Vector2(38 + (i * 148), 362));
            var choice = button.SceneObject.AddComponent<LanguageButton>();
            choice.language = languages[i].Language;
            // These repeat the two colours given to the settings component above; change them
            // together or the choices stop matching.
            choice.selectedColor = Palette.TopTileBody;
            choice.normalColor = Palette.CardRaised;
            languageButtons[i] = button;
        }

        settings.languageButtons = languageButtons;

        var reset = UiFactory.Button(card, "ResetData", "settings_reset", Danger, Color.White, Top, new Vector2(300, 50), new Vector2(0, 440));
        settings.resetButton = reset;
        var done = UiFactory.Button(card, "Done", "settings_done", Palette.Runner, Color.White, Top, new Vector2(220, 56), new Vector2(0, 512));
        settings.doneButton = done;
        var keys = UiFactory.LocalizedText(card, "Keys", "settings_keys", 17, Palette.Soft, Top, new Vector2(620, 26), new Vector2(0, 584));
        keys.Alignment = TextAnchor.MiddleCenter;

        BuildConfirmation(card, settings);
        return settings;
    }

    /// <summary>The question before a reset, over the whole card.</summary>
    private static void BuildConfirmation(Transform card, SettingsCard settings)
    {
        // The size repeats the card's 660 by 620, so resizing one means resizing the other.
        var cover = UiFactory.Box(card, "ResetConfirmation", Palette.Ink, new Vector2(0.5f, 0.5f), new Vector2(660, 620), cornerRadius: 32);
        var question = UiFactory.LocalizedText(cover.Transform, "Question", "settings_reset_question", 26, Color.White, Top, new Vector2(560, 240), new Vector2(0, 110));
        question.Alignment = TextAnchor.UpperCenter;
        var delete = UiFactory.Button(cover.Transform, "Delete", "settings_reset_delete", Danger, Color.White, Top, new Vector2(220, 60), new Vector2(-130, 360));
        var keep = UiFactory.Button(cover.Transform, "Keep", "settings_reset_keep", Palette.CardRaised, Color.White, Top, new Vector2(220, 60), new Vector2(130, 360));
        settings.confirmation = cover.SceneObject;
        settings.confirmDelete = delete;
        settings.confirmKeep = keep;
        // Hidden only after it is filled and stored, so the card opens without the question and
        // the component holds the reference needed to show it.
        cover.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Starts 6 above the given y: row 110 puts the caption at 104. It ends at x 260, ten short of
    /// the controls at 270.
    /// </summary>
    private static void Caption(Transform card, string name, string key, float y)
    {
        var caption = UiFactory.LocalizedText(card, name, key, 24, Palette.Soft, TopLeft, new Vector2(220, 40), new Vector2(40, y - 6), bold: true);
        caption.Alignment = TextAnchor.MiddleLeft;
    }
}
