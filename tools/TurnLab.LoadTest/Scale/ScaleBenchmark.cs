/*
 * Turns a list of SQLite and PostgreSQL stores into one Markdown table of times, sizes and peak
 * memory. RunAsync reads the options, then for each store prints the rows of MeasureServiceAsync,
 * followed by those of MeasureReferencesAsync, each under its own BenchLock when a lock file is
 * given. The service's requests go through GetAsync, with PeakMiB reset before and read after each
 * one; the references are child processes run by RunMeasuredAsync under GNU time. Memory, load and
 * core figures come from /proc, so the measurements need Linux, with flock, sqlite3 or psql on the
 * path as the options require.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace TurnLab.LoadTest.Scale;

/// <summary>
/// The research service on large stores, as a researcher uses it: for each store given, a
/// standalone service process is started on it and asked for the dashboard page (twice: the
/// first view and the page's own refresh) and for every export, each timed to its first body byte
/// and to its last, with the service's peak memory (resident set) during that request alone.
/// Beside them, in the same run and on the same store, what the database gives without the
/// service: a one-pass aggregate and a CSV of the same rows (<see cref="ScaleReference"/>, a
/// process of its own) and the database's own command-line CSV (sqlite3 -csv, or psql's COPY).
/// With a lock file each store's measurement holds the lock, so nothing else measured on the
/// machine meanwhile; the lock is let go between stores.
/// </summary>
internal static partial class ScaleBenchmark
{
    public const string Usage = """
               TurnLab.LoadTest scale [--sqlite PATH]... [--postgres CONNECTION]... [--lock FILE] [--heap-limit-mb N] [--timeout S] [--requests A,B,...]
          scale         times the dashboard and the exports of a standalone service on each store against the database's own
                        one-pass reference and command-line CSV; prints a table (figures in seconds and MiB).
                        --requests names some of: / ,/ (refresh),/sessions.csv,/sessions,/traces,/turns.csv,/sessions.parquet
        """;

    /// <summary>
    /// Serves both as the default run and as the list --requests is checked against. The order
    /// matters: "/ (refresh)" is a second view of the page because "/" has already been asked of
    /// the same process.
    /// </summary>
    private static readonly string[] AllRequests = ["/", "/ (refresh)", "/sessions.csv", "/sessions", "/traces", "/turns.csv", "/sessions.parquet"];

    /// <summary>
    /// Returns 0 once the table is printed and 2 for bad arguments. A measured request or reference
    /// that fails or times out becomes a row's status and does not change the exit code.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output)
    {
        var stores = new List<(string Kind, string Target)>();
        string? lockFile = null;
        var heapLimit = 6144;
        var timeout = TimeSpan.FromMinutes(5);
        var requests = AllRequests;
        // Options are read in name and value pairs. With an odd count the last argument is not
        // looked at here: three arguments handle index 0 and stop at 2, and the remainder check
        // below then refuses them.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--sqlite" or "--postgres":
                    // Dropping the two dashes turns "--sqlite" into the kind "sqlite";
                    // MeasureReferencesAsync puts them back when it passes the store on.
                    stores.Add((args[i][2..], args[i + 1]));
                    break;
                // A when clause that fails falls through to default, so an unknown request or a
                // number out of range prints the usage. The names must match exactly, "(refresh)"
                // included, and run in the order given.
                case "--requests" when args[i + 1].Split(',') is var named && named.All(AllRequests.Contains):
                    requests = named;
                    break;
                case "--lock":
                    lockFile = args[i + 1];
                    break;
                case "--heap-limit-mb" when int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var mb) && mb is >= 256 and <= 65536:
                    heapLimit = mb;
                    break;
                case "--timeout" when int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s is > 0 and <= 3600:
                    timeout = TimeSpan.FromSeconds(s);
                    break;
                default:
                    output.WriteLine("usage:" + Environment.NewLine + Usage);
                    return 2;
            }
        }
        if (stores.Count == 0 || args.Length % 2 != 0)
        {
            output.WriteLine("usage:" + Environment.NewLine + Usage);
            return 2;
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scale benchmark, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, cores {AffinityOf()}, service heap limit {heapLimit} MiB, request timeout {timeout.TotalSeconds:F0} s"));
        output.WriteLine();
        // The nine columns are filled by position in Row.ToString, so a change here needs the same
        // change there.
        output.WriteLine("| store | records | request | status | first byte s | total s | MiB out | peak MiB | load |");
        output.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var (kind, target) in stores)
        {
            // For PostgreSQL the label takes just the database name from the connection string,
            // which keeps the user and password out of the table.
            var name = kind == "sqlite" ? Path.GetFileNameWithoutExtension(target) : "postgres " + new Npgsql.NpgsqlConnectionStringBuilder(target).Database;
            // The lock is held for the service's requests and again for the references, not across both:
            // between them others may measure.
            using (lockFile is null ? null : await BenchLock.TakeAsync(lockFile, Console.Error))
            {
                foreach (var row in await MeasureServiceAsync(name, kind, target, heapLimit, timeout, requests))
                    output.WriteLine(row.ToString());
            }
            // Without a lock file the resource is null, which using accepts, and the block runs
            // unguarded. The waiting notice goes to standard error so that it does not land among
            // the table rows.
            using (lockFile is null ? null : await BenchLock.TakeAsync(lockFile, Console.Error))
            {
                foreach (var row in await MeasureReferencesAsync(name, kind, target, timeout))
                    output.WriteLine(row.ToString());
            }
        }
        return 0;
    }

    /// <summary>
    /// One service process answers the whole list of requests, so each one meets the caches and the
    /// heap that the earlier ones left. The rows come back together after the last request.
    /// </summary>
    private static async Task<List<Row>> MeasureServiceAsync(string name, string kind, string target, int heapLimitMiB, TimeSpan timeout, string[] requests)
    {
        var rows = new List<Row>();
        var audit = Path.Combine(Path.GetTempPath(), $"turnlab-scale-audit-{Environment.ProcessId}.jsonl");
        // Started before the process, so the "(service start)" row covers launching it and
        // answering the first count.
        var started = Stopwatch.StartNew();
        // The runtime reads DOTNET_GCHeapHardLimit as hexadecimal bytes: 6144 MiB shifted left by
        // 20 is 6442450944, written 0x180000000. The cast to long comes first because that value
        // does not fit an int.
        using (var service = ServiceProcess.Start(
                   [kind == "sqlite" ? $"--Research:Database={target}" : $"--Research:PostgreSql={target}", $"--Research:AuditLog={audit}"],
                   environment: new Dictionary<string, string> { ["DOTNET_GCHeapHardLimit"] = "0x" + ((long)heapLimitMiB << 20).ToString("x", CultureInfo.InvariantCulture) },
                   timeout: TimeSpan.FromMinutes(30)))
        {
            // The client's own timeout is switched off so that the token in GetAsync is the one
            // limit on a request.
            using var client = new HttpClient { BaseAddress = service.Address, Timeout = Timeout.InfiniteTimeSpan };
            var count = (await client.GetStringAsync("sessions/count")).Trim();
            rows.Add(new Row(name, count, "(service start)", "", null, started.Elapsed, null, PeakMiB(service.ProcessId, reset: false), Load()));
            foreach (var request in requests)
            {
                // The reset brings the peak down to what the process holds now, not to zero, so
                // memory kept from earlier requests is still the floor of this figure.
                PeakMiB(service.ProcessId, reset: true);
                // The label may carry a note after a space: "/ (refresh)" requests "/" while the
                // table shows the whole label.
                var path = request.Split(' ')[0];
                var (status, firstByte, total, bytes) = await GetAsync(client, path, timeout);
                rows.Add(new Row(name, count, "GET " + request, status, firstByte, total, bytes / 1048576.0, PeakMiB(service.ProcessId, reset: false), Load()));
            }
            File.Delete(audit);
        }
        return rows;
    }

    /// <summary>
    /// Runs the reference process twice and the database's own tool once, one after another, so
    /// they do not compete with each other.
    /// </summary>
    private static async Task<List<Row>> MeasureReferencesAsync(string name, string kind, string target, TimeSpan timeout)
    {
        var rows = new List<Row>();
        foreach (var what in new[] { "aggregate", "csv" })
        {
            // Starts this same program again with the scale-reference verb, followed by the three
            // arguments ScaleReference.RunAsync insists on. Its output is kept, since the figures
            // are read from it.
            var reference = await RunMeasuredAsync("dotnet", [Path.Combine(AppContext.BaseDirectory, "TurnLab.LoadTest.dll"), "scale-reference", what, "--" + kind, target], timeout, countOutput: false);
            var figures = ReferenceLine().Match(reference.Output);
            // When the line matches, the times are the child's own, without runtime start-up or
            // opening the connection. When it does not, the total falls back to the wall time of
            // the whole process and the first-row and size cells stay blank. A timeout shows as
            // "exit -1".
            rows.Add(new Row(name, "", $"reference {what} (one pass)", reference.ExitCode == 0 ? "ok" : $"exit {reference.ExitCode}",
                figures.Success ? TimeSpan.FromSeconds(double.Parse(figures.Groups[1].Value, CultureInfo.InvariantCulture)) : null,
                figures.Success ? TimeSpan.FromSeconds(double.Parse(figures.Groups[2].Value, CultureInfo.InvariantCulture)) : reference.Elapsed,
                figures.Success ? long.Parse(figures.Groups[3].Value, CultureInfo.InvariantCulture) / 1048576.0 : null, reference.PeakMiB, Load()));
        }
        // Both tools run ScaleReference.Query, so they return the rows the csv reference returns.
        // The output is counted and dropped, which keeps a large store's CSV out of this process's
        // memory. Unlike the reference's figures, these times include the tool's start-up.
        var tool = kind == "sqlite"
            ? await RunMeasuredAsync("sqlite3", ["-readonly", "-csv", "-header", target, ScaleReference.Query.ReplaceLineEndings(" ")], timeout, countOutput: true)
            : await RunMeasuredAsync("psql", ["-X", "-q", "-d", LibpqConnection(target), "-c", $"COPY ({ScaleReference.Query.ReplaceLineEndings(" ")}) TO STDOUT WITH (FORMAT csv, HEADER)"], timeout, countOutput: true);
        rows.Add(new Row(name, "", kind == "sqlite" ? "sqlite3 -csv (same rows)" : "psql COPY csv (same rows)", tool.ExitCode == 0 ? "ok" : $"exit {tool.ExitCode}",
            tool.FirstByte, tool.Elapsed, tool.Bytes / 1048576.0, tool.PeakMiB, Load()));
        return rows;
    }

    /// <summary>One GET read to its end: the status, the time to the first body byte and to the last, and the body's length.</summary>
    private static async Task<(string Status, TimeSpan? FirstByte, TimeSpan Total, long Bytes)> GetAsync(HttpClient client, string path, TimeSpan timeout)
    {
        // One token covers the headers and the whole body, so the limit is on the complete
        // request.
        using var cancel = new CancellationTokenSource(timeout);
        var watch = Stopwatch.StartNew();
        TimeSpan? firstByte = null;
        long bytes = 0;
        try
        {
            // Returning at the headers leaves the body to be streamed below; the default would
            // buffer it all first and make the first-byte time meaningless. The path is made
            // relative to the base address, so "/" becomes an empty path.
            using var response = await client.GetAsync(path.TrimStart('/'), HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token);
            var buffer = new byte[1 << 16];
            int read;
            while ((read = await body.ReadAsync(buffer, cancel.Token)) > 0)
            {
                // Set by the first read that brings data; an empty body leaves it null and its
                // cell blank.
                firstByte ??= watch.Elapsed;
                bytes += read;
            }
            // An error status such as 500 also ends here, with its body counted, because the
            // status is reported and not thrown.
            return (((int)response.StatusCode).ToString(CultureInfo.InvariantCulture), firstByte, watch.Elapsed, bytes);
        }
        catch (OperationCanceledException)
        {
            // What arrived before the limit is kept, so the row shows how far the response got.
            return ($"timeout after {timeout.TotalSeconds:F0} s", firstByte, watch.Elapsed, bytes);
        }
        catch (HttpRequestException e)
        {
            return ("failed: " + e.Message, firstByte, watch.Elapsed, bytes);
        }
    }

    /// <summary>
    /// After a timeout ExitCode is -1 and PeakMiB is null. With counted output, Output holds just
    /// what the program wrote to standard error.
    /// </summary>
    private sealed record Measured(int ExitCode, string Output, TimeSpan? FirstByte, TimeSpan Elapsed, long Bytes, double? PeakMiB);

    /// <summary>Runs a program under GNU time for its peak resident set; with <paramref name="countOutput"/> its output is counted, not kept.</summary>
    private static async Task<Measured> RunMeasuredAsync(string program, string[] arguments, TimeSpan timeout, bool countOutput)
    {
        var peakFile = Path.Combine(Path.GetTempPath(), $"turnlab-scale-peak-{Environment.ProcessId}.txt");
        var start = new ProcessStartInfo("/usr/bin/time") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The -o option sends GNU time's report to a file, apart from the program's standard
        // error, and %M makes that report the peak resident set in KiB.
        foreach (var argument in (string[])["-o", peakFile, "-f", "%M", program, .. arguments])
            start.ArgumentList.Add(argument);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        using var cancel = new CancellationTokenSource(timeout);
        // Standard error is drained alongside standard output; left unread, a full pipe could
        // block the child while the loop below waits for it.
        var errors = process.StandardError.ReadToEndAsync(cancel.Token);
        TimeSpan? firstByte = null;
        long bytes = 0;
        var text = new System.Text.StringBuilder();
        try
        {
            var buffer = new char[1 << 16];
            int read;
            while ((read = await process.StandardOutput.ReadAsync(buffer, cancel.Token)) > 0)
            {
                firstByte ??= watch.Elapsed;
                bytes += read;
                if (!countOutput)
                    text.Append(buffer, 0, read);
            }
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            // The program is a child of time, so killing time alone would leave it running into
            // the next measurement.
            process.Kill(entireProcessTree: true);
            return new Measured(-1, "timeout", firstByte, watch.Elapsed, bytes, null);
        }
        var elapsed = watch.Elapsed;
        text.Append(await errors);
        // The last line is taken because GNU time puts a message about a non-zero exit status
        // ahead of the figure. A last line of 51200 gives 50 MiB; a missing or unreadable report
        // gives null.
        double? peak = File.Exists(peakFile) && long.TryParse(File.ReadAllText(peakFile).Trim().Split('\n')[^1], CultureInfo.InvariantCulture, out var kib) ? kib / 1024.0 : null;
        File.Delete(peakFile);
        return new Measured(process.ExitCode, text.ToString(), firstByte, elapsed, bytes, peak);
    }

    /// <summary>The process's peak resident set in MiB since the last reset; <paramref name="reset"/> starts a new peak from now.</summary>
    private static double? PeakMiB(int processId, bool reset)
    {
        try
        {
            if (reset)
            {
                // Writing 5 to clear_refs makes the kernel restart the VmHWM high-water mark from
                // the current resident set.
                File.WriteAllText($"/proc/{processId}/clear_refs", "5");
                return null;
            }
            // A line such as "VmHWM:   204800 kB" is cut to 204800 and divided by 1024, giving 200
            // MiB.
            var line = File.ReadLines($"/proc/{processId}/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line is null ? null : long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException)
        {
            // A process that has already gone has no /proc entry; the cell is then blank and the
            // run goes on.
            return null;
        }
    }

    // psql reads libpq's key=value form, not the .NET driver's; the socket folder or host, user and database are all a throwaway server needs.
    private static string LibpqConnection(string connectionString)
    {
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(connectionString);
        return string.Create(CultureInfo.InvariantCulture, $"host='{builder.Host}' port={builder.Port} user='{builder.Username}' dbname='{builder.Database}'");
    }

    /// <summary>
    /// The first field is the one-minute load average, read as the row is made, so it shows how
    /// busy the machine was around that measurement.
    /// </summary>
    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    /// <summary>
    /// Gives the cores this process may run on, which child processes inherit, in the kernel's form
    /// such as "0-3,8". If that cannot be read, the processor count stands in: 8 gives "0-7".
    /// </summary>
    private static string AffinityOf()
    {
        var cores = Enumerable.Range(0, Environment.ProcessorCount).ToList();
        try
        {
            var allowed = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal));
            return allowed?["Cpus_allowed_list:".Length..].Trim() ?? $"0-{cores[^1]}";
        }
        catch (IOException)
        {
            return $"0-{cores[^1]}";
        }
    }

    /// <summary>
    /// Must stay in step with the line ScaleReference.RunAsync prints. The groups are the seconds
    /// to the first row, the total seconds and the bytes; the row count is matched but not
    /// captured.
    /// </summary>
    [GeneratedRegex(@"first-row ([\d.]+) total ([\d.]+) rows \d+ bytes (\d+)")]
    private static partial Regex ReferenceLine();

    /// <summary>
    /// One table line. A null time, size or peak becomes an empty cell, which keeps "not measured"
    /// apart from zero.
    /// </summary>
    private sealed record Row(string Store, string Records, string Request, string Status, TimeSpan? FirstByte, TimeSpan Total, double? MiB, double? PeakMiB, string Load)
    {
        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"| {Store} | {Records} | {Request} | {Status} | {(FirstByte is { } first ? first.TotalSeconds.ToString("F3", CultureInfo.InvariantCulture) : "")} | {Total.TotalSeconds:F3} | {(MiB is { } mib ? mib.ToString("F1", CultureInfo.InvariantCulture) : "")} | {(PeakMiB is { } peak ? peak.ToString("F0", CultureInfo.InvariantCulture) : "")} | {Load} |");
    }
}

/// <summary>
/// The machine's measurement lock, held by flock(1) itself: it waits in turn with the other
/// waiters, says when it holds the lock, and lets go when its input closes.
/// </summary>
internal sealed class BenchLock : IDisposable
{
    private readonly Process holder;

    /// <summary>
    /// Private so that an instance exists only after TakeAsync has seen the lock granted.
    /// </summary>
    private BenchLock(Process holder) => this.holder = holder;

    public static async Task<BenchLock> TakeAsync(string path, TextWriter output)
    {
        var start = new ProcessStartInfo("flock") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // flock runs the shell once it has the lock and keeps it until that command ends. "held"
        // signals the grant, and cat then blocks on its input, so the lock lasts as long as this
        // process keeps the pipe open, and ends too if this process dies.
        foreach (var argument in (string[])[path, "sh", "-c", "echo held; exec cat >/dev/null"])
            start.ArgumentList.Add(argument);
        var holder = Process.Start(start)!;
        var held = holder.StandardOutput.ReadLineAsync();
        // The one-second delay decides just whether to print the notice; the await below goes on
        // waiting with no limit.
        if (await Task.WhenAny(held, Task.Delay(TimeSpan.FromSeconds(1))) != held)
            output.WriteLine($"(waiting for {path})");
        // A null line means flock ended without running the command, so the lock was not obtained.
        if (await held != "held")
        {
            holder.Dispose();
            throw new IOException($"could not take the lock {path}");
        }
        return new BenchLock(holder);
    }

    public void Dispose()
    {
        // Closing the input ends cat and with it flock's hold. The wait of up to ten seconds lets
        // that happen before the caller goes on.
        holder.StandardInput.Close();
        holder.WaitForExit(10_000);
        holder.Dispose();
    }
}
