namespace TurnLab.Game.Platform;

/// <summary>Device facts given up front; opened addresses are remembered (tests, headless runs).</summary>
public sealed class FixedDeviceInfo(string applicationVersion = "1.0.0", string applicationIdentifier = "org.turnlab.game", string deviceLanguage = "English") : IDeviceInfo
{
    public string ApplicationVersion { get; } = applicationVersion;

    public string ApplicationIdentifier { get; } = applicationIdentifier;

    public string DeviceLanguage { get; } = deviceLanguage;

    public List<string> OpenedUrls { get; } = [];

    public void OpenUrl(string url) => OpenedUrls.Add(url);
}
