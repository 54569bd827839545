using System.Diagnostics;
using Npgsql;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// A throwaway PostgreSQL server for one test class: its own cluster in a temporary folder,
/// reached through a Unix socket in that folder only (no network port to pick or to collide on),
/// stopped and deleted afterwards. Started through the
/// "postgres" account when the tests run as root, since the server refuses to run as root.
/// </summary>
public sealed class TemporaryPostgres : IDisposable
{
    private readonly string folder;
    private readonly string binaries;
    private int databases;

    public TemporaryPostgres()
    {
        binaries = Binaries ?? throw new InvalidOperationException(MissingReason);
        folder = Directory.CreateTempSubdirectory("turnlab-postgres-").FullName;
        if (Environment.UserName == "root")
        {
            Run("chown", "postgres", folder);
        }

        RunServerTool("initdb", "-D", Data, "-U", "turnlab", "--auth=trust", "-E", "UTF8", "--no-sync");
        RunServerTool("pg_ctl", "-D", Data, "-l", Path.Combine(folder, "server.log"), "-w", "start",
            "-o", $"-k {folder} -c listen_addresses= -c fsync=off");
        AdminConnectionString = new NpgsqlConnectionStringBuilder { Host = folder, Username = "turnlab", Database = "postgres", Pooling = false }.ToString();
    }

    /// <summary>Why the PostgreSQL tests are skipped, or null when the server's programs are here.</summary>
    public static string? MissingReason => Binaries is null
        ? "PostgreSQL's server programs are not installed (.ci/run installs the postgresql package)"
        : null;

    public string AdminConnectionString { get; }

    private static string? Binaries =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(version => Path.Combine(version, "bin"))
                .Where(bin => File.Exists(Path.Combine(bin, "initdb")))
                .OrderByDescending(bin => bin, StringComparer.Ordinal)
                .FirstOrDefault()
            : null;

    private string Data => Path.Combine(folder, "data");

    /// <summary>A new, empty database on the server; the connection string to it.</summary>
    public string NewDatabase()
    {
        var name = $"research_{Interlocked.Increment(ref databases)}";
        using (var connection = new NpgsqlConnection(AdminConnectionString))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            create.ExecuteNonQuery();
        }

        return new NpgsqlConnectionStringBuilder(AdminConnectionString) { Database = name, Pooling = true }.ToString();
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        try
        {
            RunServerTool("pg_ctl", "-D", Data, "-m", "immediate", "-w", "stop");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private void RunServerTool(string tool, params string[] arguments)
    {
        var program = Path.Combine(binaries, tool);
        if (Environment.UserName == "root")
        {
            Run("runuser", ["-u", "postgres", "--", program, .. arguments]);
        }
        else
        {
            Run(program, arguments);
        }
    }

    private static void Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} did not finish within a minute");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} failed ({process.ExitCode}): {output.Result}{errors.Result}");
        }
    }
}

/// <summary>A test that needs PostgreSQL's server programs: skipped, with the reason, where they are missing.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute() => Skip = TemporaryPostgres.MissingReason;
}
