/*
 * Runs one set of checks against a real service on either database, posting records and traces
 * over HTTP and reading them back through its answers, exports and stores. Each theory takes a
 * store name, asks the shared Databases fixture for a new empty database and starts a service on
 * it. A Database is a pair of delegates bound to one file or connection string, so a test can stop
 * one service and start another on the same data, or run SQL before the first start. Records and
 * traces are built by helpers of the neighbouring test classes, and expected values follow from
 * the order of posting.
 */
using System.Text;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// What the service promises of its records' store, run against the SQLite file and against
/// PostgreSQL alike: each record stored once by its content, listed in arrival order with its
/// fields, kept across restarts, and matched to the experiment table it was played under.
/// </summary>
public sealed class SessionStoreContractTests(SessionStoreContractTests.Databases databases) : IClassFixture<SessionStoreContractTests.Databases>
{
    /// <summary>
    /// The two names serve as theory arguments and as keys: New compares its argument with Postgres
    /// and gives a SQLite file for anything else.
    /// </summary>
    public const string Sqlite = "SQLite";
    public const string Postgres = "PostgreSQL";

    /// <summary>The stores to run the contract against: PostgreSQL only where its server programs are installed.</summary>
    public static TheoryData<string> Stores => new(StoreNames);

    /// <summary>
    /// Crosses each store with five second posts, the flag saying whether the store must take that
    /// post for a duplicate. The texts are also the arms of the switch in
    /// IdentityIsTheRecordsContent, which throws on one it does not know, so change both together.
    /// </summary>
    public static TheoryData<string, string, bool> Variants
    {
        get
        {
            var data = new TheoryData<string, string, bool>();
            foreach (var store in StoreNames)
            {
                data.Add(store, "the same content again", true);
                data.Add(store, "same content, other spacing, key order and number spelling", true);
                data.Add(store, "one distance differs", false);
                data.Add(store, "only the game over count differs", false);
                data.Add(store, "an extra key added", false);
            }

            return data;
        }
    }

    /// <summary>
    /// A null MissingReason lets PostgreSQL in. Otherwise the theories run on SQLite alone and
    /// still pass, which is why the fact below checks the list itself.
    /// </summary>
    internal static string[] StoreNames => TemporaryPostgres.MissingReason is null ? [Sqlite, Postgres] : [Sqlite];

    /// <summary>
    /// Fails if the list leaves PostgreSQL out while this fact runs, so the theories cannot quietly
    /// shrink to SQLite.
    /// </summary>
    [PostgresFact]
    public void TheContractRunsAgainstPostgreSqlWhereItIsInstalled() => Assert.Contains(Postgres, StoreNames);

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task RecordsAreStoredAndListedInArrivalOrderWithTheirFields(string store)
    {
        // Starts 125 ms into a second so that a store keeping whole seconds fails: the first
        // record is due at 10:00:00.125 and, 1.5 s later, the second at 10:00:01.625.
        var clock = new TestClock(new DateTimeOffset(2026, 6, 1, 10, 0, 0, 125, TimeSpan.Zero));
        await using var service = await databases.New(store, new ResearchServiceHooks { Time = clock }).StartAsync();
        var first = Records.Valid("first");
        // The empty array must come back as an array of length 0, not as null or a missing key.
        var second = Records.Valid("second").With("GameoverCount", 7).With("DistancesOnTurnArray", new JsonArray());

        using var stored = await service.PostRecordAsync(first.ToJsonString());
        clock.Advance(TimeSpan.FromSeconds(1.5));
        using var other = await service.PostRecordAsync(second.ToJsonString());
        // Posted after the clock moved and before it moves again, so the trace's time equals the
        // clock's present reading when it is checked below.
        using var trace = await TraceTests.PostTraceAsync(service, TraceTests.TraceOf(first, 0.5).ToJsonString());

        Assert.Equal((HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.Created), (stored.StatusCode, other.StatusCode, trace.StatusCode));
        var listed = await service.ListAsync();
        Assert.Equal(["first", "second"], listed.Select(session => session.GetProperty("UserID").GetString()));
        // Ids have to rise with arrival but need not be consecutive.
        Assert.True(listed[0].GetProperty("Id").GetInt64() < listed[1].GetProperty("Id").GetInt64());
        // The time the service's clock gave each, kept to the tick.
        Assert.Equal(["2026-06-01T10:00:00.1250000Z", "2026-06-01T10:00:01.6250000Z"], listed.Select(session => session.GetProperty("ReceivedAt").GetString()));
        Assert.Equal(clock.GetUtcNow(), (await service.Host.Traces.ReadAllAsync().SingleAsync()).ReceivedAt);
        // Walks the keys that were posted, so a field the listing drops or renames fails too, with
        // its key as the message. Values are compared as JSON, not as text.
        foreach (var key in first.Select(field => field.Key))
            Assert.True(JsonNode.DeepEquals(first[key], JsonNode.Parse(listed[0].GetProperty(key).GetRawText())), key);
        Assert.Equal(7, listed[1].GetProperty("GameoverCount").GetInt32());
        Assert.Equal(0, listed[1].GetProperty("DistancesOnTurnArray").GetArrayLength());
        Assert.Equal(2, await service.CountAsync());
        Assert.Equal(2, await service.Host.Store.CountAsync());
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task KeysBeyondTheWireFormAreStoredOnceAndListedAsSent(string store)
    {
        var database = databases.New(store);
        await using var service = await database.StartAsync();
        // Long enough to dwarf the rest of the record, so that a second stored copy shows clearly
        // in the size measured below.
        var notes = new string('n', 100_000);
        var record = Records.Valid("with extras").With("Notes", notes).With("LevelSeed", 7);

        using var stored = await service.PostRecordAsync(record.ToJsonString());
        using var again = await service.PostRecordAsync(record.ToJsonString());

        // The repeat is answered OK instead of Created, and Single below fails if it left a second
        // row.
        Assert.Equal((HttpStatusCode.Created, HttpStatusCode.OK), (stored.StatusCode, again.StatusCode));
        var extras = (await service.ListAsync()).Single().GetProperty("ExtraFields");
        Assert.Equal(notes, extras.GetProperty("Notes").GetString());
        Assert.Equal(7, extras.GetProperty("LevelSeed").GetInt32());
        // The posted text holds the extra keys; no second copy of them is kept beside it.
        var size = Convert.ToInt64(await database.ScalarAsync(
            "SELECT SUM(LENGTH(raw_data) + COALESCE(LENGTH(extra_fields), 0) + LENGTH(passed_time_periods) + LENGTH(distances_on_turn)) FROM sessions"),
            System.Globalization.CultureInfo.InvariantCulture);
        // One copy of the text gives a little over 100,000 characters, within the 2,000 allowed
        // for the other fields and both arrays; a second copy would give over 200,000. COALESCE is
        // needed because a null extra_fields would make the row's whole sum null.
        Assert.InRange(size, notes.Length, notes.Length + 2_000);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task TextFieldsAreStoredCharacterForCharacter(string store)
    {
        // Characters a text conversion on the way could drop or change: a leading U+FEFF (read
        // as a byte-order mark by UTF-16 readers), a reversed one, one outside the basic plane,
        // a combining accent, and a text that is only spaces.
        var texts = new Dictionary<string, string>
        {
            ["UserID"] = "\uFEFFbom-user",
            ["ApplicationVersion"] = "\uFFFE1.0",
            ["Strategy"] = "Fast\U0001F600Small",
            ["StartSessionDate"] = "e\u0301",
            ["EndSessionDate"] = "   ",
        };
        await using var service = await databases.New(store).StartAsync();
        // One record carries all five texts. The result of With is not used here, so it has to
        // change the record in place.
        var record = Records.Valid();
        foreach (var (key, text) in texts)
            record.With(key, text);

        using var stored = await service.PostRecordAsync(record.ToJsonString());

        Assert.Equal(HttpStatusCode.Created, stored.StatusCode);
        // Compared as the hex of the UTF-8 bytes, which makes invisible differences readable in a
        // failure. The accented e must stay 65CC81; a store that composed it would give C3A9.
        var listed = (await service.ListAsync()).Single();
        foreach (var (key, text) in texts)
            Assert.Equal(Convert.ToHexString(Encoding.UTF8.GetBytes(text)), Convert.ToHexString(Encoding.UTF8.GetBytes(listed.GetProperty(key).GetString()!)));
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public async Task IdentityIsTheRecordsContent(string store, string variant, bool isDuplicate)
    {
        await using var service = await databases.New(store).StartAsync();
        var original = Records.Valid();
        // The changed variants start from a new Records.Valid(), because With changes the record
        // it is called on and would otherwise alter the original too.
        var other = variant switch
        {
            "the same content again" => original.ToJsonString(),
            "same content, other spacing, key order and number spelling" => Respelled(original),
            "one distance differs" => Records.Valid().With("DistancesOnTurnArray", new JsonArray(0.1, 0.35, -0.06)).ToJsonString(),
            "only the game over count differs" => Records.Valid().With("GameoverCount", 3).ToJsonString(),
            "an extra key added" => Records.Valid().With("LevelSeed", 1).ToJsonString(),
            _ => throw new ArgumentOutOfRangeException(nameof(variant)),
        };

        using var first = await service.PostRecordAsync(original.ToJsonString());
        using var second = await service.PostRecordAsync(other);

        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        Assert.Equal(isDuplicate ? HttpStatusCode.OK : HttpStatusCode.Created, second.StatusCode);
        // A duplicate is answered with the id of the record already stored, so a client that sends
        // again learns the same id; different content must get a new one.
        Assert.Equal(isDuplicate, await IdOf(first) == await IdOf(second));
        Assert.Equal(isDuplicate ? 1 : 2, await service.CountAsync());
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task ConcurrentIdenticalPostsAreStoredOnce(string store)
    {
        await using var service = await databases.New(store).StartAsync();
        var json = Records.Valid().ToJsonString();

        // WhenAll runs through the sequence and so starts all twenty posts before any is awaited,
        // which makes them compete for the same insert.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => service.PostRecordAsync(json)));

        Assert.All(answers, answer => Assert.True(answer.IsSuccessStatusCode, answer.StatusCode.ToString()));
        // Exactly one post may create the record. The other nineteen must still succeed and, as
        // the next check shows, report the winner's id instead of a conflict.
        Assert.Single(answers, answer => answer.StatusCode == HttpStatusCode.Created);
        Assert.Single((await Task.WhenAll(answers.Select(IdOf))).Distinct());
        Assert.Equal(1, await service.CountAsync());
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task RecordsAndTheirIdentitySurviveARestartOnTheSameDatabase(string store)
    {
        // Kept in a variable because both starts must come from the same Database; a second call
        // to New would give an empty one.
        var database = databases.New(store);
        var json = Records.Valid().ToJsonString();
        long id;
        // The block disposes the first service before the second starts, so what is found
        // afterwards came from the database and not from memory.
        await using (var service = await database.StartAsync())
        {
            using var stored = await service.PostRecordAsync(json);
            using var other = await service.PostRecordAsync(Records.Valid("other").ToJsonString());
            Assert.Equal((HttpStatusCode.Created, HttpStatusCode.Created), (stored.StatusCode, other.StatusCode));
            id = await IdOf(stored);
        }

        await using var restarted = await database.StartAsync();
        using var again = await restarted.PostRecordAsync(json);

        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(id, await IdOf(again));
        // The first name is the UserID that Records.Valid() gives when called without one. The
        // repeated post must neither add a row nor move the record in the list.
        Assert.Equal(["5b2f0c1e-0000-4000-8000-000000000001", "other"],
            (await restarted.ListAsync()).Select(session => session.GetProperty("UserID").GetString()));
        Assert.Equal(2, await restarted.Host.Store.CountAsync());
    }

    // Two quick launches: game over 1 of each started in the same second, so only the session number tells the games apart.
    [Theory]
    [MemberData(nameof(Stores))]
    public async Task TracesOfTwoLaunchesGamesThatShareUserStartAndCountAreBothKeptAndEachLinkedToItsOwnRecord(string store)
    {
        // The two records keep the same user, start and game over count and differ in session
        // number and score.
        await using var service = await databases.New(store).StartAsync();
        var earlier = Records.Valid().With("SessionNumber", 6).With("TotalGameScore", 19);
        var later = Records.Valid().With("SessionNumber", 7).With("TotalGameScore", 21);
        // The empty body only disposes the two answers. The order matters: the lists below expect
        // session 6 before session 7.
        using (await service.PostRecordAsync(earlier.ToJsonString()))
        using (await service.PostRecordAsync(later.ToJsonString()))
        {
        }

        using var first = await TraceTests.PostTraceAsync(service, TraceTests.TraceOf(earlier, 0.5, 1.5).ToJsonString());
        using var second = await TraceTests.PostTraceAsync(service, TraceTests.TraceOf(later, 3).ToJsonString());
        // Same game as the second trace but another distance. It is answered OK with the stored
        // trace's id, and the 9 is dropped: the listing below still shows 3.
        using var again = await TraceTests.PostTraceAsync(service, TraceTests.TraceOf(later, 9).ToJsonString());

        Assert.Equal((HttpStatusCode.Created, HttpStatusCode.Created, HttpStatusCode.OK), (first.StatusCode, second.StatusCode, again.StatusCode));
        Assert.Equal(await IdOf(second), await IdOf(again));
        using (var traces = JsonDocument.Parse(await service.Client.GetStringAsync("traces")))
        {
            Assert.Equal([6, 7], traces.RootElement.EnumerateArray().Select(t => t.GetProperty("Trace").GetProperty("SessionNumber").GetInt32()));
        }

        var listed = await service.ListAsync();
        Assert.Equal([[0.5, 1.5], [3.0]], listed.Select(PreciseDistancesOf));
        // The export joins distances with semicolons and writes 3.0 as 3. The column is found by
        // its header, so moving it does not break the test, while a missing one gives index -1 and
        // throws.
        var rows = ExportTests.ParseCsv(await service.Client.GetStringAsync("sessions.csv"));
        var column = rows[0].IndexOf("PreciseDistancesOnTurnArray");
        Assert.Equal(["0.5;1.5", "3"], rows.Skip(1).Select(row => row[column]));
        // The mean runs over distances, not over traces: (0.5 + 1.5 + 3) / 3 = 1.667, whereas the
        // mean of the two traces' means, 1 and 3, would be 2.
        Assert.Contains("data-cell=\"mean-precise-distance\"><strong>1.667</strong> (2 traces)<", await service.Client.GetStringAsync(""), StringComparison.Ordinal);

        // The replay's lookup: each record's own trace.
        foreach (var (record, distances) in new[] { (earlier, new[] { 0.5, 1.5 }), (later, new[] { 3.0 }) })
        {
            // The first three arguments are equal for both records, so only the session number can
            // pick the right trace.
            var found = await service.Host.Traces.FindAsync(
                record["UserID"]!.GetValue<string>(), record["StartSessionDate"]!.GetValue<string>(), record["GameoverCount"]!.GetValue<int>(), record["SessionNumber"]!.GetValue<int>());
            Assert.Equal(distances, found!.Trace.PreciseDistancesOnTurnArray);
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task ATraceTableOfAnEarlierBuildIsUpgradedAndItsTracesStillLinkToTheirRecords(string store)
    {
        var database = databases.New(store);
        // Game over 2 of session 6, whose trace was kept; session 7's game with the same link
        // fields lost its trace to the earlier rule. Game over 3's trace text has no session number.
        var record = Records.Valid().With("SessionNumber", 6);
        var lostTrace = Records.Valid().With("SessionNumber", 7).With("TotalGameScore", 21);
        var unnumbered = Records.Valid().With("SessionNumber", 6).With("GameoverCount", 3);
        // The earlier table has no session column, so session 6 can be known only from this stored
        // text. The next trace has the number taken out and offers no session at all.
        var kept = TraceTests.TraceOf(record, 0.25).ToJsonString();
        var keptWithoutSession = TraceTests.TraceOf(unnumbered, 0.75).Without("SessionNumber").ToJsonString();
        // Runs before any service has opened the database, so the first start finds the earlier
        // table already there with two traces in it. One command carries both the table and its
        // rows.
        await database.ScalarAsync((store == Postgres ? EarlierPostgresTraces : EarlierSqliteTraces) + $"""
            INSERT INTO traces (received_at, user_id, start_session_date, gameover_count, precise_distances, raw_data)
            VALUES ('2025-03-15T14:07:00Z', '{record["UserID"]}', '{record["StartSessionDate"]}', 2, '[0.25]', '{kept}'),
                   ('2025-03-15T14:08:00Z', '{record["UserID"]}', '{record["StartSessionDate"]}', 3, '[0.75]', '{keptWithoutSession}');
            """);

        await using (var service = await database.StartAsync())
        {
            // Posting order fixes the order of the three expected lists below: session 6, session
            // 7, then game over 3.
            foreach (var posted in new[] { record, lostTrace, unnumbered })
            {
                using (await service.PostRecordAsync(posted.ToJsonString()))
                {
                }
            }

            // Session 7's record must show null, not session 6's 0.25, although user, start and
            // count match. The trace without a session number still links to its record through
            // those three fields.
            Assert.Equal([[0.25], null, [0.75]], (await service.ListAsync()).Select(PreciseDistancesOf));

            // The lost trace sent again (the game keeps it pending until it is stored): now it is.
            using var resent = await TraceTests.PostTraceAsync(service, TraceTests.TraceOf(lostTrace, 3).ToJsonString());
            Assert.Equal(HttpStatusCode.Created, resent.StatusCode);
            Assert.Equal([[0.25], [3.0], [0.75]], (await service.ListAsync()).Select(PreciseDistancesOf));
        }

        // Opened again: nothing more to upgrade, and the traces are as they were.
        await using var restarted = await database.StartAsync();
        // The trace carried over by the upgrade must still count as this game's: a new one is
        // answered OK and its 9 is not stored.
        using var again = await TraceTests.PostTraceAsync(restarted, TraceTests.TraceOf(record, 9).ToJsonString());
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal([[0.25], [3.0], [0.75]], (await restarted.ListAsync()).Select(PreciseDistancesOf));
        var found = await restarted.Host.Traces.FindAsync(record["UserID"]!.GetValue<string>(), record["StartSessionDate"]!.GetValue<string>(), 2, 6);
        // The stored text must survive the upgrade and the second start character for character,
        // not merely with equal values.
        Assert.Equal(kept, found!.Trace.Json);
        // Two traces carried over and the one sent again; neither the upgrade nor the repeat may
        // add another.
        Assert.Equal(3, await restarted.Host.Traces.ReadAllAsync().CountAsync());
    }

    // The trace tables as the build before session numbers made them, with its unique rule on the link fields alone.
    private const string EarlierSqliteTraces = """
        CREATE TABLE traces (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received_at TEXT NOT NULL,
            user_id TEXT NOT NULL,
            start_session_date TEXT NOT NULL,
            gameover_count INTEGER NOT NULL,
            precise_distances TEXT NOT NULL,
            raw_data TEXT NOT NULL,
            UNIQUE (user_id, start_session_date, gameover_count)
        );
        """;

    /// <summary>
    /// Has the same column names as the SQLite table, so one INSERT serves both. That INSERT leaves
    /// out id, because GENERATED ALWAYS refuses a value given for it.
    /// </summary>
    private const string EarlierPostgresTraces = """
        CREATE TABLE traces (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            received_at TIMESTAMPTZ NOT NULL DEFAULT now(),
            user_id TEXT NOT NULL,
            start_session_date TEXT NOT NULL,
            gameover_count INTEGER NOT NULL,
            precise_distances TEXT NOT NULL,
            raw_data TEXT NOT NULL,
            UNIQUE (user_id, start_session_date, gameover_count)
        );
        """;

    /// <summary>
    /// Gives null when the value is not an array, as for a record without a trace, and an empty
    /// array when the list is empty. A missing key throws, so the listing has to name the field
    /// even without a trace.
    /// </summary>
    private static double[]? PreciseDistancesOf(JsonElement session) =>
        session.GetProperty("PreciseDistancesOnTurnArray") is { ValueKind: JsonValueKind.Array } array ? [.. array.EnumerateArray().Select(e => e.GetDouble())] : null;

    /// <summary>
    /// Passes a new PostgreSQL connection string, or null for SQLite; the steps and checks are in
    /// ExportScenarioAsync.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public Task TableVersionsAreKeptInTheDatabaseAndMatchedToRecordsInTheExports(string store) =>
        ExperimentTableVersionTests.ExportScenarioAsync(store == Postgres ? databases.NewPostgresDatabase() : null);

    [Fact]
    public async Task AnUnreachableDatabaseFailsTheStartWithoutShowingThePassword()
    {
        // Nothing is expected to listen on port 1 of this machine, and the two second timeout
        // keeps the failure quick. A file path is set as well, so a start that fell back to SQLite
        // would not throw and the test would fail.
        var options = new ResearchServiceOptions
        {
            DatabasePath = "unused.db",
            PostgresConnectionString = "Host=127.0.0.1;Port=1;Username=nobody;Password=s3cret-word;Timeout=2",
        };

        var error = await Assert.ThrowsAnyAsync<Exception>(() => ResearchServiceHost.StartAsync(options));

        // ToString covers the inner exceptions and stack traces as well as the message, so a
        // password repeated deeper down is found too.
        Assert.DoesNotContain("s3cret-word", error.ToString(), StringComparison.Ordinal);
    }

    // The same record as another serializer might write it: indented, keys reversed, 0.5 as 5e-1.
    private static string Respelled(JsonObject record)
    {
        // A JsonNode can have only one parent, so each value is cloned; adding it to the new
        // object directly would throw.
        var reversed = new JsonObject(record.Reverse().Select(field => KeyValuePair.Create(field.Key, field.Value?.DeepClone())));
        var text = reversed.ToJsonString(new JsonSerializerOptions { WriteIndented = true }).Replace("0.5,", "5e-1,", StringComparison.Ordinal);
        // Makes sure the replacement found something. Without it, a change to the sample record
        // could leave the number spelling untested while the test still passed.
        Assert.Contains("5e-1,", text, StringComparison.Ordinal);
        return text;
    }

    /// <summary>
    /// Works for records and traces, stored or repeated, since each of those answers carries an Id.
    /// </summary>
    private static async Task<long> IdOf(HttpResponseMessage answer)
    {
        using var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("Id").GetInt64();
    }

    /// <summary>A database of one kind that services can be started on, again and again, and asked one value directly.</summary>
    internal sealed record Database(Func<Task<TestService>> StartAsync, Func<string, Task<object?>> ScalarAsync);

    /// <summary>New empty databases: SQLite files in a folder of the class, and PostgreSQL ones on a server started when the first test needs it.</summary>
    public sealed class Databases : IDisposable
    {
        private readonly Lazy<TemporaryPostgres> postgres = new(() => new TemporaryPostgres());
        private readonly string folder = Directory.CreateTempSubdirectory("turnlab-contract-").FullName;
        /// <summary>
        /// Counts the SQLite paths handed out. It is raised with Interlocked, so callers at the
        /// same time get different names, the first being research-1.db.
        /// </summary>
        private int files;

        /// <summary>
        /// The connection string or path is chosen once, outside the delegates, so each start and
        /// each query meets the same data. The hooks are shared as well: a test clock given here
        /// also serves a restarted service.
        /// </summary>
        internal Database New(string store, ResearchServiceHooks? hooks = null)
        {
            if (store == Postgres)
            {
                var connectionString = NewPostgresDatabase();
                return new Database(() => TestService.StartAsync(postgresConnectionString: connectionString, hooks: hooks), async sql =>
                {
                    await using var connection = new Npgsql.NpgsqlConnection(connectionString);
                    await connection.OpenAsync();
                    await using var command = new Npgsql.NpgsqlCommand(sql, connection);
                    return await command.ExecuteScalarAsync();
                });
            }

            // Only a path so far; the file appears when a service or a query first opens it,
            // whereas the PostgreSQL branch has asked for its database already.
            var path = NewSqlitePath();
            return new Database(() => TestService.StartAsync(configure: options => options.DatabasePath = path, hooks: hooks), async sql =>
            {
                // Without pooling, disposing the connection really closes the file, so no handle
                // lingers into a later start or the deletion of the folder.
                await using var connection = new Microsoft.Data.Sqlite.SqliteConnection(
                    new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
                await connection.OpenAsync();
                await using var command = connection.CreateCommand();
                command.CommandText = sql;
                return await command.ExecuteScalarAsync();
            });
        }

        public string NewPostgresDatabase() => postgres.Value.NewDatabase();

        /// <summary>A path for a new SQLite file, in the folder deleted with the fixture.</summary>
        public string NewSqlitePath() => Path.Combine(folder, $"research-{Interlocked.Increment(ref files)}.db");

        public void Dispose()
        {
            // Reading Value unchecked would start a PostgreSQL server only to stop it when no test
            // had asked for one.
            if (postgres.IsValueCreated)
            {
                postgres.Value.Dispose();
            }

            // Recursive, because the folder holds the database files and whatever SQLite left
            // beside them.
            Directory.Delete(folder, recursive: true);
        }
    }
}
