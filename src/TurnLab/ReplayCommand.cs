/*
 * Plays a stored game again and tells through the exit code whether it measured the same: 0 when
 * the results agree, 1 when they differ or the game did not end, 2 when the replay could not be
 * carried out. RunAsync gets the record and its trace from a local database or over HTTP, and both
 * readers return the same triple of record, trace text and problem. The trace then drives a fresh
 * game, headless or in a window, and Report compares that game's results with the stored ones.
 */
using System.Globalization;
using System.Text.Json;
using TurnLab.Engine;
using TurnLab.Engine.Hosting;
using TurnLab.Engine.Logging;
using TurnLab.Engine.Raylib;
using TurnLab.Engine.Serialization;
using TurnLab.Game.Platform;
using TurnLab.Game.Research;
using TurnLab.Game.Scenes;
using TurnLab.ResearchServer;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab;

/// <summary>
/// <c>replay --record ID [--from URL]</c>: reads a stored record and its trace from the research
/// database of the data folder, or from a standalone research data service, plays the game again (headless, or in the window at its recorded pace) on a
/// store of its own, so nothing of the player's data or the research data changes, and compares
/// what the replayed game measured with the stored record.
/// </summary>
internal static class ReplayCommand
{
    // Frames the window stays on the game-over display before it closes.
    private const int FramesShownAfterGameOver = 90;

    public static async Task<int> RunAsync(LaunchOptions launch, DesktopSettings settings, DebugLog log, TextWriter output)
    {
        // Tested first, so a machine without a display fails before any database or service is
        // touched.
        if (!launch.Headless && WindowHost.MissingDisplay() is { } noDisplay)
        {
            log.Error($"{noDisplay}; replay --record {launch.RecordId} --headless replays it without a window");
            return 2;
        }

        // LaunchOptions.Parse refuses a replay without a record id, so the value is present here.
        var id = launch.RecordId!.Value;
        SessionRecord? record;
        string? traceJson;
        string? problem;
        if (launch.ReplayFrom is { } service)
        {
            (record, traceJson, problem) = await ReadFromServiceAsync(service, id).ConfigureAwait(false);
        }
        else
        {
            var database = Path.Combine(settings.ResolveDataFolder(), "research.db");
            // Checked before the service is started on this path, so a wrong data folder is
            // reported as such and not as an unknown record.
            if (!File.Exists(database))
            {
                log.Error($"No research database at {database}; the replay reads the records the research data service kept there (--DataFolder=PATH names another data folder, --from URL a standalone service)");
                return 2;
            }

            (record, traceJson, problem) = await ReadAsync(database, id, log).ConfigureAwait(false);
        }

        // Both readers keep one rule: whenever the record or the trace is null, the problem text
        // is set. The "!" below depends on it, so a new return path in either must keep it.
        if (record is null || traceJson is null)
        {
            log.Error(problem!);
            return 2;
        }

        TurnTrace trace;
        try
        {
            trace = RecordJson.FromJson<TurnTrace>(traceJson);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            log.Error($"The trace of record {id} cannot be read: {e.Message}");
            return 2;
        }

        // The pattern catches a null array as well as an empty one. Later steps use the array's
        // length without a test.
        if (trace.FrameSeconds is not { Length: > 0 })
        {
            log.Error($"The trace of record {id} keeps no frame times (a game too long to keep them cannot be replayed)");
            return 2;
        }

        var replay = launch.Headless ? PlayHeadless(trace, settings, log) : PlayInWindow(trace, settings, launch, log);
        if (replay is null)
        {
            return 2;
        }

        return Report(output, id, record, trace, replay) ? 0 : 1;
    }

    /// <summary>The environment variable that holds the researcher token, as the service itself reads it.</summary>
    internal const string TokenVariable = "Research__AccessToken";

    /// <summary>The record and its trace from a standalone service's researcher route, with the token from the environment.</summary>
    private static async Task<(SessionRecord? Record, string? TraceJson, string? Problem)> ReadFromServiceAsync(Uri service, long id)
    {
        using var client = new HttpClient { BaseAddress = service, Timeout = TimeSpan.FromSeconds(60) };
        // The path has no leading slash, so it is added to the path of the base address instead of
        // replacing it.
        using var request = new HttpRequestMessage(HttpMethod.Get, "sessions/" + id.ToString(CultureInfo.InvariantCulture));
        // With the variable unset or empty the request goes out without a token; if the service
        // then refuses it, the message below names the variable to set.
        if (Environment.GetEnvironmentVariable(TokenVariable) is { Length: > 0 } token)
        {
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        }

        string body;
        try
        {
            using var answer = await client.SendAsync(request).ConfigureAwait(false);
            // Read before the status is examined, because the message for a failed answer quotes
            // the body.
            body = await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (answer.StatusCode is System.Net.HttpStatusCode.Unauthorized or System.Net.HttpStatusCode.Forbidden)
            {
                return (null, null, $"The research data service at {service} refused the record ({(int)answer.StatusCode}): set {TokenVariable} to the researcher token");
            }

            if (!answer.IsSuccessStatusCode)
            {
                return (null, null, $"The research data service at {service} answered {(int)answer.StatusCode} for record {id}: {body.Trim()}");
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // A request that outlasts the client's 60 seconds ends in TaskCanceledException, so it
            // is reported here as well.
            return (null, null, $"The research data service at {service} cannot be reached: {e.Message}");
        }

        try
        {
            using var game = JsonDocument.Parse(body);
            // GetProperty throws KeyNotFoundException when the name is absent and
            // InvalidOperationException when the answer is not an object; the catch below turns
            // both into a problem text.
            var record = JsonSerializer.Deserialize<SessionRecord>(game.RootElement.GetProperty("Record").GetRawText());
            var trace = game.RootElement.GetProperty("Trace");
            // A trace that is present but not an object, such as a JSON null, counts as no trace.
            // GetRawText returns a string of its own, which outlives the document disposed at the
            // end of this block.
            return record is null ? (null, null, $"The service's answer for record {id} holds no record")
                : trace.ValueKind == JsonValueKind.Object ? (record, trace.GetRawText(), null)
                : (record, null, $"Record {id} has no trace at {service} (it was played before traces were kept, or its trace has not been delivered yet)");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return (null, null, $"The service's answer for record {id} cannot be read: {e.Message}");
        }
    }

    private static async Task<(SessionRecord? Record, string? TraceJson, string? Problem)> ReadAsync(string database, long id, DebugLog log)
    {
        // Opens the database through the research service's own host, run inside this process and
        // disposed when the method returns.
        await using var service = await ResearchServiceHost.StartAsync(new ResearchServiceOptions
        {
            DatabasePath = database,
        }, new ResearchServiceHooks { LoggerProvider = new EngineLoggerProvider(log) }).ConfigureAwait(false);

        SessionRecord? record = null;
        // Goes through the stored records in turn and stops at the first with this id, so the time
        // taken grows with the record's position.
        await foreach (var stored in service.Store.ReadAllAsync().ConfigureAwait(false))
        {
            if (stored.Id == id)
            {
                record = stored.Record;
                break;
            }
        }

        if (record is null)
        {
            return (null, null, $"No record with id {id} in {database}");
        }

        // The trace is looked up by player, session start, game-over count and session number, not
        // by the record's id. Missing texts are looked up as empty ones.
        var trace = await service.Traces.FindAsync(record.UserID ?? "", record.StartSessionDate ?? "", record.GameoverCount, record.SessionNumber).ConfigureAwait(false);
        return trace is null
            ? (record, null, $"Record {id} has no trace in {database} (it was played before traces were kept, or its trace has not been delivered yet)")
            : (record, trace.Trace.Json, null);
    }

    private static RunServices Services(in TurnTrace trace, DesktopSettings settings, DebugLog log)
    {
        // An in-memory store and no addresses: the replayed game's record stays in the replay.
        var services = new RunServices(log: log, platform: () => new GamePlatform { Device = new DesktopDevice(settings.Language, botPlays: true) });
        // Done before the services are handed to a host or world, so the player's stored values
        // are in place when the first scene starts.
        GameReplay.StorePlayer(services.Store, trace);
        return services;
    }

    /// <summary>
    /// Passing the trace in the options is what makes the Game scene a replay; adverts are off.
    /// </summary>
    private static IReadOnlyList<SceneDefinition> BuildList(in TurnTrace trace) =>
        GameScenes.BuildList(new GameOptions { Replay = trace, AdsEnabled = false });

    /// <summary>
    /// Finds the scene by name and returns its index, so the replay starts straight in the game
    /// even if the build list is reordered. Renaming the scene ends in the exception below.
    /// </summary>
    private static int GameScene(IReadOnlyList<SceneDefinition> buildList)
    {
        for (var i = 0; i < buildList.Count; i++)
        {
            if (buildList[i].Name == "Game")
            {
                return i;
            }
        }

        throw new InvalidOperationException("The build list has no game scene.");
    }

    /// <summary>
    /// The host is disposed on return, but the returned player is still read by Report.
    /// </summary>
    private static ReplayPlayer? PlayHeadless(in TurnTrace trace, DesktopSettings settings, DebugLog log)
    {
        var buildList = BuildList(trace);
        using var host = new HeadlessHost(buildList, GameScene(buildList), services: Services(trace, settings, log)) { FailOnComponentErrors = false };
        return GameReplay.PlayHeadless(host);
    }

    /// <summary>
    /// The trace is taken by value here, unlike in the neighbouring methods, because lambdas below
    /// capture it and C# forbids that for an "in" parameter.
    /// </summary>
    private static ReplayPlayer? PlayInWindow(TurnTrace trace, DesktopSettings settings, LaunchOptions launch, DebugLog log)
    {
        var buildList = BuildList(trace);
        ReplayPlayer? replay = null;
        var shownAfter = 0;
        // A budget of frame calls that closes the window even if the replayed game never reaches
        // its end: the recorded frames plus a fixed extra.
        var framesLeft = trace.FrameSeconds.Length + GameReplay.FramesAfterRecording;
        // A screenshot path takes effect only together with a frame count; without one it is
        // dropped.
        var options = new WindowOptions
        {
            Width = settings.WindowWidth,
            Height = settings.WindowHeight,
            Title = "TurnLab replay",
            Frames = launch.Frames,
            ScreenshotPath = launch.Frames is null ? null : launch.ScreenshotPath,
            FrameSeconds = () =>
            {
                // The player does not exist until the game scene has created it, so the search
                // repeats on each call until it succeeds and is then kept.
                replay ??= SceneObject.FindComponent<ReplayPlayer>();
                // Two ways to quit: on the 91st call that finds the game finished, or when the
                // budget runs out. Since && binds tighter than ||, shownAfter counts only finished
                // frames, while framesLeft goes down on each call that the first test has not
                // already decided.
                if (replay is { Finished: true } && ++shownAfter > FramesShownAfterGameOver || --framesLeft < 0)
                {
                    World.Current?.RequestQuit();
                }

                return replay?.NextFrameSeconds;
            },
        };

        var code = WindowHost.Run(options, () =>
        {
            var world = World.Create(buildList, Services(trace, settings, log));
            world.Start(GameScene(buildList));
            return world;
        });
        // A window that failed, or closed before a player was found, gives null, which RunAsync
        // turns into exit code 2.
        return code == 0 && replay is not null ? replay : null;
    }

    /// <summary>Prints the comparison of the stored record with the replayed one; true when they agree.</summary>
    private static bool Report(TextWriter output, long id, SessionRecord stored, in TurnTrace trace, ReplayPlayer replay)
    {
        var replayed = replay.Record;
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "Record {0}: user {1}, game over {2}, started {3}; {4} frames and {5} taps replayed", id, stored.UserID, stored.GameoverCount, stored.StartSessionDate, trace.FrameSeconds.Length, trace.Taps?.Length ?? 0));
        // An unfinished game is not compared at all, since its results would be partial; the run
        // ends with exit code 1.
        if (!replay.Finished)
        {
            output.WriteLine("The replayed game did not end within its recorded frames.");
            return false;
        }

        var same = true;
        // "&=" always evaluates its right side, so the remaining fields are still printed after a
        // mismatch; "&&" would skip them.
        same &= Line(output, "DistancesOnTurnArray", SameFloats(stored.DistancesOnTurnArray, replayed.DistancesOnTurnArray ?? []), Floats(stored.DistancesOnTurnArray), Floats(replayed.DistancesOnTurnArray ?? []));
        same &= Line(output, "TotalGameScore", stored.TotalGameScore == replayed.TotalGameScore, Invariant(stored.TotalGameScore), Invariant(replayed.TotalGameScore));
        same &= Line(output, "TurningPoints", stored.TurningPoints == replayed.TurningPoints, Invariant(stored.TurningPoints), Invariant(replayed.TurningPoints));

        // Beside them, for information: the precise distances of the trace and of the replay.
        var precise = replay.Trace.PreciseDistancesOnTurnArray ?? [];
        // This result is printed but left out of "same", so a difference here does not change the
        // exit code. The floats are widened to double to fit SameFloats, which narrows them back
        // without loss.
        output.WriteLine($"PreciseDistancesOnTurnArray: {(SameFloats([.. (trace.PreciseDistancesOnTurnArray ?? []).Select(d => (double)d)], precise) ? "identical" : "different")} {Floats(precise)}");
        output.WriteLine(same ? "The replay reproduces the record." : "The replay does NOT reproduce the record.");
        return same;
    }

    /// <summary>
    /// Prints one field and passes the verdict through, so that the caller can print and accumulate
    /// in one statement.
    /// </summary>
    private static bool Line(TextWriter output, string field, bool same, string stored, string replayed)
    {
        output.WriteLine(same ? $"{field}: identical {stored}" : $"{field}: stored {stored}, replayed {replayed}");
        return same;
    }

    // The record keeps each distance as the shortest text of a 32-bit number; it reads back as exactly that number.
    private static bool SameFloats(IReadOnlyList<double> stored, float[] replayed) =>
        stored.Count == replayed.Length && stored.Select((d, i) => (float)d == replayed[i]).All(same => same);

    /// <summary>
    /// Narrowed to float before printing so that stored and replayed values read alike: 0.1f
    /// widened to double would print as 0.10000000149011612, but as a float it prints 0.1.
    /// </summary>
    private static string Floats(IEnumerable<double> values) => "[" + string.Join(", ", values.Select(v => ((float)v).ToString(CultureInfo.InvariantCulture))) + "]";

    private static string Floats(float[] values) => "[" + string.Join(", ", values.Select(v => v.ToString(CultureInfo.InvariantCulture))) + "]";

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);
}
