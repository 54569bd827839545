/*
 * Runs the research service as a child process and learns its address from what it prints. Start
 * launches it with both output streams redirected, blocks until the listening line appears, and
 * returns an instance that goes on collecting output for Output to show. If the process exits
 * first or the wait times out, Start cleans up and throws with the lines seen so far. Output
 * arrives on background threads, so the line lists are only touched under their locks.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace TurnLab.LoadTest;

/// <summary>
/// The standalone research service as its own process (the program beside this one), on a free
/// loopback port, optionally under a low open-file limit; killed, not asked, when a drill says so.
/// </summary>
internal sealed partial class ServiceProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Serves as its own lock, since output callbacks add lines while a caller may be reading
    /// Output.
    /// </summary>
    private readonly List<string> output = [];

    private ServiceProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
    }

    public Uri Address { get; }

    public bool HasExited => process.HasExited;

    /// <summary>The service's own process (under "ulimit" the shell has replaced itself with it).</summary>
    public int ProcessId => process.Id;

    public string Output
    {
        get
        {
            lock (output)
                return string.Join('\n', output);
        }
    }

    /// <summary>
    /// Starts the service and waits until it listens; <paramref name="descriptorLimit"/> sets "ulimit -n" first,
    /// <paramref name="environment"/> adds to the variables it inherits (the runtime's settings, say).
    /// </summary>
    public static ServiceProcess Start(IEnumerable<string> arguments, int? descriptorLimit = null, TimeSpan? timeout = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "TurnLab.ResearchServer.dll");
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose a free port, so the real one is known only from the
        // service's output.
        string[] command = ["dotnet", program, "--urls", "http://127.0.0.1:0", .. arguments];
        if (descriptorLimit is { } limit)
        {
            start.FileName = "/bin/sh";
            start.ArgumentList.Add("-c");
            // The "sh" added next fills $0, so "$@" passes the remaining arguments on unchanged,
            // without quoting. With a limit of 64 the shell runs "ulimit -n 64" and, only if that
            // succeeds, becomes the dotnet process.
            start.ArgumentList.Add($"ulimit -n {limit} && exec \"$@\"");
            start.ArgumentList.Add("sh");
        }
        else
        {
            start.FileName = command[0];
            command = command[1..];
        }
        foreach (var argument in command)
            start.ArgumentList.Add(argument);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        // Applied last, so a caller's value replaces an inherited one of the same name.
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;

        var process = Process.Start(start)!;
        // Asynchronous continuations keep the waiting code off the thread that delivers output.
        // The Try methods let a listening line and an exit race, and the first one decides.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var lines = new List<string>();
        void Read(string? line)
        {
            // A null line marks the end of a stream.
            if (line is null)
                return;
            lock (lines)
                lines.Add(line);
            if (ListeningLine().Match(line) is { Success: true } match)
                listening.TrySetResult(new Uri(match.Groups[1].Value.TrimEnd('/') + "/"));
        }
        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) => Read(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the service exited before it listened"));
        // Enabled after the handler is attached, so even a process that has already exited ends
        // the wait early.
        process.EnableRaisingEvents = true;

        try
        {
            var address = listening.Task.WaitAsync(timeout ?? TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
            var service = new ServiceProcess(process, address);
            lock (lines)
                service.output.AddRange(lines);
            process.OutputDataReceived += (_, e) => service.Keep(e.Data);
            process.ErrorDataReceived += (_, e) => service.Keep(e.Data);
            return service;
        }
        catch (Exception e)
        {
            // Disposing a Process only releases its handle, so a service that started too slowly
            // must be killed first or it would keep running.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.Dispose();
            lock (lines)
                throw new InvalidOperationException($"The research service did not start: {e.Message}\n{string.Join('\n', lines)}", e);
        }
    }

    /// <summary>SIGKILL: the process gets no chance to finish anything.</summary>
    public void Kill()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        // Waits at most 30 s for the exit. Calling Kill again is harmless, which lets Dispose
        // follow a drill's own Kill.
        process.WaitForExit(30_000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    private void Keep(string? line)
    {
        if (line is null)
            return;
        lock (output)
            output.Add(line);
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
