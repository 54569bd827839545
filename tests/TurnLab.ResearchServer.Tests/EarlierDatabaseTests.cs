using System.Collections.Concurrent;
using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// Databases that earlier builds made and filled (dumped in EarlierDatabases/) open in this one:
/// upgraded once, their records, traces and tables as they were, and a second open changes nothing.
/// </summary>
public sealed class EarlierDatabaseTests(SessionStoreContractTests.Databases databases) : IClassFixture<SessionStoreContractTests.Databases>, IDisposable
{
    private const string UpgradeWarning = "Trace table upgraded";

    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-earlier-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    public static TheoryData<string, string> Fixtures
    {
        get
        {
            var data = new TheoryData<string, string>();
            foreach (var store in SessionStoreContractTests.StoreNames)
            {
                foreach (var build in new[] { "sessions-only", "traces-without-session-numbers", "before-schema-versions" })
                    data.Add(store, build);
            }

            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public async Task ADatabaseOfAnEarlierBuildOpensUpgradesOnceAndASecondOpenChangesNothing(string store, string build)
    {
        var database = await LoadAsync(store, build);
        var hadTraces = build != "sessions-only";
        var log = new CapturedLog();

        await using (var service = await database.StartAsync(log))
        {
            // Every step, each once: those that bring the earlier build's tables up to date and any after them.
            var steps = store == SessionStoreContractTests.Postgres ? PostgresSchema.Steps : SqliteSchema.Steps;
            Assert.Equal(steps.Select(step => step.Version), await database.AppliedStepsAsync());
            var listed = await service.ListAsync();
            Assert.Equal([(6, 1, 19), (6, 2, 23), (7, 1, 5)], listed.Select(r =>
                (r.GetProperty("SessionNumber").GetInt32(), r.GetProperty("GameoverCount").GetInt32(), r.GetProperty("TotalGameScore").GetInt32())));
            Assert.Equal(7, listed[2].GetProperty("ExtraFields").GetProperty("LevelSeed").GetInt32());
            // The trace the earlier build kept still links to its record, numbered from its own text.
            Assert.Equal(hadTraces ? "[0.25,0.5]" : "null", listed[1].GetProperty("PreciseDistancesOnTurnArray").GetRawText());
            Assert.Equal(build == "traces-without-session-numbers" ? 1 : 0, log.Count(UpgradeWarning));
            // The dashboard's tables hold what was stored before: its records' turns and the trace's.
            var dashboard = await service.Host.Services.GetRequiredService<Dashboard.DashboardQueries>()
                .LoadAsync(new Dashboard.SessionFilter(null, null, null, IncludeBots: true), splitByVersion: false, null, CancellationToken.None);
            Assert.Equal(3, dashboard.RecordCount);
            Assert.Equal(hadTraces ? 1 : 0, dashboard.Summary.Sum(row => row.Traces));
            Assert.Equal(hadTraces ? 0.375 : double.NaN, dashboard.Summary.Single().MeanPreciseDistance, 9);
            Assert.Equal(listed.Sum(r => r.GetProperty("DistancesOnTurnArray").GetArrayLength()), dashboard.Groups.Sum(g => g.PerFrameDistances.Total));

            // A record the earlier build stored is known by its content still; new ones go on from its ids.
            using var again = await service.PostRecordAsync(RecordOf(listed[0]));
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
            Assert.Contains("\"Id\":1", await again.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            using var added = await service.PostRecordAsync(Records.Valid("after the upgrade").ToJsonString());
            using (var answer = JsonDocument.Parse(await added.Content.ReadAsStringAsync()))
                Assert.True(answer.RootElement.GetProperty("Id").GetInt64() > 4, answer.RootElement.GetRawText());
            using var trace = await TraceTests.PostTraceAsync(service, TraceTests.TraceOf(Records.Valid("after the upgrade"), 1.5).ToJsonString());
            Assert.Equal(HttpStatusCode.Created, trace.StatusCode);
            if (build == "before-schema-versions")
                Assert.Equal("Experiment\tBaseline\nProbability\t1\nBoxSize\t2.5\nBoxSpeed\t0.5\nEasyTurn\t4\t6\nHardTurn\t8\t9\n", await service.Client.GetStringAsync("experiments.tsv"));
        }

        var upgraded = await database.SnapshotAsync();
        await using (await database.StartAsync(log))
        {
        }

        Assert.Equal(upgraded, await database.SnapshotAsync());
        Assert.Equal(build == "traces-without-session-numbers" ? 1 : 0, log.Count(UpgradeWarning));
    }

    [Theory]
    [MemberData(nameof(SessionStoreContractTests.Stores), MemberType = typeof(SessionStoreContractTests))]
    public async Task ADatabaseANewerBuildMigratedIsRefusedAndLeftAsItWas(string store)
    {
        var database = await LoadAsync(store, "before-schema-versions");
        await using (await database.StartAsync(new CapturedLog()))
        {
        }

        await database.ExecuteAsync("INSERT INTO schema_migrations (version, description, applied_at) VALUES (99, 'from a newer build', '2030-01-01T00:00:00Z')");
        var before = await database.SnapshotAsync();

        var refused = await Assert.ThrowsAsync<SchemaVersionException>(() => database.StartAsync(new CapturedLog()));

        Assert.Contains("version 99", refused.Message, StringComparison.Ordinal);
        Assert.Equal(before, await database.SnapshotAsync());
    }

    /// <summary>The record as the game posted it, from its listing.</summary>
    private static string RecordOf(JsonElement listed) =>
        new System.Text.Json.Nodes.JsonObject(TurnLab.Research.Contract.WireForm.Keys.Select(key =>
            KeyValuePair.Create(key, System.Text.Json.Nodes.JsonNode.Parse(listed.GetProperty(key).GetRawText())))).ToJsonString();

    private async Task<EarlierDatabase> LoadAsync(string store, string build)
    {
        var sql = await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "EarlierDatabases", $"{(store == SessionStoreContractTests.Postgres ? "postgres" : "sqlite")}-{build}.sql"));
        EarlierDatabase database = store == SessionStoreContractTests.Postgres
            ? new PostgresEarlierDatabase(databases.NewPostgresDatabase())
            : new SqliteEarlierDatabase(Path.Combine(folder, $"{build}-{Guid.NewGuid():N}.db"));
        await database.ExecuteAsync(sql);
        return database;
    }

    private abstract class EarlierDatabase
    {
        public abstract Task<TestService> StartAsync(CapturedLog log);

        public async Task ExecuteAsync(string sql)
        {
            await using var connection = await ConnectAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            await command.ExecuteNonQueryAsync();
        }

        public async Task<int[]> AppliedStepsAsync()
        {
            var steps = new List<int>();
            await using var connection = await ConnectAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = "SELECT version FROM schema_migrations ORDER BY version";
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
                steps.Add(Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture));
            return [.. steps];
        }

        /// <summary>Every table's definition, indexes and rows, as text.</summary>
        public async Task<string> SnapshotAsync()
        {
            var text = new StringBuilder();
            await using var connection = await ConnectAsync();
            foreach (var query in await SchemaQueriesAsync(connection))
            {
                await using var command = connection.CreateCommand();
                command.CommandText = query;
                await using var reader = await command.ExecuteReaderAsync();
                while (await reader.ReadAsync())
                {
                    for (var i = 0; i < reader.FieldCount; i++)
                        text.Append(reader.IsDBNull(i) ? "NULL" : Convert.ToString(reader.GetValue(i) is byte[] bytes ? Convert.ToHexString(bytes) : reader.GetValue(i), CultureInfo.InvariantCulture)).Append('|');
                    text.Append('\n');
                }
            }

            return text.ToString();
        }

        protected abstract Task<DbConnection> ConnectAsync();

        /// <summary>Queries that list the schema, then one per table that lists its rows.</summary>
        protected abstract Task<List<string>> SchemaQueriesAsync(DbConnection connection);

        protected static async Task<List<string>> TablesAsync(DbConnection connection, string query)
        {
            var tables = new List<string>();
            await using var command = connection.CreateCommand();
            command.CommandText = query;
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
                tables.Add(reader.GetString(0));
            return tables;
        }
    }

    private sealed class SqliteEarlierDatabase(string path) : EarlierDatabase
    {
        public override Task<TestService> StartAsync(CapturedLog log) =>
            TestService.StartAsync(configure: options => options.DatabasePath = path, hooks: new ResearchServiceHooks { LoggerProvider = log });

        protected override async Task<DbConnection> ConnectAsync()
        {
            var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            await connection.OpenAsync();
            return connection;
        }

        protected override async Task<List<string>> SchemaQueriesAsync(DbConnection connection)
        {
            var tables = await TablesAsync(connection, "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name");
            return ["SELECT type, name, tbl_name, sql FROM sqlite_master ORDER BY name", .. tables.Select(table => $"SELECT * FROM \"{table}\" ORDER BY 1")];
        }
    }

    private sealed class PostgresEarlierDatabase(string connectionString) : EarlierDatabase
    {
        public override Task<TestService> StartAsync(CapturedLog log) =>
            TestService.StartAsync(postgresConnectionString: connectionString, hooks: new ResearchServiceHooks { LoggerProvider = log });

        protected override async Task<DbConnection> ConnectAsync()
        {
            var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            return connection;
        }

        protected override async Task<List<string>> SchemaQueriesAsync(DbConnection connection)
        {
            var tables = await TablesAsync(connection, "SELECT table_name FROM information_schema.tables WHERE table_schema = 'public' ORDER BY table_name");
            return
            [
                "SELECT table_name, column_name, data_type, is_nullable, column_default, is_identity FROM information_schema.columns WHERE table_schema = 'public' ORDER BY table_name, ordinal_position",
                "SELECT indexname, indexdef FROM pg_indexes WHERE schemaname = 'public' ORDER BY indexname",
                "SELECT conname, pg_get_constraintdef(oid) FROM pg_constraint WHERE connamespace = 'public'::regnamespace ORDER BY conname",
                .. tables.Select(table => $"SELECT t::text FROM \"{table}\" t ORDER BY 1"),
            ];
        }
    }

    [PostgresFact]
    public async Task AStepThatRunsLongerThanTheConnectionsCommandTimeoutIsNotCutOff()
    {
        // Filling a new table from a large store's every record takes minutes; here a step of 2 s meets a 1 s timeout.
        var connectionString = new NpgsqlConnectionStringBuilder(databases.NewPostgresDatabase()) { CommandTimeout = 1 }.ToString();
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using (var transaction = await connection.BeginTransactionAsync())
        {
            SchemaStep[] steps = [new(1, "a long fill", (c, t, _) => SchemaMigrator.Execute(c, t, "SELECT pg_sleep(2)"))];
            SchemaMigrator.Run(connection, transaction, steps, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, TimeProvider.System);
            await transaction.CommitAsync();
        }

        await using var version = new NpgsqlCommand("SELECT max(version) FROM schema_migrations", connection);
        Assert.Equal(1, Convert.ToInt32(await version.ExecuteScalarAsync(), CultureInfo.InvariantCulture));
    }

    /// <summary>The service's log lines, kept to count.</summary>
    private sealed class CapturedLog : ILoggerProvider
    {
        private readonly ConcurrentQueue<string> lines = new();

        public int Count(string text) => lines.Count(line => line.Contains(text, StringComparison.Ordinal));

        public ILogger CreateLogger(string categoryName) => new Logger(lines);

        public void Dispose()
        {
        }

        private sealed class Logger(ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue(formatter(state, exception));
        }
    }
}
