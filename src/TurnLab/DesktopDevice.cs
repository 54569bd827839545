using System.Diagnostics;
using System.Reflection;
using TurnLab.Engine.Logging;
using TurnLab.Game.Platform;

namespace TurnLab;

/// <summary>The desktop's answers to the device questions: version of this program, the user's language, a browser for web addresses.</summary>
internal sealed class DesktopDevice : IDeviceInfo
{
    private static readonly Dictionary<string, string> LanguageNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = "English", ["de"] = "German", ["fr"] = "French", ["es"] = "Spanish", ["it"] = "Italian",
        ["pt"] = "Portuguese", ["ru"] = "Russian", ["uk"] = "Ukrainian", ["pl"] = "Polish", ["nl"] = "Dutch",
        ["tr"] = "Turkish", ["ja"] = "Japanese", ["ko"] = "Korean", ["zh"] = "Chinese", ["ar"] = "Arabic",
        ["sv"] = "Swedish", ["fi"] = "Finnish", ["da"] = "Danish", ["no"] = "Norwegian", ["nb"] = "Norwegian",
        ["cs"] = "Czech", ["hu"] = "Hungarian", ["el"] = "Greek", ["he"] = "Hebrew", ["id"] = "Indonesian",
        ["th"] = "Thai", ["vi"] = "Vietnamese", ["ro"] = "Romanian", ["bg"] = "Bulgarian",
    };

    public string ApplicationVersion { get; } = ReadVersion();

    public string ApplicationIdentifier => "org.turnlab.game";

    public string DeviceLanguage { get; } = ReadLanguage();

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

    private static string ReadLanguage()
    {
        foreach (var variable in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrWhiteSpace(value) || value is "C" or "POSIX" || value.StartsWith("C.", StringComparison.Ordinal))
            {
                continue;
            }

            var code = value.Split('_', '.', ':', '-', '@')[0];
            if (LanguageNames.TryGetValue(code, out var name))
            {
                return name;
            }
        }

        return "English";
    }
}
