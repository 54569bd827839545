using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace TurnLab.Benchmarks;

/// <summary>
/// Milliseconds from a process's start to its first frame on screen: the published desktop
/// program (its own log line says when its first frame was shown) against a bare window of the
/// same library that opens and draws one frame. Launches of the two alternate in one run, each in
/// a fresh data folder, so both see the same machine load. Run under a display (xvfb-run -a).
/// </summary>
internal static partial class LaunchBenchmark
{
    public static int Run(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: launch PATH-TO-PUBLISHED-TurnLab [launches]");
            return 2;
        }

        var program = Path.GetFullPath(args[0]);
        var launches = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 11;
        var game = new List<double>();
        var bare = new List<double>();
        for (var i = 0; i < launches; i++)
        {
            game.Add(LaunchGame(program));
            bare.Add(LaunchBare());
        }

        Console.WriteLine($"Launch to first frame, {launches} launches each (median, then every launch)");
        Console.WriteLine($"Game program : {Median(game),6:F0} ms   ({string.Join(" ", game.Select(t => t.ToString("F0", CultureInfo.InvariantCulture)))})");
        Console.WriteLine($"Bare window  : {Median(bare),6:F0} ms   ({string.Join(" ", bare.Select(t => t.ToString("F0", CultureInfo.InvariantCulture)))})");
        Console.WriteLine($"Ratio game / bare: {Median(game) / Median(bare):F2}");
        return 0;
    }

    /// <summary>The bare window: open, draw one frame, say when, close.</summary>
    public static int RunBareWindow()
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.InitWindow(1280, 720, "bare");
        Rl.BeginDrawing();
        Rl.ClearBackground(Color.SkyBlue);
        Rl.EndDrawing();
        Console.WriteLine($"First frame shown {(DateTime.UtcNow - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds:F0} ms after the program started");
        Rl.CloseWindow();
        return 0;
    }

    private static double LaunchGame(string program)
    {
        var folder = Directory.CreateTempSubdirectory("turnlab-launch-");
        try
        {
            RunToEnd(Command(program, $"--frames 1 --DataFolder={folder.FullName}"));
            var log = File.ReadAllText(Path.Combine(folder.FullName, "turnlab.log"));
            return FirstFrame(log) ?? throw new InvalidOperationException($"The program logged no first frame:\n{log}");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static double LaunchBare()
    {
        var output = RunToEnd(Command(typeof(LaunchBenchmark).Assembly.Location, "launch-bare"));
        return FirstFrame(output) ?? throw new InvalidOperationException($"The bare window reported no first frame:\n{output}");
    }

    /// <summary>
    /// How to start a program given as its apphost or as its assembly: an assembly (this one, when
    /// the benchmark itself was started as "dotnet TurnLab.Benchmarks.dll") runs under the same
    /// dotnet host as this process, never under the process's own path, which is then the host.
    /// </summary>
    private static ProcessStartInfo Command(string program, string arguments)
    {
        if (!program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            return new ProcessStartInfo(program, arguments);
        }

        var apphost = Path.ChangeExtension(program, OperatingSystem.IsWindows() ? ".exe" : null);
        if (File.Exists(apphost))
        {
            return new ProcessStartInfo(apphost, arguments);
        }

        var host = Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
        return new ProcessStartInfo(host, $"\"{program}\" {arguments}");
    }

    private static string RunToEnd(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{start.FileName} {start.Arguments} did not end within a minute.");
        }

        return output.Result + errors.Result;
    }

    private static double? FirstFrame(string text) =>
        FirstFrameLine().Match(text) is { Success: true } m ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    [GeneratedRegex(@"First frame shown (\d+) ms after the program started")]
    private static partial Regex FirstFrameLine();
}
