using TurnLab.Engine.Audio;
using TurnLab.Game.Frontend.Localization;

namespace TurnLab.Game.Frontend;

/// <summary>The sound toggle: shows whether sound is on (icon and label) and switches the master volume through the stored game settings.</summary>
public sealed class OnSoundButtonPressed : Behaviour
{
    [Serialized]
    internal bool isOn;

    [Serialized]
    internal Image? targetImage;

    [Serialized]
    internal Sprite? enabledSprite;

    [Serialized]
    internal Sprite? disabledSpite;

    [Serialized]
    internal Label? targetText;

    [Serialized]
    internal string enabledTextValue = "Sounds On";

    [Serialized]
    internal string disabledTextValue = "Sounds Off";

    internal Button? targetButton;

    /// <summary>The label when the machine has no sound device (a translation key).</summary>
    internal const string NoDeviceTextValue = "No sound device";

    /// <summary>Shows the stored flag: the profile's settings, else the stored ones (sound on when nothing is stored).</summary>
    public void Init()
    {
        isOn = true;
        isOn = Settings().SoundsAreEnabled;

        UpdateImage(isOn);
        UpdateText(isOn);
    }

    public void SwitchValue()
    {
        isOn = !isOn;
        Settings().SoundsAreEnabled = isOn;

        UpdateImage(isOn);
        UpdateText(isOn);
    }

    public void UpdateView()
    {
        UpdateImage(isOn);
        UpdateText(isOn);
    }

    protected override void OnCreate()
    {
        targetButton = GetComponent<Button>();
        Localizator.OnLanguageChanged.Add(RefreshText);
    }

    protected override void OnDestroy() => Localizator.OnLanguageChanged.Remove(RefreshText);

    protected override void OnActivate()
    {
        targetButton?.OnClick.AddListener(SwitchValue);
        GameSettings.SoundChanged += Follow;
    }

    protected override void OnDeactivate()
    {
        targetButton?.OnClick.RemoveListener(SwitchValue);
        GameSettings.SoundChanged -= Follow;
    }

    /// <summary>The settings card (or a reset) switched sound on or off: show it.</summary>
    private void Follow(GameSettings settings)
    {
        isOn = settings.SoundsAreEnabled;
        UpdateView();
    }

    protected override void OnFirstFrame() => Init();

    /// <summary>
    /// The profile's settings; in a scene without a profile the stored settings (the scene's one
    /// copy, shared with the settings card), so the toggle on the title screen tells the truth and
    /// switches the sound before the profile is loaded.
    /// </summary>
    private static GameSettings Settings() => GameSettings.InForce();

    private void UpdateImage(bool isEnabled)
    {
        if (targetImage is null || enabledSprite is null || disabledSpite is null)
        {
            return;
        }

        targetImage.Sprite = isEnabled ? enabledSprite : disabledSpite;
    }

    /// <summary>The label's text goes through the translation table, so "Sounds On" shows in the player's language.</summary>
    private void UpdateText(bool isEnabled)
    {
        if (targetText is null)
        {
            return;
        }

        // Without a sound device the toggle still keeps the choice, but "Sounds On" would promise
        // sound that cannot come.
        var key = Audio.Output is { HasDevice: false } ? NoDeviceTextValue : isEnabled ? enabledTextValue : disabledTextValue;
        targetText.Text = key.localized();
    }

    private void RefreshText()
    {
        if (!IsDestroyed)
        {
            UpdateText(isOn);
        }
    }
}
