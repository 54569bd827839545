using System.Diagnostics;
using System.Globalization;
using System.Text;
using Npgsql;
using TurnLab.ResearchServer;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.LoadTest.Scale;

/// <summary>
/// Builds a store of a study's games for measuring the service at scale: a SQLite file or a
/// PostgreSQL database holding <c>--records</c> session records, each with its trace, and the
/// two table versions their games played. The records go through the service's own session store
/// (its schema, its insert, its batches), so what is stored is what the service stores; the traces
/// and installation keys go in the service's rows in large transactions (<see cref="ITraceBulkWriter"/>).
/// The store's clock is set to each game's arrival, so records spread over the study's months.
/// </summary>
internal static class StoreBuilder
{
    public const string Usage = """
               TurnLab.LoadTest build-store --records N (--sqlite PATH | --postgres CONNECTION)
          build-store   writes N made-up games of a study (records and traces) into a new store;
                        a PostgreSQL database named in CONNECTION is created when it does not exist
        """;

    // Records arriving within this much of each other are written as one batch, stamped with the last one's arrival.
    private static readonly TimeSpan ArrivalWindow = TimeSpan.FromHours(1);

    private const int TraceBatch = 5_000;

    public static async Task<int> RunAsync(string[] args, TextWriter output)
    {
        long records = 0;
        string? sqlite = null, postgres = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--records" when long.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 10_000_000:
                    records = n;
                    break;
                case "--sqlite":
                    sqlite = args[i + 1];
                    break;
                case "--postgres":
                    postgres = args[i + 1];
                    break;
                default:
                    return Refuse(output);
            }
        }
        if (records == 0 || args.Length % 2 != 0 || (sqlite is null) == (postgres is null))
            return Refuse(output);
        if (sqlite is not null && File.Exists(sqlite))
        {
            output.WriteLine($"{sqlite} exists already: a store is built new, never added to");
            return 2;
        }
        if (postgres is not null && !await PrepareDatabaseAsync(postgres, output))
            return 2;

        var watch = Stopwatch.StartNew();
        var clock = new StudyClock(StudyGames.StudyStart.AddDays(-1));
        using var loggers = LoggerFactory.Create(builder => builder.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning));
        var options = new ResearchServiceOptions { DatabasePath = sqlite ?? "", PostgresConnectionString = postgres };
        await using var factory = StoreFactory.Open(options, loggers, clock);
        var firstTable = await File.ReadAllTextAsync(ResearchServiceOptions.BundledExperimentTablePath);
        var study = new StudyGames(records, firstTable, SecondTable(firstTable));
        await KeepTablesAsync(factory.OpenExperimentTables(), study, clock);

        var sessions = factory.OpenSessions();
        await using var traces = sqlite is not null
            ? (ITraceBulkWriter)new SqliteTraceBulkWriter(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = Path.GetFullPath(sqlite) }.ToString())
            : new PostgresTraceBulkWriter(postgres!);
        try
        {
            await WriteGamesAsync(study, sessions, traces, clock, output, watch);
        }
        finally
        {
            if (sessions is IAsyncDisposable disposable)
                await disposable.DisposeAsync();
        }

        var stored = await CountAsync(factory.OpenSessions());
        if (postgres is not null)
            await AnalyzeAsync(postgres);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"built {stored} records with their traces in {watch.Elapsed.TotalSeconds:F0} s: {sqlite ?? new NpgsqlConnectionStringBuilder(postgres).Database}"));
        return stored == records ? 0 : 1;
    }

    private static int Refuse(TextWriter output)
    {
        output.WriteLine("usage:" + Environment.NewLine + Usage);
        return 2;
    }

    /// <summary>The second table version: one parameter changed and one experiment more, as a study's second phase might.</summary>
    private static string SecondTable(string first) =>
        first.Replace("BoxSpeed\t1.4", "BoxSpeed\t1.6", StringComparison.Ordinal).TrimEnd('\n')
        + "\nExperiment\tRhythm\nProbability\t0.2\nBoxSize\t1\nBoxSpeed\t1.2\nEasyTurn\t2\t3\nHardTurn\t4\t6\n";

    private static async Task KeepTablesAsync(IExperimentTableStore tables, StudyGames study, StudyClock clock)
    {
        clock.Set(StudyGames.StudyStart.AddDays(-1));
        var first = await tables.KeepFileVersionAsync(study.FirstTable.Text);
        await tables.MarkServedAsync(first.Id, StudyGames.StudyStart.AddHours(-1));
        clock.Set(StudyGames.SecondTableServed.AddHours(-2));
        var second = await tables.AddUploadAsync(study.SecondTable.Text);
        await tables.MarkServedAsync(second.Id, StudyGames.SecondTableServed);
    }

    private static async Task WriteGamesAsync(StudyGames study, ISessionStore sessions, ITraceBulkWriter traces, StudyClock clock, TextWriter output, Stopwatch watch)
    {
        // Blocks are made and parsed on the pool a few ahead of the writer, which takes them in order.
        var ahead = new Queue<Task<List<(SessionRecord Record, TraceRecord Trace, StudyGame Game)>>>();
        var next = 0;
        void MakeAhead()
        {
            while (ahead.Count < Environment.ProcessorCount && next < study.Blocks)
            {
                var block = next++;
                ahead.Enqueue(Task.Run(() => study.Block(block)
                    .Select(game => (SessionRecordParser.Parse(Encoding.UTF8.GetBytes(game.RecordJson)), TraceRecord.Parse(Encoding.UTF8.GetBytes(game.TraceJson)), game))
                    .ToList()));
            }
        }

        var window = new List<Task<StoreResult>>();
        var pendingTraces = new List<(TraceRecord, DateTimeOffset, string)>(TraceBatch);
        DateTimeOffset? windowStart = null;
        long written = 0, reported = 0;
        var progressStep = Math.Max(study.Blocks * (long)StudyGames.BlockSize / 10, 1);
        MakeAhead();
        while (ahead.Count > 0)
        {
            var block = await ahead.Dequeue();
            MakeAhead();
            foreach (var (record, trace, game) in block)
            {
                if (windowStart is { } opened && game.ArrivedAt - opened > ArrivalWindow)
                {
                    await Task.WhenAll(window);
                    window.Clear();
                    windowStart = null;
                }
                windowStart ??= game.ArrivedAt;
                clock.Set(game.ArrivedAt);
                window.Add(sessions.AddAsync(record));
                pendingTraces.Add((trace, game.ArrivedAt, game.KeyHash));
                written++;
            }
            if (pendingTraces.Count >= TraceBatch)
            {
                await Task.WhenAll(window);
                window.Clear();
                windowStart = null;
                await traces.WriteAsync(pendingTraces, CancellationToken.None);
                pendingTraces.Clear();
            }
            if (written - reported >= progressStep)
            {
                reported = written;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {written} records after {watch.Elapsed.TotalSeconds:F0} s"));
            }
        }
        await Task.WhenAll(window);
        await traces.WriteAsync(pendingTraces, CancellationToken.None);
    }

    private static async Task<long> CountAsync(ISessionStore sessions)
    {
        try
        {
            return await sessions.CountAsync();
        }
        finally
        {
            if (sessions is IAsyncDisposable disposable)
                await disposable.DisposeAsync();
        }
    }

    /// <summary>Creates the database when it does not exist; refuses one that already holds records.</summary>
    private static async Task<bool> PrepareDatabaseAsync(string connectionString, TextWriter output)
    {
        var target = new NpgsqlConnectionStringBuilder(connectionString);
        var admin = new NpgsqlConnectionStringBuilder(connectionString) { Database = "postgres", Pooling = false };
        await using (var connection = new NpgsqlConnection(admin.ToString()))
        {
            await connection.OpenAsync();
            await using var exists = new NpgsqlCommand("SELECT 1 FROM pg_database WHERE datname = $1", connection);
            exists.Parameters.AddWithValue(target.Database!);
            if (await exists.ExecuteScalarAsync() is null)
            {
                // The name goes in as a quoted identifier, so no character of it can change the statement.
                await using var create = new NpgsqlCommand($"CREATE DATABASE \"{target.Database!.Replace("\"", "\"\"", StringComparison.Ordinal)}\"", connection);
                await create.ExecuteNonQueryAsync();
                return true;
            }
        }
        await using var store = new NpgsqlConnection(connectionString);
        await store.OpenAsync();
        await using var table = new NpgsqlCommand("SELECT to_regclass('sessions') IS NOT NULL", store);
        if (await table.ExecuteScalarAsync() is not true)
            return true;
        await using var count = new NpgsqlCommand("SELECT EXISTS (SELECT 1 FROM sessions)", store);
        if (await count.ExecuteScalarAsync() is true)
        {
            output.WriteLine($"database {target.Database} holds records already: a store is built new, never added to");
            return false;
        }
        return true;
    }

    // A database that has run a while has its statistics; a fresh bulk load has none until autovacuum comes by.
    private static async Task AnalyzeAsync(string connectionString)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var analyze = new NpgsqlCommand("VACUUM ANALYZE", connection) { CommandTimeout = 0 };
        await analyze.ExecuteNonQueryAsync();
    }

    /// <summary>The stores' clock: the arrival of the game being written, so each record is stamped when the study would have sent it.</summary>
    private sealed class StudyClock(DateTimeOffset start) : TimeProvider
    {
        private long ticks = start.UtcTicks;

        public void Set(DateTimeOffset at) => Interlocked.Exchange(ref ticks, at.UtcTicks);

        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);
    }
}
