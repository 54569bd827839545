using TurnLab.Engine.Audio;

namespace TurnLab.Game.Experiments;

/// <summary>The player's persisted settings: whether sound is on, and a version text.</summary>
/// <remarks>The fields are persisted by name in this order; do not rename or reorder them.</remarks>
[Serializable]
public sealed class GameSettings
{
    [Serialized]
    private string? currentVersion;

    [Serialized]
    private bool soundsAreEnabled = true;

    /// <summary>Sound on (global volume 1) or off (0); setting it applies the volume and saves.</summary>
    public bool SoundsAreEnabled
    {
        get => soundsAreEnabled;
        set
        {
            soundsAreEnabled = value;
            ApplyVolume();
            Save();
        }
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

    private void ApplyVolume() => AudioListener.Volume = soundsAreEnabled ? 1f : 0f;
}
