using System.Diagnostics;
using System.Reflection;
using TurnLab.Engine.Logging;
using TurnLab.Game.Platform;

namespace TurnLab;

/// <summary>The desktop's answers to the device questions: version of this program, the user's language, a browser for web addresses.</summary>
internal sealed class DesktopDevice : IDeviceInfo
{
    /// <summary>What a record from a bot's run carries after the version, so that no analysis takes it for a person's.</summary>
    public const string BotVersionSuffix = "+autoplay";

    /// <summary>This program's version; with <see cref="BotVersionSuffix"/> in a run the bot plays.</summary>
    public string ApplicationVersion { get; }

    public string ApplicationIdentifier => "org.turnlab.game";

    /// <param name="language">The language setting ("ru", "es-ES", "Russian"); empty: the operating system's.</param>
    /// <param name="botPlays">The run is played by the bot (autoplay or headless).</param>
    public DesktopDevice(string? language = null, bool botPlays = false)
    {
        ApplicationVersion = ReadVersion() + (botPlays ? BotVersionSuffix : "");
        DeviceLanguage = ReadLanguage(language).ToString();
    }

    public string DeviceLanguage { get; }

    /// <summary>Opens http and https addresses in the desktop's browser; anything else is refused.</summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Error($"Refused to open \"{url}\": only http and https addresses are opened.");
            return;
        }

        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var _ = Process.Start(start);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Could not open a browser for {uri.AbsoluteUri}: {ex.Message}");
        }
    }

    private static string ReadVersion()
    {
        var version = typeof(DesktopDevice).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "1.0.0";
        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? version[..plus] : version;
    }

    /// <summary>
    /// The setting when it names a language, else the user's interface language as the operating
    /// system reports it to programs (LC_ALL, LC_MESSAGES, LANG, LANGUAGE, in the order the C
    /// library reads them); the program runs culture-invariant, so these are read here directly.
    /// </summary>
    internal static SystemLanguage ReadLanguage(string? setting, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            var chosen = SystemLanguages.FromName(setting);
            if (chosen != SystemLanguage.Unknown)
            {
                return chosen;
            }

            Log.Warning($"The Language setting \"{setting}\" names no known language; using the system's.");
        }

        environment ??= Environment.GetEnvironmentVariable;
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            var value = environment(variable);
            if (string.IsNullOrWhiteSpace(value) || value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal))
            {
                continue;
            }

            return SystemLanguages.FromName(value.Split(':')[0]);
        }

        return OperatingSystem.IsWindows() ? WindowsLanguage() : SystemLanguage.English;
    }

    /// <summary>Windows keeps the interface language out of the environment; ask it for its name.</summary>
    private static SystemLanguage WindowsLanguage()
    {
        var name = new char[85];
        var length = GetUserDefaultLocaleName(name, name.Length);
        return length > 1 ? SystemLanguages.FromName(new string(name, 0, length - 1)) : SystemLanguage.English;
    }

    [System.Runtime.InteropServices.DllImport("kernel32.dll", CharSet = System.Runtime.InteropServices.CharSet.Unicode)]
    private static extern int GetUserDefaultLocaleName([System.Runtime.InteropServices.Out] char[] lpLocaleName, int cchLocaleName);
}
