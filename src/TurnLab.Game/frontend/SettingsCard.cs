using System.Globalization;
using TurnLab.Engine.Audio;
using TurnLab.Engine.Display;
using TurnLab.Engine.Input;
using TurnLab.Game.Frontend.Localization;

namespace TurnLab.Game.Frontend;

/// <summary>
/// The settings card: master volume (heard as it moves), full screen, window size, language and
/// "reset my data" behind a confirmation. Every choice is stored at once. It works with the
/// pointer or with the keyboard alone: Up and Down pick a row, Left and Right change it, Enter
/// presses what is picked, Escape backs out of the confirmation or closes the card.
/// </summary>
public sealed class SettingsCard : Behaviour
{
    private const float VolumeStep = 0.1f;
    private const float ClickEverySeconds = 0.12f;

    /// <summary>The card and the dim behind it; switched off while closed.</summary>
    [Serialized]
    internal SceneObject? card;

    [Serialized]
    internal Slider? volume;

    [Serialized]
    internal Label? volumeValue;

    [Serialized]
    internal Button? fullscreenButton;

    [Serialized]
    internal Label? fullscreenValue;

    /// <summary>The window size presets, parallel to <see cref="sizes"/>.</summary>
    [Serialized]
    internal Button[] sizeButtons = [];

    [Serialized]
    internal Vector2[] sizes = [];

    [Serialized]
    internal Button[] languageButtons = [];

    [Serialized]
    internal Button? resetButton;

    [Serialized]
    internal Button? doneButton;

    /// <summary>The confirmation of a reset, over the card, with its two answers.</summary>
    [Serialized]
    internal SceneObject? confirmation;

    [Serialized]
    internal Button? confirmDelete;

    [Serialized]
    internal Button? confirmKeep;

    /// <summary>A ring drawn around the control the keyboard has picked.</summary>
    [Serialized]
    internal Image? focusRing;

    [Serialized]
    internal AudioClip[] volumeClips = [];

    [Serialized]
    internal Color selectedColor = Color.White;

    [Serialized]
    internal Color normalColor = new(1f, 1f, 1f, 0.25f);

    private Color focusColor;
    private int row;
    private readonly int[] columns = new int[RowCount];
    private int confirmColumn;
    private bool closeRequested;
    private float lastClickAt = float.NegativeInfinity;
    private bool showing;

    // The settings in force, found once when the card opens (the card stays within its scene).
    private GameSettings? settings;

    private enum Row
    {
        Volume,
        Fullscreen,
        WindowSize,
        Language,
        Reset,
        Done,
    }

    private const int RowCount = 6;

    public bool IsOpen => card is { ActiveSelf: true };

    /// <summary>Whether the confirmation of a reset is up.</summary>
    public bool IsConfirming => confirmation is { ActiveSelf: true };

    public void Open()
    {
        if (card is null || IsOpen)
        {
            return;
        }

        closeRequested = false;
        settings = GameSettings.InForce();
        card.SetActive(true);
        confirmation?.SetActive(false);
        row = 0;
        Show();
    }

    /// <summary>Closes the card at the start of the next frame, so the key or click that closed it is not taken by what is under it as well.</summary>
    public void Close() => closeRequested = true;

    private GameSettings Settings => settings ??= GameSettings.InForce();

    public void ToggleFullscreen() => WindowSettingsKeeper.SetFullscreen(!(GameWindow.Control?.IsFullscreen ?? Settings.Fullscreen));

    public void ChooseSize(int index)
    {
        if (index >= 0 && index < sizes.Length)
        {
            WindowSettingsKeeper.SetSize((int)sizes[index].X, (int)sizes[index].Y);
            Show();
        }
    }

    public void AskReset()
    {
        confirmation?.SetActive(true);
        confirmColumn = 1;
        Show();
    }

    public void ConfirmReset()
    {
        confirmation?.SetActive(false);
        PlayerData.ResetAll();
        settings = GameSettings.InForce();
        Show();
    }

    public void CancelReset()
    {
        confirmation?.SetActive(false);
        Show();
    }

    protected override void OnCreate()
    {
        focusColor = focusRing?.Color ?? Color.White;
        volume?.OnValueChanged.AddListener(VolumeMoved);
        fullscreenButton?.OnClick.AddListener(ToggleFullscreen);
        for (var i = 0; i < sizeButtons.Length; i++)
        {
            var index = i;
            sizeButtons[i].OnClick.AddListener(() => ChooseSize(index));
        }

        resetButton?.OnClick.AddListener(AskReset);
        doneButton?.OnClick.AddListener(Close);
        confirmDelete?.OnClick.AddListener(ConfirmReset);
        confirmKeep?.OnClick.AddListener(CancelReset);
    }

    protected override void OnFrame()
    {
        if (!IsOpen)
        {
            return;
        }

        if (closeRequested)
        {
            closeRequested = false;
            card!.SetActive(false);
            return;
        }

        if (IsConfirming)
        {
            ConfirmationKeys();
        }
        else
        {
            CardKeys();
        }

        // Full screen can change under the card (F11), and the language changes its texts.
        Show();
    }

    private void CardKeys()
    {
        if (GameInput.KeyPressed(Key.Escape))
        {
            Close();
            return;
        }

        if (GameInput.KeyPressed(Key.Up))
        {
            row = (row + RowCount - 1) % RowCount;
        }

        if (GameInput.KeyPressed(Key.Down) || GameInput.KeyPressed(Key.Tab))
        {
            row = (row + 1) % RowCount;
        }

        var step = (GameInput.KeyPressed(Key.Right) ? 1 : 0) - (GameInput.KeyPressed(Key.Left) ? 1 : 0);
        var enter = GameInput.KeyPressed(Key.Enter) || GameInput.KeyPressed(Key.Space);
        switch ((Row)row)
        {
            case Row.Volume when step != 0 && volume is not null:
                volume.Value = MathF.Round((volume.Value + (step * VolumeStep)) * 10f) / 10f;
                break;
            case Row.Fullscreen when step != 0 || enter:
                ToggleFullscreen();
                break;
            case Row.WindowSize:
                columns[row] = Math.Clamp(columns[row] + step, 0, Math.Max(0, sizeButtons.Length - 1));
                if (enter)
                {
                    ChooseSize(columns[row]);
                }

                break;
            case Row.Language:
                columns[row] = Math.Clamp(columns[row] + step, 0, Math.Max(0, languageButtons.Length - 1));
                if (enter && columns[row] < languageButtons.Length)
                {
                    languageButtons[columns[row]].OnClick.Invoke();
                }

                break;
            case Row.Reset when enter:
                AskReset();
                break;
            case Row.Done when enter:
                Close();
                break;
        }
    }

    private void ConfirmationKeys()
    {
        if (GameInput.KeyPressed(Key.Escape))
        {
            CancelReset();
            return;
        }

        if (GameInput.KeyPressed(Key.Left))
        {
            confirmColumn = 0;
        }

        if (GameInput.KeyPressed(Key.Right))
        {
            confirmColumn = 1;
        }

        if (GameInput.KeyPressed(Key.Enter) || GameInput.KeyPressed(Key.Space))
        {
            if (confirmColumn == 0)
            {
                ConfirmReset();
            }
            else
            {
                CancelReset();
            }
        }
    }

    private void VolumeMoved(float value)
    {
        if (showing)
        {
            return;
        }

        Settings.MasterVolume = value;

        // Heard as it moves, a click at the new volume (not one per frame of a drag).
        var now = (float)GameTime.UnscaledTime;
        if (now - lastClickAt >= ClickEverySeconds && volumeClips.Length > 0)
        {
            lastClickAt = now;
            var listener = SceneObject.FindComponent<AudioListener>();
            Audio.PlayOneShot(volumeClips.GetRandomElement(), listener?.Transform.Position ?? Vector3.Zero);
        }

        Show();
    }

    /// <summary>Shows the settings in force and the keyboard's pick.</summary>
    private void Show()
    {
        showing = true;
        try
        {
            var settings = Settings;
            var heard = settings.SoundsAreEnabled ? settings.MasterVolume : 0f;
            if (volume is not null && !volume.IsPressed)
            {
                volume.Value = heard;
            }

            if (volumeValue is not null)
            {
                volumeValue.Text = ((int)MathF.Round(heard * 100)).ToString(CultureInfo.InvariantCulture) + "%";
            }

            var fullscreen = GameWindow.Control?.IsFullscreen ?? settings.Fullscreen;
            if (fullscreenValue is not null)
            {
                fullscreenValue.Text = (fullscreen ? "setting_on" : "setting_off").localized();
            }

            Highlight(fullscreenButton, fullscreen);
            var window = GameWindow.Control?.Placement;
            for (var i = 0; i < sizeButtons.Length; i++)
            {
                Highlight(sizeButtons[i], !fullscreen && window is { } w && w.Width == (int)sizes[i].X && w.Height == (int)sizes[i].Y);
            }

            PlaceFocus();
        }
        finally
        {
            showing = false;
        }
    }

    private void Highlight(Button? button, bool selected)
    {
        if (button?.TargetGraphic is { } graphic)
        {
            graphic.Color = selected ? selectedColor : normalColor;
        }
    }

    private void PlaceFocus()
    {
        if (focusRing is null)
        {
            return;
        }

        var target = IsConfirming ? (confirmColumn == 0 ? confirmDelete : confirmKeep)?.RectTransform : FocusedControl();
        focusRing.SceneObject.SetActive(target is not null);
        if (target is null)
        {
            return;
        }

        // The ring sits behind the control, a little larger, under the same parent.
        if (!ReferenceEquals(focusRing.Transform.Parent, target.Parent))
        {
            focusRing.Transform.SetParent(target.Parent, false);
        }

        focusRing.Transform.SetAsFirstSibling();
        var ring = (RectTransform)focusRing.Transform;
        ring.AnchorMin = target.AnchorMin;
        ring.AnchorMax = target.AnchorMax;
        ring.Pivot = target.Pivot;
        // Around a button it shows as an outline; behind the slider's track it would drown it, so it is faint there.
        var isSlider = volume is not null && ReferenceEquals(target, volume.RectTransform);
        var pad = isSlider ? new Vector2(24, 14) : new Vector2(10, 10);
        ring.SizeDelta = target.SizeDelta + pad;
        ring.AnchoredPosition = target.AnchoredPosition + ((target.Pivot - new Vector2(0.5f)) * pad);
        focusRing.CornerRadius = ring.SizeDelta.Y / 2;
        focusRing.Color = focusColor with { A = isSlider ? 0.3f : 1f };
    }

    private RectTransform? FocusedControl() => (Row)row switch
    {
        Row.Volume => volume?.RectTransform,
        Row.Fullscreen => fullscreenButton?.RectTransform,
        Row.WindowSize => columns[row] < sizeButtons.Length ? sizeButtons[columns[row]].RectTransform : null,
        Row.Language => columns[row] < languageButtons.Length ? languageButtons[columns[row]].RectTransform : null,
        Row.Reset => resetButton?.RectTransform,
        _ => doneButton?.RectTransform,
    };
}
