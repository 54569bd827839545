using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using TurnLab.Research.Contract;
using TurnLab.ResearchServer;
using TurnLab.ResearchServer.Records;
using Xunit.Abstractions;

namespace TurnLab.Tests;

/// <summary>
/// The built program on a data folder as a user's machine meets it: a second copy, a stop signal,
/// a kill at the worst moment, a full disk. The research service is down throughout (its address
/// points at a closed port), so every record must stay in the store.
/// </summary>
[Trait("Category", "Drill")]
[Collection(nameof(DataFolderDrills))]
public sealed class DataFolderDrills(ITestOutputHelper output) : IDisposable
{
    private const string DeadService = "--Endpoints:ResearchData=http://127.0.0.1:9/sessions";

    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-drill-").FullName;

    [Fact]
    public void ASecondCopyOnTheSameFolderIsRefusedAndTheFirstEndsCleanlyOnSigterm()
    {
        using var first = StartPlaying(folder);

        var (exit, second) = ProgramProcess.RunToEnd(TimeSpan.FromSeconds(60), Playing(folder));
        using (second)
        {
            Assert.Equal(2, exit);
            var line = Assert.Single(second.ErrorLines);
            Assert.Contains($"Another copy of TurnLab is using the data folder {folder}", line, StringComparison.Ordinal);
        }

        Assert.True(Poll.Until(() => GameOvers(folder) >= 2, TimeSpan.FromSeconds(30)), "the first copy played no two games");
        first.Terminate();
        Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(30)));

        using var summary = JsonDocument.Parse(first.Output);
        var gameOvers = summary.RootElement.GetProperty("gameOvers").GetInt32();
        Assert.Equal(Enumerable.Range(1, gameOvers), StoreFile.Pending(folder).Select(r => r.GameoverCount));
    }

    [Theory]
    [InlineData("Ctrl-C")]
    [InlineData("SIGHUP")]
    public void AStopSignalEndsAHeadlessRunCleanlyWithEveryPlayedRecordKept(string signal) =>
        StopMidGameAndCheck(signal, Playing(folder), display: null);

    [WindowTheory]
    [InlineData("Ctrl-C")]
    [InlineData("SIGTERM")]
    public void AStopSignalEndsAWindowedRunCleanlyWithEveryPlayedRecordKept(string signal)
    {
        // On a display of its own, where no other test's window takes the keyboard or the signal's moment.
        using var display = PrivateDisplay.Start();
        StopMidGameAndCheck(signal, Playing(folder).Where(a => a != "--headless"), display);
    }

    [Fact]
    public void AKillRightAfterAGameOverKeepsThatGamesRecord()
    {
        using var run = StartPlaying(folder);

        // Kill the moment the first game's end shows in the store: that is when a user's machine
        // may lose power having saved the score.
        var best = 0;
        using (var db = StoreFile.OpenReadOnly(folder))
        {
            var watch = Stopwatch.StartNew();
            while ((best = SafeBestScore(db)) == 0)
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "no game ended");
                Assert.False(run.HasExited, string.Join('\n', run.ErrorLines));
            }
        }

        run.Kill();

        var pending = StoreFile.Pending(folder);
        Assert.Contains(pending, r => r.TotalGameScore == best);
    }

    [Fact]
    public async Task KillsJustAfterGameOversLoseNoRecordTheLogCalledKeptAndTheNextLaunchDeliversEachOnce()
    {
        // Four folders side by side, eleven launches each, the service down. Each launch is killed
        // 0 to 30 ms after its log tells of a kept record: the moment a record is being written,
        // announced and posted, when a kill would take it if it were told of before it is on disk.
        var folders = Enumerable.Range(0, 4).Select(i => Directory.CreateDirectory(Path.Combine(folder, $"player{i}")).FullName).ToArray();
        var random = new Random(13);
        var delays = folders.Select(_ => Enumerable.Range(0, 11).Select(_ => random.Next(0, 31)).ToArray()).ToArray();
        Parallel.For(0, folders.Length, i =>
        {
            using var log = new LogFollower(Path.Combine(folders[i], "turnlab.log"));
            foreach (var delay in delays[i])
            {
                using var run = StartPlaying(folders[i]);
                Assert.True(log.WaitFor("kept until it is delivered", () => run.HasExited, TimeSpan.FromSeconds(90)), $"no game ended in a launch on {folders[i]}: {string.Join('\n', run.ErrorLines)}");
                // It plays on for the delay (unless it ends first), then dies.
                _ = run.HasExitedWithin(TimeSpan.FromMilliseconds(delay));
                run.Kill();
            }
        });

        var logged = folders.Select(f => PlayedGamesByLaunch(f).SelectMany(l => l).ToList()).ToArray();
        var pending = folders.Select(f => StoreFile.Pending(f).Select(PlayedGame.Of).ToList()).ToArray();

        // The service comes up: the next launch of each folder (its own service, on the same
        // research database as before) delivers what is pending, and plays no game of its own.
        foreach (var data in folders)
        {
            var (exit, up) = ProgramProcess.RunToEnd(TimeSpan.FromSeconds(120), "--headless", "--scene", "Game", "--frames", "3000", $"--DataFolder={data}");
            using (up)
            {
                Assert.True(exit == 0, string.Join('\n', up.ErrorLines));
            }
        }

        var lost = 0;
        var doubled = 0;
        var delivered = 0;
        for (var i = 0; i < folders.Length; i++)
        {
            var stored = new List<PlayedGame>();
            await using (var service = await ResearchServiceHost.StartAsync(new ResearchServiceOptions { DatabasePath = Path.Combine(folders[i], "research.db") }))
            {
                await foreach (var session in service.Store.ReadAllAsync(CancellationToken.None))
                {
                    stored.Add(PlayedGame.Of(session.Record));
                }
            }

            // A game is its launch's session and its game over in it: two quick launches each play
            // a first game within the same second, now and then with the same score.
            lost += logged[i].Count(g => !pending[i].Contains(g) || !stored.Contains(g));
            lost += pending[i].Count(g => !stored.Contains(g));
            doubled += pending[i].Count - pending[i].DistinctBy(g => (g.Session, g.GameOver)).Count();
            doubled += stored.Count - stored.DistinctBy(g => (g.Session, g.GameOver)).Count();
            delivered += stored.Count;
            Assert.Empty(StoreFile.Pending(folders[i]));
        }

        var kills = delays.Sum(d => d.Length);
        output.WriteLine($"{kills} launches killed 0-30 ms after a record was told kept, service down: {logged.Sum(l => l.Count)} records logged as kept, {pending.Sum(p => p.Count)} pending; service up: {delivered} delivered, {lost} lost, {doubled} doubled");
        Assert.True(kills >= 40);
        Assert.Equal(0, lost);
        Assert.Equal(0, doubled);

        // A kill between the store's write and its log line keeps a record the log never told of:
        // it is delivered too.
        Assert.Equal(pending.Sum(p => p.Count), delivered);
    }

    [Fact]
    public void AStoreWithADamagedKeyIndexIsMovedAsideAndItsRecordsPlayOnInAFreshOne()
    {
        var earlier = PlayAFewGamesAndStop();
        Assert.NotEmpty(earlier);

        // Garbage over the root page of the keys' index: every row still reads,
        // so a store that only read its rows would open as before, and then fail at every write.
        DamageTheKeyIndex(StoreFile.PathIn(folder));

        var later = PlayAFewGamesAndStop(out var errors);
        // One line: the integrity check's report runs over several, which used to split it.
        var line = Assert.Single(errors, l => l.Contains("could not be read", StringComparison.Ordinal));
        Assert.Contains("moved it to", line, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(folder, "store.db.broken-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));

        // The fresh store has the first launch's records, then the second's, each once.
        Assert.Equal([.. earlier, .. later], StoreFile.Pending(folder).Select(PlayedGame.Of));
    }

    [Fact]
    public async Task ADamagedPendingListIsSalvagedRecordByRecordAndItsIntactRecordsAreDelivered()
    {
        var played = PlayAFewGamesAndStop(games: 6);

        // A record overwritten in its middle and the list cut short inside its last record: the
        // text is no longer JSON, though every other record in it is whole.
        string text;
        using (var db = StoreFile.OpenReadOnly(folder))
        {
            text = StoreFile.Text(db, "PendingData")!;
        }

        var starts = System.Text.RegularExpressions.Regex.Matches(text, "\\{\"UserID\":").Select(m => m.Index).ToArray();
        var damaged = text[..(starts[1] + 25)] + "\u0001#garbage#" + text[(starts[1] + 60)..starts[^1]] + text[starts[^1]..(starts[^1] + 40)];
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = StoreFile.PathIn(folder), Pooling = false }.ToString()))
        {
            db.Open();
            using var update = db.CreateCommand();
            update.CommandText = "UPDATE entries SET text_value = $text WHERE key = 'PendingData'";
            update.Parameters.AddWithValue("$text", damaged);
            Assert.Equal(1, update.ExecuteNonQuery());
        }

        // The service is up at the next launch (the program's own, on the folder's database).
        var (exit, up) = ProgramProcess.RunToEnd(TimeSpan.FromSeconds(120), "--headless", "--scene", "Game", "--frames", "3000", $"--DataFolder={folder}");
        using (up)
        {
            Assert.True(exit == 0, string.Join('\n', up.ErrorLines));
            var line = Assert.Single(up.ErrorLines, l => l.Contains("could not be read", StringComparison.Ordinal));
            Assert.Contains($"2 pending research record(s) could not be read and were kept under \"PendingData.unreadable\"; the {starts.Length - 2} readable one(s) stay pending", line, StringComparison.Ordinal);
        }

        var stored = new List<PlayedGame>();
        await using (var service = await ResearchServiceHost.StartAsync(new ResearchServiceOptions { DatabasePath = Path.Combine(folder, "research.db") }))
        {
            await foreach (var session in service.Store.ReadAllAsync(CancellationToken.None))
            {
                stored.Add(PlayedGame.Of(session.Record));
            }
        }

        Assert.Equal(starts.Length, played.Count);
        Assert.Equal(played.Where((_, i) => i != 1 && i != starts.Length - 1), stored);
        Assert.Empty(StoreFile.Pending(folder));
        using (var db = StoreFile.OpenReadOnly(folder))
        {
            Assert.NotNull(StoreFile.Text(db, "PendingData.unreadable"));
        }

        output.WriteLine($"{starts.Length} pending records, two of them damaged: {stored.Count} delivered, 2 kept aside");
    }

    [MountFact]
    public void AFullDiskNeverStopsTheGameAndItsRecordsAreSavedOnceThereIsRoom()
    {
        using var disk = SmallFileSystem.Mount(16 * 1024);
        var data = Path.Combine(disk.Path, "data");
        using var run = StartPlaying(data);

        disk.Fill();
        Assert.True(Poll.Until(() => run.ErrorLines.Any(l => l.Contains("Writing the store", StringComparison.Ordinal)) || run.HasExited, TimeSpan.FromSeconds(30)), "no game ended on the full disk");
        Assert.False(run.HasExitedWithin(TimeSpan.FromMilliseconds(1500)), string.Join('\n', run.ErrorLines));

        disk.MakeRoom();
        Assert.True(Poll.Until(() => run.ErrorLines.Any(l => l.Contains("is written again", StringComparison.Ordinal)) || run.HasExited, TimeSpan.FromSeconds(30)), "the store was not written again");
        run.Terminate();
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));

        using var summary = JsonDocument.Parse(run.Output);
        var gameOvers = summary.RootElement.GetProperty("gameOvers").GetInt32();
        Assert.Equal(Enumerable.Range(1, gameOvers), StoreFile.Pending(data).Select(r => r.GameoverCount));
        Assert.Single(run.ErrorLines, l => l.Contains("Writing the store", StringComparison.Ordinal));
    }

    [MountFact]
    public Task AFullDiskAllRunLosesNoRecordTheyGoToTheFallbackFileAndAreDeliveredNextLaunch() => StoreFailsAllRunThenDelivers();

    [MountFact]
    public async Task AReadOnlyStoreFileLosesNoRecordTheyGoToTheFallbackFileAndAreDeliveredNextLaunch()
    {
        var earlier = PlayAFewGamesAndStop();
        var fallback = Path.Combine(folder, "fallback");
        int gameOvers;
        using (SmallFileSystem.ReadOnlyFile(StoreFile.PathIn(folder)))
        {
            using var run = StartPlaying(folder, $"--Store:FallbackFolder={fallback}");
            Assert.True(Poll.Until(() => run.HasExited || LogLines(folder).Count(l => l.Contains("held in memory", StringComparison.Ordinal)) >= 3, TimeSpan.FromSeconds(90)), "no three games ended on the read-only store");
            run.Terminate();
            Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
            using var summary = JsonDocument.Parse(run.Output);
            gameOvers = summary.RootElement.GetProperty("gameOvers").GetInt32();
            var exitLine = Assert.Single(run.ErrorLines, l => l.Contains("fallback file", StringComparison.Ordinal));
            Assert.True(exitLine.Contains($"{gameOvers} research record(s) not in it were kept in the fallback file", StringComparison.Ordinal), exitLine);
            Assert.Contains("0 could not be kept anywhere", exitLine, StringComparison.Ordinal);
            Assert.Equal(earlier.Count, StoreFile.Pending(folder).Length);
        }

        var stored = await DeliverWithTheServiceUp(folder, fallback);
        Assert.Equal([.. earlier.Select(g => (g.Session, g.GameOver)), .. Enumerable.Range(1, gameOvers).Select(n => (earlier[0].Session + 1, n))], stored.Select(r => (r.SessionNumber, r.GameoverCount)));
        output.WriteLine($"Read-only store, service down: {earlier.Count} records in the store from before, {gameOvers} games in the fallback file; next launch, service up: {stored.Count} delivered");
    }

    /// <summary>The next launch, with the service up (the program's own): delivers what is pending and plays no game; the records the service then holds.</summary>
    private static async Task<List<SessionRecord>> DeliverWithTheServiceUp(string data, string fallback)
    {
        var (exit, up) = ProgramProcess.RunToEnd(TimeSpan.FromSeconds(120), "--headless", "--scene", "Game", "--frames", "3000", $"--DataFolder={data}", $"--Store:FallbackFolder={fallback}");
        using (up)
        {
            Assert.True(exit == 0, string.Join('\n', up.ErrorLines));
            Assert.Single(up.ErrorLines, l => l.Contains("Took back", StringComparison.Ordinal));
        }

        var stored = new List<SessionRecord>();
        await using (var service = await ResearchServiceHost.StartAsync(new ResearchServiceOptions { DatabasePath = Path.Combine(data, "research.db") }))
        {
            await foreach (var session in service.Store.ReadAllAsync(CancellationToken.None))
            {
                stored.Add(session.Record);
            }
        }

        Assert.Empty(StoreFile.Pending(data));
        Assert.Empty(Directory.GetFiles(fallback));
        return stored;
    }

    /// <summary>
    /// The store's disk fills after the first game, the service is down all the run: the records go
    /// on in memory, the end of the run puts them in the fallback file with one line that counts
    /// them, and the next launch (the disk mended, the service up) takes them back and delivers
    /// every game of the run once.
    /// </summary>
    private async Task StoreFailsAllRunThenDelivers()
    {
        using var disk = SmallFileSystem.Mount(16 * 1024);
        var data = Path.Combine(disk.Path, "data");
        var fallback = Path.Combine(folder, "fallback");
        using var run = StartPlaying(data, $"--Store:FallbackFolder={fallback}");
        Assert.True(Poll.Until(() => run.HasExited || PlayedGamesByLaunch(data)[^1].Count > 0, TimeSpan.FromSeconds(60)), "no game ended");
        disk.Fill();

        // The log file is on the failing disk too: the console tells what happens now.
        Assert.True(Poll.Until(() => run.HasExited || run.ErrorLines.Any(l => l.Contains("held in memory", StringComparison.Ordinal)), TimeSpan.FromSeconds(90)), "no game ended on the full disk");
        run.Terminate();
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
        using var summary = JsonDocument.Parse(run.Output);
        var gameOvers = summary.RootElement.GetProperty("gameOvers").GetInt32();
        var inStore = StoreFile.Pending(data).Length;
        var exitLine = Assert.Single(run.ErrorLines, l => l.Contains("fallback file", StringComparison.Ordinal));
        Assert.Contains($"{gameOvers - inStore} research record(s) not in it were kept in the fallback file", exitLine, StringComparison.Ordinal);
        Assert.Contains("0 could not be kept anywhere", exitLine, StringComparison.Ordinal);
        Assert.Single(run.ErrorLines, l => l.Contains("Writing the store", StringComparison.Ordinal));

        disk.MakeRoom();

        var stored = await DeliverWithTheServiceUp(data, fallback);
        Assert.Equal(Enumerable.Range(1, gameOvers), stored.Select(r => r.GameoverCount));
        output.WriteLine($"Full disk, service down: {gameOvers} games, {inStore} records in the store, {gameOvers - inStore} in the fallback file; next launch, service up: {stored.Count} delivered");
    }

    [MountFact]
    public void AReadOnlyDataFolderIsOneLineAndExitTwo()
    {
        using var readOnly = SmallFileSystem.Mount(64, readOnly: true);

        var (exit, run) = ProgramProcess.RunToEnd(TimeSpan.FromSeconds(60), "--headless", "--frames", "1", $"--DataFolder={readOnly.Path}");
        using (run)
        {
            Assert.Equal(2, exit);
            var line = Assert.Single(run.ErrorLines);
            Assert.Contains($"The data folder {readOnly.Path} cannot be written", line, StringComparison.Ordinal);
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private List<PlayedGame> PlayAFewGamesAndStop(int games = 2) => PlayAFewGamesAndStop(out _, games);

    /// <summary>Plays on <see cref="folder"/> until two games have ended, stops the program with SIGTERM, and gives the games its log told of.</summary>
    private List<PlayedGame> PlayAFewGamesAndStop(out string[] errors, int games = 2)
    {
        using var run = StartPlaying(folder);
        Assert.True(Poll.Until(() => run.HasExited || PlayedGamesByLaunch(folder)[^1].Count >= games, TimeSpan.FromSeconds(90)), $"no {games} games ended");
        Assert.False(run.HasExited, string.Join('\n', run.ErrorLines));
        run.Terminate();
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
        errors = run.ErrorLines;
        return PlayedGamesByLaunch(folder)[^1];
    }

    private static void DamageTheKeyIndex(string store)
    {
        long pageSize;
        long indexPage;
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = store, Pooling = false }.ToString()))
        {
            db.Open();
            using var query = db.CreateCommand();
            query.CommandText = "PRAGMA page_size";
            pageSize = (long)query.ExecuteScalar()!;
            query.CommandText = "SELECT rootpage FROM sqlite_master WHERE type = 'index' AND tbl_name = 'entries'";
            indexPage = (long)query.ExecuteScalar()!;
        }

        using var file = new FileStream(store, FileMode.Open, FileAccess.Write);
        file.Seek((indexPage - 1) * pageSize, SeekOrigin.Begin);
        file.Write(Enumerable.Range(0, (int)pageSize).Select(i => (byte)(i * 151 % 251)).ToArray());
    }

    /// <summary>
    /// Plays until a game has ended, sends the stop signal in the middle of the next game, and
    /// checks that the program ends at once with exit 0 and the record of every game it told of
    /// stored, once each, in order.
    /// </summary>
    private void StopMidGameAndCheck(string signal, IEnumerable<string> args, PrivateDisplay? display)
    {
        var told = StartsTold(folder);
        using var run = display is null ? ProgramProcess.Start(args) : ProgramProcess.StartOn(display, args);
        Assert.True(Poll.Until(() => run.HasExited || (StartsTold(folder) > told && PlayedGamesByLaunch(folder)[^1].Count > 0), TimeSpan.FromSeconds(90)), "no game ended");
        Assert.False(run.HasExited, string.Join('\n', run.ErrorLines));

        switch (signal)
        {
            case "Ctrl-C":
                run.Interrupt();
                break;
            case "SIGTERM":
                run.Terminate();
                break;
            case "SIGHUP":
                run.Hangup();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(signal));
        }

        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.DoesNotContain(run.ErrorLines, l => l.Contains("   at ", StringComparison.Ordinal) || l.Contains("[Error]", StringComparison.Ordinal));
        var played = PlayedGamesByLaunch(folder)[^1].Select(g => g.GameOver);
        Assert.Equal(played, StoreFile.Pending(folder).Select(r => r.GameoverCount));
    }

    // A careless bot, so that games end every second or so.
    private static string[] Playing(string data) => ["--headless", "--autoplay", "--sloppiness", "1", "--frames", "100000000", $"--DataFolder={data}", DeadService];

    /// <summary>Starts the program and waits until it plays: it has told its data address in this launch.</summary>
    private static ProgramProcess StartPlaying(string data, params string[] more)
    {
        var told = StartsTold(data);
        var run = ProgramProcess.Start([.. Playing(data), .. more]);
        var started = Poll.Until(() => run.HasExited || StartsTold(data) > told, TimeSpan.FromSeconds(60));
        Assert.True(started && !run.HasExited, $"the program did not start: {string.Join('\n', run.ErrorLines)}");
        return run;
    }

    private static int StartsTold(string data) =>
        LogLines(data).Count(l => l.Contains("Research data:", StringComparison.Ordinal));

    private static string[] LogLines(string data) => ReadShared(Path.Combine(data, "turnlab.log")).Split('\n');

    private static int GameOvers(string data) => PlayedGamesByLaunch(data).Sum(l => l.Count);

    /// <summary>The games whose end the log tells of, launch by launch.</summary>
    private static List<List<PlayedGame>> PlayedGamesByLaunch(string data)
    {
        var launches = new List<List<PlayedGame>>();
        foreach (var line in ReadShared(Path.Combine(data, "turnlab.log")).Split('\n'))
        {
            if (line.Contains("Research data:", StringComparison.Ordinal))
            {
                launches.Add([]);
                continue;
            }

            var match = System.Text.RegularExpressions.Regex.Match(line, @"Session record of game over (\d+) in session (\d+) \(score (\d+), started ([^,]+), ended ([^)]+)\)");
            if (match.Success && launches.Count > 0)
            {
                int Number(int group) => int.Parse(match.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);
                launches[^1].Add(new PlayedGame(Number(2), Number(1), Number(3), match.Groups[4].Value, match.Groups[5].Value));
            }
        }

        return launches;
    }

    private static string ReadShared(string path)
    {
        if (!File.Exists(path))
        {
            return "";
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static int SafeBestScore(SqliteConnection db)
    {
        try
        {
            return StoreFile.BestScore(db);
        }
        catch (SqliteException)
        {
            // The file is being created or checkpointed: try again.
            return 0;
        }
    }

    /// <summary>A game as its log line and its stored record both tell it.</summary>
    private readonly record struct PlayedGame(int Session, int GameOver, int Score, string Started, string Ended)
    {
        public static PlayedGame Of(AnalyticsContainer record) =>
            new(record.SessionNumber, record.GameoverCount, record.TotalGameScore, record.StartSessionDate, record.EndSessionDate);

        public static PlayedGame Of(SessionRecord record) =>
            new(record.SessionNumber, record.GameoverCount, record.TotalGameScore, record.StartSessionDate ?? "", record.EndSessionDate ?? "");
    }

}
