using System.Globalization;

namespace TurnLab.Benchmarks;

/// <summary>
/// CPU time of this process's threads, grouped as the main thread, the software rasteriser's
/// threads ("llvmpipe-N") and the rest of the runtime, and of the X server that shows the
/// window, read from the kernel's scheduler figures (nanoseconds on a core, and waiting for
/// one). On a machine without them (not Linux) every reading is zero.
/// </summary>
internal static class ThreadClock
{
    public const string Main = "main";
    public const string Raster = "raster";
    public const string Runtime = "runtime";
    public const string XServer = "X server";

    public static readonly string[] Groups = [Main, Raster, Runtime, XServer];

    private static readonly int? XServerPid = FindXServer();

    /// <summary>Nanoseconds run and waited so far by each thread (the X server's under its own process id), with the thread's group.</summary>
    public static Dictionary<(int Pid, int Tid), (string Group, long Run, long Wait)> Read()
    {
        var threads = new Dictionary<(int, int), (string, long, long)>();
        var self = Environment.ProcessId;
        foreach (var (tid, run, wait) in Threads(self))
        {
            var group = tid == self ? Main : Comm(self, tid).StartsWith("llvmpipe", StringComparison.Ordinal) ? Raster : Runtime;
            threads[(self, tid)] = (group, run, wait);
        }

        if (XServerPid is { } x)
        {
            foreach (var (tid, run, wait) in Threads(x))
            {
                threads[(x, tid)] = (XServer, run, wait);
            }
        }

        return threads;
    }

    /// <summary>
    /// Nanoseconds run and waited between two readings, by group, of the threads in both: a
    /// thread that ended meanwhile takes its time with it, one that started had none before.
    /// </summary>
    public static Dictionary<string, (long Run, long Wait)> Between(
        Dictionary<(int Pid, int Tid), (string Group, long Run, long Wait)> before,
        Dictionary<(int Pid, int Tid), (string Group, long Run, long Wait)> after)
    {
        var totals = Groups.ToDictionary(g => g, _ => (0L, 0L));
        foreach (var (thread, (group, run, wait)) in after)
        {
            var (_, run0, wait0) = before.GetValueOrDefault(thread, (group, 0L, 0L));
            var (r, w) = totals[group];
            totals[group] = (r + run - run0, w + wait - wait0);
        }

        return totals;
    }

    /// <summary>How many of this process's threads belong to the rasteriser.</summary>
    public static int RasterThreads()
    {
        var self = Environment.ProcessId;
        return Threads(self).Count(t => Comm(self, t.Tid).StartsWith("llvmpipe", StringComparison.Ordinal));
    }

    private static IEnumerable<(int Tid, long Run, long Wait)> Threads(int pid)
    {
        string[] tasks;
        try
        {
            tasks = Directory.GetDirectories($"/proc/{pid}/task");
        }
        catch (IOException)
        {
            yield break;
        }
        catch (UnauthorizedAccessException)
        {
            yield break;
        }

        foreach (var task in tasks)
        {
            string line;
            try
            {
                line = File.ReadAllText(Path.Combine(task, "schedstat"));
            }
            catch (IOException)
            {
                continue; // the thread ended meanwhile
            }

            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length >= 2 && int.TryParse(Path.GetFileName(task), out var tid))
            {
                yield return (tid, long.Parse(fields[0], CultureInfo.InvariantCulture), long.Parse(fields[1], CultureInfo.InvariantCulture));
            }
        }
    }

    private static string Comm(int pid, int tid)
    {
        try
        {
            return File.ReadAllText($"/proc/{pid}/task/{tid}/comm").Trim();
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>The virtual X server of this display: the Xvfb process whose command line names the display's number.</summary>
    private static int? FindXServer()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } display)
        {
            return null;
        }

        var number = display[display.IndexOf(':', StringComparison.Ordinal)..].Split('.')[0];
        foreach (var dir in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid))
            {
                continue;
            }

            try
            {
                if (File.ReadAllText(Path.Combine(dir, "comm")).Trim() == "Xvfb"
                    && File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0').Contains(number))
                {
                    return pid;
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        return null;
    }
}
