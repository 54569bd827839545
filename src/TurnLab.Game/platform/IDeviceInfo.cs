namespace TurnLab.Game.Platform;

/// <summary>Facts about the application and the device, and the device's handler for web addresses.</summary>
public interface IDeviceInfo
{
    /// <summary>The application's version text, e.g. "1.0.0".</summary>
    string ApplicationVersion { get; }

    /// <summary>The application's identifier, e.g. "org.turnlab.game".</summary>
    string ApplicationIdentifier { get; }

    /// <summary>The device's language as an English name, e.g. "English", "German".</summary>
    string DeviceLanguage { get; }

    /// <summary>Opens a web address with the device's handler (a browser).</summary>
    void OpenUrl(string url);
}
