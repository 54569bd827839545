using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace TurnLab.Tests;

/// <summary>The built desktop program run as a child process, as a user would start it.</summary>
internal sealed class ProgramProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder errors = new();

    private ProgramProcess(IEnumerable<string> args, string? unsetVariable = null, PrivateDisplay? display = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TurnLab.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        if (unsetVariable is not null)
        {
            start.Environment.Remove(unsetVariable);
        }

        display?.PassTo(start);

        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Append(output, e.Data);
        process.ErrorDataReceived += (_, e) => Append(errors, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>Whether the program ended within <paramref name="limit"/>; it is left running otherwise.</summary>
    public bool HasExitedWithin(TimeSpan limit) => process.WaitForExit(limit);

    public string Output => Read(output);

    /// <summary>What the program wrote to standard error, one entry per line.</summary>
    public string[] ErrorLines => Read(errors).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public static ProgramProcess Start(params IEnumerable<string> args) => new(args);

    /// <summary>Starts the program with its window on <paramref name="display"/>, where no other test's window can take its input.</summary>
    public static ProgramProcess StartOn(PrivateDisplay display, params IEnumerable<string> args) => new(args, display: display);

    /// <summary>Runs the program to its end; its exit code.</summary>
    public static (int Exit, ProgramProcess Run) RunToEnd(TimeSpan limit, params IEnumerable<string> args)
    {
        var run = Start(args);
        return (run.WaitForExit(limit), run);
    }

    /// <summary>Runs the program to its end with its window on <paramref name="display"/>; its exit code.</summary>
    public static (int Exit, ProgramProcess Run) RunToEndOn(PrivateDisplay display, TimeSpan limit, params IEnumerable<string> args)
    {
        var run = StartOn(display, args);
        return (run.WaitForExit(limit), run);
    }

    /// <summary>Runs the program to its end without <paramref name="variable"/> in its environment (DISPLAY: a machine with no display).</summary>
    public static (int Exit, ProgramProcess Run) RunToEndWithout(string variable, TimeSpan limit, params IEnumerable<string> args)
    {
        var run = new ProgramProcess(args, variable);
        return (run.WaitForExit(limit), run);
    }

    /// <exception cref="TimeoutException">The program was still running after <paramref name="limit"/>; it is killed.</exception>
    public int WaitForExit(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not end within {limit}; standard error: {Read(errors)}");
        }

        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>SIGKILL: the program ends at once, with no chance to save anything.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit();
    }

    /// <summary>SIGTERM, as a service manager or <c>kill</c> sends it.</summary>
    public void Terminate() => SendSignal(15);

    /// <summary>SIGINT, as Ctrl-C in a terminal sends it.</summary>
    public void Interrupt() => SendSignal(2);

    /// <summary>SIGHUP, as a closed terminal sends it.</summary>
    public void Hangup() => SendSignal(1);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private void SendSignal(int signal)
    {
        if (SystemKill(process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"Signal {signal} could not be sent to process {process.Id}");
        }
    }

    private static void Append(StringBuilder target, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (target)
        {
            target.Append(line).Append('\n');
        }
    }

    private static string Read(StringBuilder source)
    {
        lock (source)
        {
            return source.ToString();
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SystemKill(int pid, int signal);
}
