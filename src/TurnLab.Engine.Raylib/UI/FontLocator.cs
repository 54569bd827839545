using System.ComponentModel;
using System.Diagnostics;

namespace TurnLab.Engine.Raylib.UI;

/// <summary>Finds a TrueType sans-serif font on the machine: DejaVu Sans where it is, else what fontconfig offers, else a system font of the usual desktops.</summary>
internal static class FontLocator
{
    private static readonly string[] RegularFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    ];

    private static readonly string[] BoldFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    /// <summary>The regular and bold font files, each none when the machine has no usable one.</summary>
    public static (string? Regular, string? Bold) Find() =>
        (FirstFile(RegularFiles) ?? FontConfig("DejaVu Sans") ?? FontConfig("sans-serif"),
         FirstFile(BoldFiles) ?? FontConfig("DejaVu Sans:bold") ?? FontConfig("sans-serif:bold"));

    /// <summary>Whether the window library can rasterise the file (TrueType or OpenType outlines, not collections or bitmaps).</summary>
    public static bool IsUsable(string? path) =>
        path is not null
        && File.Exists(path)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? FirstFile(string[] candidates) => Array.Find(candidates, IsUsable);

    /// <summary>The file fontconfig matches to <paramref name="pattern"/>, if it is usable; none when fontconfig is missing.</summary>
    private static string? FontConfig(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(TimeSpan.FromSeconds(3)) || !output.Wait(TimeSpan.FromSeconds(1)))
            {
                process.Kill();
                return null;
            }

            var file = output.Result.Trim();
            return IsUsable(file) ? file : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
