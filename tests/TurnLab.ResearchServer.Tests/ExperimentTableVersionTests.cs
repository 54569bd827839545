/*
 * Drives the experiment table routes over HTTP against a service started for each test. Fixture
 * writes FileTable to a temporary folder, starts the service on it with an access token, and sends
 * uploads, reads and records. The tests cover refused tables, checks that store nothing, uploads
 * that replace the served table, and the list of versions by SHA-256 hash. ExportScenarioAsync
 * steps a test clock through two tables and checks which one each exported record is matched to,
 * so there the order of servings, uploads and posts decides the result.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TurnLab.ResearchServer.Tests;

/// <summary>Uploaded experiment tables: checked with the game's reader, kept as versions, and matched to records in the exports.</summary>
public sealed class ExperimentTableVersionTests
{
    /// <summary>
    /// Two experiments, each cell parted by a tab. This is the text Fixture puts in the table file,
    /// so it is what is served until an upload succeeds.
    /// </summary>
    private const string FileTable = "Experiment\tBaseline\nProbability\t0.5\nBoxSize\t1\nBoxSpeed\t1\nEasyTurn\t1\t2\nHardTurn\t3\t7\n" +
        "Experiment\tFastSmall\nProbability\t0.5\nBoxSize\t0.7\nBoxSpeed\t1.4\nEasyTurn\t2\t4\nHardTurn\t2\t5\n";

    /// <summary>
    /// Baseline here differs from FileTable's Baseline in every value, so a row's numbers alone
    /// tell which table it was matched to. It leaves out FastSmall on purpose: a record of that
    /// experiment can only be matched to the file's table.
    /// </summary>
    private const string UploadedTable = "Experiment\tBaseline\nProbability\t1\nBoxSize\t2.5\nBoxSpeed\t0.5\nEasyTurn\t4\t6\nHardTurn\t8\t9\n";

    private const string Block = "Probability\t1\nBoxSize\t1\nBoxSpeed\t1\nEasyTurn\t1\t2\nHardTurn\t3\t7\n";

    /// <summary>Tables a study cannot be run with, each with a line its refusal must hold.</summary>
    public static TheoryData<string, string, string> RefusedTables => new()
    {
        { "empty", "", "the table has no line \"Experiment<TAB>NAME\"" },
        { "no experiment line", "Probability\t0.5\nBoxSize\t1\n", "line 1, Probability: the line comes before the first \"Experiment\" line" },
        { "only the no-experiment name", "Experiment\tNoExperiment\n" + Block, "block \"NoExperiment\" (line 1), Experiment: \"NoExperiment\" is not an experiment name" },
        { "experiment without a name", "Experiment\t\n" + Block, "block \"\" (line 1), Experiment: \"\" is not an experiment name" },
        { "range line one cell short", "Experiment\tA\nProbability\t1\nBoxSize\t1\nBoxSpeed\t1\nEasyTurn\t1\nHardTurn\t3\t7\n", "block \"A\" (line 1), EasyTurn: the line needs two cells" },
        { "experiment line without its name cell", "Experiment\n", "block \"\" (line 1), Experiment: the line has no name cell" },
        { "negative weight", "Experiment\tA\nProbability\t-1\nBoxSize\t1\nBoxSpeed\t1\nEasyTurn\t1\t2\nHardTurn\t3\t7\nExperiment\tB\n" + Block, "block \"A\" (line 1), Probability: the weight -1 is negative" },
        { "every weight zero", "Experiment\tA\nProbability\t0\nBoxSize\t1\nBoxSpeed\t1\nEasyTurn\t1\t2\nHardTurn\t3\t7\n", "Probability: no experiment has a weight above 0" },
        { "weight not a number", "Experiment\tA\nProbability\tabc\nBoxSize\t1\nBoxSpeed\t1\nEasyTurn\t1\t2\nHardTurn\t3\t7\n", "block \"A\" (line 1), Probability: \"abc\" is not a number; the game would read 1 in its place" },
        { "missing speed", "Experiment\tA\nProbability\t1\nBoxSize\t1\nEasyTurn\t1\t2\nHardTurn\t3\t7\n", "block \"A\" (line 1), BoxSpeed: the line is missing" },
        { "negative speed", "Experiment\tA\nProbability\t1\nBoxSize\t1\nBoxSpeed\t-0.5\nEasyTurn\t1\t2\nHardTurn\t3\t7\n", "block \"A\" (line 1), BoxSpeed: -0.5 is not above 0; the character would never move" },
        { "zero size", "Experiment\tA\nProbability\t1\nBoxSize\t0\nBoxSpeed\t1\nEasyTurn\t1\t2\nHardTurn\t3\t7\n", "block \"A\" (line 1), BoxSize: 0 is not above 0" },
        { "range upside down", "Experiment\tA\nProbability\t1\nBoxSize\t1\nBoxSpeed\t1\nEasyTurn\t5\t2\nHardTurn\t3\t7\n", "block \"A\" (line 1), EasyTurn: the minimum 5 is above the maximum 2" },
        { "range bound not whole", "Experiment\tA\nProbability\t1\nBoxSize\t1\nBoxSpeed\t1\nEasyTurn\t1\t2\nHardTurn\t3\tseven\n", "block \"A\" (line 1), HardTurn: the maximum \"seven\" is not a whole number" },
        { "names equal after trimming", "Experiment\tA \n" + Block + "Experiment\tA\n" + Block, "block \"A\" (line 7), Experiment: the name is already used by the block at line 1" },
        { "misspelt key", "Experiment\tA\nProbabilty\t0.1\nBoxSize\t1\nBoxSpeed\t1\nEasyTurn\t1\t2\nHardTurn\t3\t7\n", "block \"A\" (line 1), Probabilty: not a key the game reads (line 2); did you mean \"Probability\"?" },
        { "comma in a name", "Experiment\tA,1\n" + Block, "block \"A,1\" (line 1), Experiment: the name holds a comma, which the game reads as a full stop (\"A.1\")" },
        { "key given twice", "Experiment\tA\n" + Block + "BoxSpeed\t2\n", "block \"A\" (line 1), BoxSpeed: the key is given a second time (line 7)" },
    };

    /// <summary>
    /// Runs once per row of RefusedTables. The first value only names the case in a failure
    /// message; the last is the start of a line the answer must hold, and other lines may stand
    /// beside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedTables))]
    public async Task ATableAStudyCannotRunWithIsRefusedLineByLineAndChangesNothing(string name, string table, string line)
    {
        await using var fixture = await Fixture.StartAsync();
        // A sound upload goes first, so that the closing read can tell "nothing changed" from
        // "fell back to the table file", whose text is different.
        using var good = await fixture.UploadAsync(Encoding.UTF8.GetBytes(UploadedTable));
        Assert.Equal(HttpStatusCode.Created, good.StatusCode);

        // The check and the real upload must refuse alike; otherwise a table could pass the check
        // and then fail when it is sent for real.
        foreach (var route in new[] { "experiments.tsv?check=1", "experiments.tsv" })
        {
            using var refused = await fixture.UploadAsync(Encoding.UTF8.GetBytes(table), route);
            var lines = (await refused.Content.ReadAsStringAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Assert.True with a message instead of Assert.Equal, so that a failure names the
            // table that caused it.
            Assert.True(refused.StatusCode == HttpStatusCode.UnprocessableEntity, $"{name}: {refused.StatusCode}");
            Assert.Contains(lines, l => l.StartsWith(line, StringComparison.Ordinal));
        }

        // Neither the refused text nor the file's table: the upload made before the refusals is
        // still the one served.
        Assert.Equal(UploadedTable, await fixture.Service.Client.GetStringAsync("experiments.tsv"));
    }

    [Fact]
    public async Task ATableThatIsNotUtf8IsABadRequest()
    {
        await using var fixture = await Fixture.StartAsync();
        // The bytes 0xff and 0xfe occur in no valid UTF-8 text. The answer is 400, not the 422 of
        // a table that could be read but not used, and UploadAsync takes bytes rather than a
        // string so that such a body can be sent at all.
        using var refused = await fixture.UploadAsync([0x45, 0x78, 0xff, 0xfe, 0x0a]);
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Contains("not UTF-8", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ACheckOfASoundTableAnswersItsHashAndStoresNothing()
    {
        await using var fixture = await Fixture.StartAsync();
        // Each problem of a table on a line of its own, all at once.
        using (var refused = await fixture.UploadAsync(Encoding.UTF8.GetBytes("Experiment\tA\nProbability\t-1\nBoxSpeed\t0\n"), "experiments.tsv?check=1"))
        {
            // A negative weight, a speed of 0, three missing lines, and no weight above 0.
            Assert.Equal(6, (await refused.Content.ReadAsStringAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        }

        using var checkedTable = await fixture.UploadAsync(Encoding.UTF8.GetBytes(UploadedTable), "experiments.tsv?check=1");
        Assert.Equal(HttpStatusCode.OK, checkedTable.StatusCode);
        using var answer = JsonDocument.Parse(await checkedTable.Content.ReadAsStringAsync());
        // The hash is taken over the UTF-8 bytes of the text as sent, so it can be worked out here
        // without asking the service.
        Assert.Equal(Sha256(UploadedTable), answer.RootElement.GetProperty("Hash").GetString());
        // The check answered 200, yet the file's table is still served: the query's check=1 kept
        // the upload from taking effect.
        Assert.Equal(FileTable, await fixture.Service.Client.GetStringAsync("experiments.tsv"));
        // Numbers written with a decimal comma and keys inside longer cells read as the game reads them.
        using var commas = await fixture.UploadAsync(Encoding.UTF8.GetBytes("MyExperiment\tA\nProbability\t0,5\nBoxSize\t0,75\nBoxSpeed\t1\nEasyTurn\t1\t1\nHardTurn\t3\t4\n"), "experiments.tsv?check=1");
        // Success means 0,5 and 0,75 were taken as numbers and MyExperiment as a heading. EasyTurn
        // runs from 1 to 1 here, so a minimum equal to the maximum passes; only one above it is
        // refused.
        Assert.Equal(HttpStatusCode.OK, commas.StatusCode);
    }

    [Fact]
    public async Task AnUploadIsServedFromThenOnAndNeedsTheToken()
    {
        await using var fixture = await Fixture.StartAsync();
        Assert.Equal(FileTable, await fixture.Service.Client.GetStringAsync("experiments.tsv"));

        // Sent straight through the client instead of UploadAsync, which would add the token. The
        // read after it shows that the refused upload left the served table alone.
        using var anonymous = await fixture.Service.Client.PutAsync("experiments.tsv", new StringContent(UploadedTable));
        Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        Assert.Equal(FileTable, await fixture.Service.Client.GetStringAsync("experiments.tsv"));

        using var uploaded = await fixture.UploadAsync(Encoding.UTF8.GetBytes(UploadedTable));
        Assert.Equal(HttpStatusCode.Created, uploaded.StatusCode);
        using var answer = JsonDocument.Parse(await uploaded.Content.ReadAsStringAsync());
        Assert.Equal(Sha256(UploadedTable), answer.RootElement.GetProperty("Hash").GetString());
        // The answer names the experiments found in the table: one block, one name.
        Assert.Equal(["Baseline"], answer.RootElement.GetProperty("Experiments").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal(UploadedTable, await fixture.Service.Client.GetStringAsync("experiments.tsv"));
    }

    [Fact]
    public async Task EveryVersionIsListedWithItsRecordsAndItsTextIsGivenBackByHashBehindTheToken()
    {
        // The clock stands still at 10:00:00.250 for the whole test, which puts the record's start
        // at 10:00:01 after the first serving of the file's table.
        await using var fixture = await Fixture.StartAsync(clock: new TestClock(new DateTimeOffset(2026, 6, 1, 10, 0, 0, 250, TimeSpan.Zero)));
        // This read is what gives the file's table its first serving. Without it the record below
        // would have no table to be matched to.
        await fixture.Service.Client.GetStringAsync("experiments.tsv");
        // No trace is posted for this record, so the service has to infer its table: it counts
        // under InferredRecords (1) and not under Records (0).
        await fixture.PostAsync("by-time", "Baseline", new DateTime(2026, 6, 1, 10, 0, 1, DateTimeKind.Utc));
        using (var uploaded = await fixture.UploadAsync(Encoding.UTF8.GetBytes(UploadedTable)))
            Assert.Equal(HttpStatusCode.Created, uploaded.StatusCode);

        using (var anonymous = await fixture.Service.Client.GetAsync("experiments/versions"))
            Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
        using var versions = JsonDocument.Parse(await fixture.GetAsync("experiments/versions"));
        var listed = versions.RootElement.EnumerateArray().Select(v => (
            v.GetProperty("Hash").GetString(), v.GetProperty("Origin").GetString(), v.GetProperty("FirstServedAt").ValueKind,
            v.GetProperty("Records").GetInt32(), v.GetProperty("InferredRecords").GetInt32())).ToList();
        // The upload is not served yet: listed without a first serving.
        Assert.Equal([(Sha256(FileTable), "file", JsonValueKind.String, 0, 1), (Sha256(UploadedTable), "uploaded", JsonValueKind.Null, 0, 0)], listed);

        // A version's text comes back unchanged for its full hash, whether it came from the file
        // or from an upload, and even if it has not been served yet.
        Assert.Equal(FileTable, await fixture.GetAsync("experiments/versions/" + Sha256(FileTable)));
        Assert.Equal(UploadedTable, await fixture.GetAsync("experiments/versions/" + Sha256(UploadedTable)));
        // Sixty-four zeros have the length of a hash but match neither stored version. The request
        // is built by hand because Fixture.GetAsync throws on any status that is not a success,
        // and here the 404 is the expected result.
        using var unknown = new HttpRequestMessage(HttpMethod.Get, "experiments/versions/" + new string('0', 64));
        // Fixture's token constant is private to that class, so its text is repeated here. The two
        // must stay equal, or the answer would be 401 before the hash is looked up.
        unknown.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "table-test-token-5f1c9a0e");
        using var missing = await fixture.Service.Client.SendAsync(unknown);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Fact]
    public async Task TheTableFileIsKeptOnceAsAFileVersionAcrossStartsAndAnEditedFileIsServed()
    {
        // Fixture is not used here because it starts one service on a folder of its own, while
        // this test needs several starts on the same database and table file.
        var folder = Directory.CreateTempSubdirectory("turnlab-table-file-").FullName;
        var tablePath = Path.Combine(folder, "table.tsv");
        // In folders that do not exist yet: the store makes them.
        var database = Path.Combine(folder, "study", "data", "research.db");
        await File.WriteAllTextAsync(tablePath, FileTable);
        for (var start = 0; start < 2; start++)
        {
            // Disposed at the end of each round, so the second start opens the database the first
            // one left and meets a table text it already holds.
            await using var service = await TestService.StartAsync(tablePath, configure: options => options.DatabasePath = database);
            Assert.Equal(FileTable, await service.Client.GetStringAsync("experiments.tsv"));
        }

        // The file is edited between starts, with no service running; the next start has to notice
        // the new text and serve it.
        await File.WriteAllTextAsync(tablePath, UploadedTable);
        await using (var service = await TestService.StartAsync(tablePath, configure: options => options.DatabasePath = database))
        {
            Assert.Equal(UploadedTable, await service.Client.GetStringAsync("experiments.tsv"));
            using var versions = JsonDocument.Parse(await service.Client.GetStringAsync("experiments/versions"));
            // Three starts but two versions: the unchanged text was recognised on the second start
            // instead of being added again. Both have the origin "file", since nothing was
            // uploaded.
            Assert.Equal([(Sha256(FileTable), "file"), (Sha256(UploadedTable), "file")],
                versions.RootElement.EnumerateArray().Select(v => (v.GetProperty("Hash").GetString(), v.GetProperty("Origin").GetString())));
        }

        // Comes after the last service's block has ended, because that service keeps its database
        // in this folder.
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>Records before any table, between the file's table and an upload, and after it; run on either database.</summary>
    internal static async Task ExportScenarioAsync(string? postgresConnectionString)
    {
        // The service's clock: the file's table is first served at 10:00:00.250, the upload at 10:00:02.250.
        var clock = new TestClock(new DateTimeOffset(2026, 6, 1, 10, 0, 0, 250, TimeSpan.Zero));
        await using var fixture = await Fixture.StartAsync(postgresConnectionString, clock);
        // Before any table was served: no parameters.
        await fixture.PostAsync("early", "Baseline", new DateTime(2020, 1, 1, 12, 0, 0, DateTimeKind.Utc));

        // The first serving of the file's table, at 10:00:00.250. From here on a record without a
        // trace can be matched to it.
        await fixture.Service.Client.GetStringAsync("experiments.tsv");
        // A fresh installation's first game starts within the second of that first serving, and its start is cut to the second.
        await fixture.PostAsync("first-second", "Baseline", new DateTime(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc));
        // 10:00:01 lies clearly between the two first servings, 10:00:00.250 and 10:00:02.250, so
        // only the file's table can be meant.
        var betweenTables = new DateTime(2026, 6, 1, 10, 0, 1, DateTimeKind.Utc);
        await fixture.PostAsync("file-baseline", "Baseline", betweenTables);

        // Moves the clock to 10:00:02.250 before the upload and its first serving.
        clock.Advance(TimeSpan.FromSeconds(2));
        using (var uploaded = await fixture.UploadAsync(Encoding.UTF8.GetBytes(UploadedTable)))
            Assert.Equal(HttpStatusCode.Created, uploaded.StatusCode);
        // An upload alone does not count as served; this read gives it its first serving time, so
        // it must stay before the posts below.
        await fixture.Service.Client.GetStringAsync("experiments.tsv");
        // Started within the second the upload was first served, with the file's table already out:
        // the game may have started before that serving, so the guess stays with the file's table.
        await fixture.PostAsync("upload-second", "Baseline", betweenTables.AddSeconds(1));
        // 10:00:03, the first whole second after the upload's first serving. A Baseline record
        // from here on is matched to the upload unless its trace says otherwise.
        var afterUpload = betweenTables.AddSeconds(2);
        await fixture.PostAsync("upload-baseline", "Baseline", afterUpload);
        // The new table has no FastSmall: the latest table that holds it is the file.
        await fixture.PostAsync("upload-fastsmall", "FastSmall", afterUpload);
        // A name in neither table gets no parameters, rather than those of the latest table.
        await fixture.PostAsync("unknown", "NotInAnyTable", afterUpload);
        // Assigned under the file's table and played after the upload: its trace says so.
        var played = await fixture.PostAsync("played-file", "Baseline", afterUpload);
        // The trace is built from the record just posted, so the two describe the same game and
        // can be joined in the exports.
        var trace = TraceTests.TraceOf(played);
        trace["Experiment"] = JsonNode.Parse("""{"Experiment":"Baseline","Probability":0.5,"BoxSize":1,"BoxSpeed":1,"EasyTurn":{"min":1,"max":2},"HardTurn":{"min":3,"max":7}}""");
        // This hash must win over the start time: by time alone, 10:00:03 would point to the
        // upload.
        trace["ExperimentTableHash"] = Sha256(FileTable);
        trace["GameId"] = "played-file/4/1";
        using (var posted = await TraceTests.PostTraceAsync(fixture.Service, trace.ToJsonString()))
            Assert.Equal(HttpStatusCode.Created, posted.StatusCode);

        var csv = await fixture.GetAsync("sessions.csv");
        // Lines and cells are split without a CSV reader. That holds only while no cell here
        // contains a line break, and none up to the wanted columns contains a comma, so records
        // added to this scenario must keep to that.
        var lines = csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var header = lines[0].Split(',');
        // Maps each user to seven cells joined by spaces, found by header name so that the column
        // order does not matter. A user posted twice would make ToDictionary throw.
        var rows = lines.Skip(1).Select(line => line.Split(',')).ToDictionary(
            cells => cells[Array.IndexOf(header, "UserID")].Trim('"'),
            cells => string.Join(' ', new[] { "BoxSize", "BoxSpeed", "EasyTurnMin", "EasyTurnMax", "HardTurnMin", "HardTurnMax", "ExperimentTableHash" }
                .Select(column => cells[Array.IndexOf(header, column)])));
        var fileHash = Sha256(FileTable);
        var uploadHash = Sha256(UploadedTable);
        // Seven empty cells joined by spaces leave six spaces: no parameters and no hash.
        Assert.Equal("      ", rows["early"]);
        Assert.Equal($"1 1 1 2 3 7 {fileHash}", rows["file-baseline"]);
        Assert.Equal($"1 1 1 2 3 7 {fileHash}", rows["first-second"]);
        // Its start, 10:00:02, is before the upload's first serving at 10:00:02.250 once the
        // fraction is counted, so the row keeps the file's values.
        Assert.Equal($"1 1 1 2 3 7 {fileHash}", rows["upload-second"]);
        Assert.Equal($"2.5 0.5 4 6 8 9 {uploadHash}", rows["upload-baseline"]);
        Assert.Equal($"0.7 1.4 2 4 2 5 {fileHash}", rows["upload-fastsmall"]);
        Assert.Equal("      ", rows["unknown"]);
        // The same start and experiment as upload-baseline, yet the file's values: the trace
        // decided, not the time.
        Assert.Equal($"1 1 1 2 3 7 {fileHash}", rows["played-file"]);

        using var json = JsonDocument.Parse(await fixture.GetAsync("sessions"));
        // The JSON listing must tell the same story as the CSV, with null in place of the empty
        // cells.
        var byUser = json.RootElement.EnumerateArray().ToDictionary(r => r.GetProperty("UserID").GetString()!, r => r.GetProperty("ExperimentParameters"));
        Assert.Equal(JsonValueKind.Null, byUser["early"].ValueKind);
        // Every parameter of the upload: 2.5, 0.5, 4..6, 8..9.
        var parameters = byUser["upload-baseline"];
        Assert.Equal((2.5, 0.5, 4, 6, 8, 9), (parameters.GetProperty("BoxSize").GetDouble(), parameters.GetProperty("BoxSpeed").GetDouble(),
            parameters.GetProperty("EasyTurn").GetProperty("min").GetInt32(), parameters.GetProperty("EasyTurn").GetProperty("max").GetInt32(),
            parameters.GetProperty("HardTurn").GetProperty("min").GetInt32(), parameters.GetProperty("HardTurn").GetProperty("max").GetInt32()));
        Assert.Equal(uploadHash, byUser["upload-baseline"].GetProperty("TableHash").GetString());
        // None of these records has a trace: the service guessed, and says so.
        Assert.All(new[] { "first-second", "file-baseline", "upload-second", "upload-baseline", "upload-fastsmall" },
            user => Assert.Equal("inferred", byUser[user].GetProperty("Source").GetString()));
        // The hash came with the game's own trace, so the source is "game" and not a guess.
        Assert.Equal("game", byUser["played-file"].GetProperty("Source").GetString());
        var playedRecord = json.RootElement.EnumerateArray().Single(r => r.GetProperty("UserID").GetString() == "played-file");
        Assert.Equal("played-file/4/1", playedRecord.GetProperty("GameId").GetString());
        Assert.Equal(fileHash, byUser["upload-fastsmall"].GetProperty("TableHash").GetString());

        // By table version: a hash's start (any case) keeps that version's records, whether the
        // game said so or the service inferred it; the version is kept before a page's limit.
        async Task<string[]> Users(string route)
        {
            using var listed = JsonDocument.Parse(await fixture.GetAsync(route));
            // The traces listing wraps each game in a "Trace" property, while sessions carry
            // UserID directly; this reads either shape.
            return [.. listed.RootElement.EnumerateArray().Select(r => (r.TryGetProperty("Trace", out var trace) ? trace : r).GetProperty("UserID").GetString()!)];
        }
        // Eight hex digits are enough to pick the version. The users come back in the order they
        // were posted, and "early" and "unknown" are missing because they have no table.
        Assert.Equal(["first-second", "file-baseline", "upload-second", "upload-fastsmall", "played-file"], await Users("sessions?version=" + fileHash[..8]));
        Assert.Equal(["upload-baseline"], await Users("sessions?version=" + uploadHash[..12].ToUpperInvariant()));
        // The first two stored records are "early" and "first-second". A limit applied before the
        // version filter would leave only "first-second"; getting two names shows that the filter
        // comes first.
        Assert.Equal(["first-second", "file-baseline"], await Users($"sessions?version={fileHash}&limit=2"));
        // Both filters apply together: of the five records under the file's table only one is
        // FastSmall.
        Assert.Equal(["upload-fastsmall"], await Users($"sessions?version={fileHash[..8]}&experiment=FastSmall"));
        var versionCsv = (await fixture.GetAsync("sessions.csv?version=" + uploadHash[..8])).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        // The header and one row, the single record matched to the upload.
        Assert.Equal(2, versionCsv.Length);
        Assert.Contains($"{uploadHash},inferred,", versionCsv[1], StringComparison.Ordinal);
        Assert.Equal(["played-file"], await Users("traces?version=" + fileHash[..8]));
        // The only trace names the file's table, and traces are not matched to the upload by time.
        Assert.Empty(await Users("traces?version=" + uploadHash[..8]));
    }

    /// <summary>
    /// Lower-case hex of the UTF-8 bytes, the spelling the service uses in its answers, so results
    /// can be compared as plain text.
    /// </summary>
    private static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Owns one running service and the temporary folder with its table file; both last until
    /// DisposeAsync.
    /// </summary>
    private sealed class Fixture : IAsyncDisposable
    {
        private const string Token = "table-test-token-5f1c9a0e";
        private readonly string folder;

        /// <summary>
        /// Private because a start has to be awaited, which a constructor cannot do; StartAsync is
        /// the way in.
        /// </summary>
        private Fixture(TestService service, string folder)
        {
            Service = service;
            this.folder = folder;
        }

        public TestService Service { get; }

        /// <summary>
        /// Writes the table file before the start, since the service is given its path. Each call
        /// makes a new folder, so tests do not see each other's tables.
        /// </summary>
        public static async Task<Fixture> StartAsync(string? postgresConnectionString = null, TimeProvider? clock = null)
        {
            var folder = Directory.CreateTempSubdirectory("turnlab-tables-").FullName;
            var path = Path.Combine(folder, "table.tsv");
            await File.WriteAllTextAsync(path, FileTable);
            var service = await TestService.StartAsync(path, postgresConnectionString, configure: options => options.AccessToken = Token, hooks: new ResearchServiceHooks { Time = clock });
            return new Fixture(service, folder);
        }

        /// <summary>
        /// Hands back the answer unchecked, because callers also test refusals; they dispose it.
        /// The request is not put in a using statement: this method returns before the send has
        /// finished, and the body would be disposed under it.
        /// </summary>
        public Task<HttpResponseMessage> UploadAsync(byte[] table, string route = "experiments.tsv")
        {
            var request = new HttpRequestMessage(HttpMethod.Put, route) { Content = new ByteArrayContent(table) };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("text/tab-separated-values");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
            return Service.Client.SendAsync(request);
        }

        /// <summary>
        /// For reads that must succeed: any other status throws, so a caller never parses an error
        /// text as data.
        /// </summary>
        public async Task<string> GetAsync(string route)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, route);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
            using var answer = await Service.Client.SendAsync(request);
            answer.EnsureSuccessStatusCode();
            return await answer.Content.ReadAsStringAsync();
        }

        /// <summary>
        /// Posts a valid record with just the user, experiment and start replaced, and returns it
        /// so that a matching trace can be built. The start is written in whole seconds. The
        /// invariant culture matters because "/" and ":" in the format otherwise become the
        /// machine's own separators.
        /// </summary>
        public async Task<System.Text.Json.Nodes.JsonObject> PostAsync(string user, string experiment, DateTime start)
        {
            var record = Records.Valid(user)
                .With("Strategy", experiment)
                .With("StartSessionDate", start.ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture));
            using var answer = await Service.PostRecordAsync(record.ToJsonString());
            Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
            return record;
        }

        public async ValueTask DisposeAsync()
        {
            // The service goes first, since it was started on a file in the folder that is deleted
            // next.
            await Service.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
