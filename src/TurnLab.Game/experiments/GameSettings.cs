using TurnLab.Engine.Audio;
using TurnLab.Engine.Display;

namespace TurnLab.Game.Experiments;

/// <summary>
/// The player's persisted settings: whether sound is on, a version text, and what the settings
/// card sets: the master volume, full screen, and the window's size and place (applied when the
/// program next opens its window).
/// </summary>
/// <remarks>The fields are persisted by name in this order; do not rename or reorder them, and add new ones at the end (a record stored before they existed loads with their defaults).</remarks>
[Serializable]
public sealed class GameSettings
{
    private static (Scene Scene, GameSettings Settings)? sceneCopy;

    [Serialized]
    private string? currentVersion;

    [Serialized]
    private bool soundsAreEnabled = true;

    [Serialized]
    private float masterVolume = 1f;

    [Serialized]
    private bool fullscreen;

    // The window's drawing size and top left corner when it last closed (or was resized in the
    // card); a width of 0 means none is kept.
    [Serialized]
    private int windowWidth;

    [Serialized]
    private int windowHeight;

    [Serialized]
    private int windowX;

    [Serialized]
    private int windowY;

    /// <summary>Sound was switched on or off, or its volume changed (the sender is the settings), so every control that shows it can follow.</summary>
    public static event Action<GameSettings>? SoundChanged;

    /// <summary>Sound on (global volume 1) or off (0); setting it applies the volume and saves.</summary>
    public bool SoundsAreEnabled
    {
        get => soundsAreEnabled;
        set
        {
            soundsAreEnabled = value;
            ApplyVolume();
            Save();
            SoundChanged?.Invoke(this);
        }
    }

    /// <summary>
    /// The master volume, 0 to 1, heard while sound is on; setting it applies and saves. Moving it
    /// while sound is off switches sound on: the player wants to hear what they set.
    /// </summary>
    public float MasterVolume
    {
        get => float.IsFinite(masterVolume) ? Math.Clamp(masterVolume, 0f, 1f) : 1f;
        set
        {
            masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            soundsAreEnabled = true;
            ApplyVolume();
            Save();
            SoundChanged?.Invoke(this);
        }
    }

    /// <summary>The window covers the monitor; setting it saves (the caller switches the window).</summary>
    public bool Fullscreen
    {
        get => fullscreen;
        set
        {
            fullscreen = value;
            Save();
        }
    }

    /// <summary>The window's kept size and place, if any.</summary>
    public WindowPlacement? Window => windowWidth > 0 && windowHeight > 0 ? new WindowPlacement(windowX, windowY, windowWidth, windowHeight) : null;

    /// <summary>Keeps the window's size and place and saves, unless they are kept already.</summary>
    public void KeepWindow(WindowPlacement placement)
    {
        if (Window == placement || placement.Width <= 0 || placement.Height <= 0)
        {
            return;
        }

        (windowX, windowY, windowWidth, windowHeight) = (placement.X, placement.Y, placement.Width, placement.Height);
        Save();
    }

    /// <summary>The version text, empty when none; setting it does not save.</summary>
    public string CurrentVersion
    {
        get => currentVersion ?? "";
        set => currentVersion = value;
    }

    /// <summary>Loads the stored record and takes it over.</summary>
    public void Init()
    {
        Init(Load());
        ApplyVolume();
        Save();
    }

    /// <summary>Takes over <paramref name="newSettings"/>, applies the volume and saves.</summary>
    public void Init(GameSettings newSettings)
    {
        ArgumentNullException.ThrowIfNull(newSettings);
        currentVersion = newSettings.CurrentVersion;
        soundsAreEnabled = newSettings.soundsAreEnabled;
        masterVolume = newSettings.MasterVolume;
        fullscreen = newSettings.fullscreen;
        (windowX, windowY, windowWidth, windowHeight) = (newSettings.windowX, newSettings.windowY, newSettings.windowWidth, newSettings.windowHeight);
        ApplyChanges();
    }

    public void ApplyChanges()
    {
        ApplyVolume();
        Save();
    }

    public void SetDefaultValues()
    {
        soundsAreEnabled = true;
        ApplyVolume();
        Save();
    }

    public void Save() => StoredRecord.Save(PlayerPrefsConstants.GameSettings, this);

    /// <summary>The stored record, or a new default one (sound on), which is saved at once.</summary>
    public GameSettings Load()
    {
        var stored = StoredRecord.Load<GameSettings>(PlayerPrefsConstants.GameSettings);
        if (stored is not null)
        {
            return stored;
        }

        var fresh = new GameSettings();
        AudioListener.Volume = 1f;
        fresh.Save();
        return fresh;
    }

    /// <summary>
    /// The settings in force in the active scene: the player profile's, else (a scene before the
    /// profile, such as the title) one copy of the stored ones for the whole scene, so that what
    /// one control saves no other control's older copy saves over.
    /// </summary>
    public static GameSettings InForce()
    {
        if (SceneObject.FindComponent<PlayerProfile>() is { gameSettings: { } settings })
        {
            return settings;
        }

        var scene = World.Require().ActiveScene;
        if (sceneCopy is { } copy && ReferenceEquals(copy.Scene, scene))
        {
            return copy.Settings;
        }

        var stored = new GameSettings();
        stored.Init();
        sceneCopy = (scene, stored);
        return stored;
    }

    /// <summary>Back to the defaults (sound on at full volume, windowed, no kept window), saved.</summary>
    public void Reset()
    {
        soundsAreEnabled = true;
        masterVolume = 1f;
        fullscreen = false;
        (windowX, windowY, windowWidth, windowHeight) = (0, 0, 0, 0);
        ApplyVolume();
        Save();
        SoundChanged?.Invoke(this);
    }

    private void ApplyVolume() => AudioListener.Volume = soundsAreEnabled ? MasterVolume : 0f;
}
