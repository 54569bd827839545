/*
 * Checks the per-turn CSV export by loading it into pandas and rebuilding the distance arrays from
 * its rows. The test posts one trace with five hand-made taps, saves turns.csv to a temporary
 * file, and runs a Python script that prints its findings as JSON for the assertions. Tap builds a
 * turn carrying both the record's tile and distance and the precise ones. Pandas runs the script
 * and fails the test if Python does, so python3 and its pandas package must be installed.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TurnLab.ResearchServer.Tests;

/// <summary>The per-turn export in long format, read the way a researcher's script reads it.</summary>
public sealed class TurnExportTests : IAsyncLifetime
{
    private TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Fact]
    public async Task PandasReadsOneRowPerTurnWithTheRecordsAndThePreciseDistanceSideBySideAndTheirPlacesInTheArrays()
    {
        var record = Records.Valid();
        // These distances are what the taps below come to, tile by tile; TraceOf's own three taps
        // are replaced. The record itself is not posted, so the rows have to come from the trace
        // alone.
        var trace = TraceTests.TraceOf(record, 0.95, 1.31, 0.4);

        // The start of the run (no tile left yet), a turn whose tile a later turn replaces, one the
        // record measured from the tile before (its exit not yet noticed), and plain ones.
        trace["Taps"] = new JsonArray(
            Tap(0, -1, -1, -1, -1, "display server"),
            Tap(12, 3, 0.5, 3, 0.52, "display server"),
            Tap(15, 3, 0.9, 3, 0.95, "display server"),
            Tap(30, 6, 1.8, 7, 1.31, "polls"),
            Tap(41, 9, 0.4, 9, 0.4, ""));
        using (var posted = await TraceTests.PostTraceAsync(service, trace.ToJsonString()))
        {
            Assert.True(posted.IsSuccessStatusCode);
        }

        var csv = Path.GetTempFileName();
        try
        {
            await File.WriteAllTextAsync(csv, await service.Client.GetStringAsync("turns.csv"));
            // In this raw string only doubled braces interpolate, which leaves single ones to
            // Python; the path is serialized as JSON to become a quoted, escaped literal. Rows
            // with a blank index are dropped before sorting, and the tiles are cast to int because
            // blanks make pandas read a column as floats. A blank never equals a blank in pandas,
            // so "differ" drops rows without a RecordTile. Blank sources become empty strings,
            // since NaN is not valid JSON.
            using var read = JsonDocument.Parse(Pandas($$"""
                import json, pandas as pd
                turns = pd.read_csv({{JsonSerializer.Serialize(csv)}})
                kept = lambda column: turns.dropna(subset=[column]).sort_values(column)
                print(json.dumps({
                    "rows": len(turns),
                    "turns": turns["Turn"].tolist(),
                    "record": kept("RecordIndex")["RecordDistance"].tolist(),
                    "recordTiles": kept("RecordIndex")["RecordTile"].astype(int).tolist(),
                    "precise": kept("PreciseIndex")["PreciseDistance"].tolist(),
                    "preciseTiles": kept("PreciseIndex")["PreciseTile"].astype(int).tolist(),
                    "differ": turns[turns["RecordTile"] != turns["PreciseTile"]].dropna(subset=["RecordTile"])["Turn"].tolist(),
                    "sources": turns["TimeSource"].fillna("").tolist(),
                    "user": turns["UserID"].unique().tolist(),
                }))
                """));
            var result = read.RootElement;
            Assert.Equal(5, result.GetProperty("rows").GetInt32());
            Assert.Equal([0, 1, 2, 3, 4], Ints(result, "turns"));

            // The arrays as the record and the trace keep them, rebuilt row by row: the last turn
            // against each tile, tiles in the order first turned against.
            Assert.Equal([0.9, 1.8, 0.4], Doubles(result, "record"));
            Assert.Equal([3, 6, 9], Ints(result, "recordTiles"));
            Assert.Equal([0.95, 1.31, 0.4], Doubles(result, "precise"));
            Assert.Equal([3, 7, 9], Ints(result, "preciseTiles"));
            // Turn 3 alone has two different tiles: 6 for the record, 7 for the precise distance.
            Assert.Equal([3], Ints(result, "differ"));
            Assert.Equal(["display server", "display server", "display server", "polls", ""], result.GetProperty("sources").EnumerateArray().Select(e => e.GetString()));
            Assert.Equal([record["UserID"]!.GetValue<string>()], result.GetProperty("user").EnumerateArray().Select(e => e.GetString()));
        }
        finally
        {
            File.Delete(csv);
        }
    }

    /// <summary>
    /// Times follow from the frame at 60 a second, with half a millisecond either way: frame 30
    /// gives 0.5, between 0.4995 and 0.5005. An empty source also means the turn is not from a
    /// press, and a tile of -1 means there is none.
    /// </summary>
    private static JsonObject Tap(int frame, int recordTile, double recordDistance, int preciseTile, double preciseDistance, string source) => new()
    {
        ["FrameIndex"] = frame,
        ["FromPress"] = source.Length > 0,
        ["Time"] = frame / 60.0,
        ["TimeEarliest"] = (frame / 60.0) - 0.0005,
        ["TimeLatest"] = (frame / 60.0) + 0.0005,
        ["TimeSource"] = source,
        ["TileID"] = preciseTile,
        ["TileTimeLineID"] = preciseTile < 0 ? 0 : preciseTile / 3,
        ["Distance"] = preciseDistance,
        ["FrameTileID"] = recordTile,
        ["FrameDistance"] = recordDistance,
    };

    private static int[] Ints(JsonElement result, string name) => [.. result.GetProperty(name).EnumerateArray().Select(e => e.GetInt32())];

    private static double[] Doubles(JsonElement result, string name) => [.. result.GetProperty(name).EnumerateArray().Select(e => e.GetDouble())];

    /// <summary>Runs a script with the system's Python and pandas (python3-pandas) and returns what it printed.</summary>
    private static string Pandas(string script)
    {
        var python = File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";
        var start = new ProcessStartInfo(python) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The dash makes Python read the script from standard input, and closing that stream below
        // marks its end, without which Python would go on waiting.
        start.ArgumentList.Add("-");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("python3 did not start");
        process.StandardInput.Write(script);
        process.StandardInput.Close();
        // Both streams are read while the process runs; otherwise a full pipe could block Python
        // and the wait would time out.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "python3 did not finish within a minute");
        Assert.True(process.ExitCode == 0, $"python3 with pandas (python3-pandas) failed: {errors.Result}");
        return output.Result;
    }
}
