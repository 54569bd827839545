using System.Globalization;
using System.Text;
using System.Text.Json;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Export;

/// <summary>
/// Writes the turns of the stored traces as CSV in long format (RFC 4180: CRLF rows, quoted text
/// cells), one row per turn: the game it belongs to (the trace's link fields), when the press
/// happened and what timed it, and side by side the session record's measurement of the turn
/// (the tile whose exit the physics step noticed, and its distance) and the precise one (the tile
/// really left, and its distance), each with the tile's number. A tile keeps the distance of the
/// last turn against it, in the order tiles were first turned against, which is how the record's
/// DistancesOnTurnArray and the trace's PreciseDistancesOnTurnArray are built: RecordIndex and
/// PreciseIndex give the turn's place in those arrays, empty for a turn whose distance a later turn
/// against the same tile replaced, or made before any tile was left.
/// </summary>
internal static class TurnCsvWriter
{
    public const string Header =
        "TraceId,UserID,StartSessionDate,GameoverCount,SessionNumber,Turn,Frame,FromPress,Time,TimeEarliest,TimeLatest,TimeSource," +
        "RecordTile,RecordDistance,RecordIndex,PreciseTile,PreciseRun,PreciseDistance,PreciseIndex";

    public static async Task WriteAsync(Stream output, IAsyncEnumerable<StoredTrace> traces, CancellationToken cancellationToken)
    {
        await using var writer = new StreamWriter(output, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false), leaveOpen: true);
        var rows = new StringBuilder(4096);
        rows.Append(Header).Append("\r\n");
        await foreach (var stored in traces.WithCancellation(cancellationToken).ConfigureAwait(false))
        {
            AppendTurns(rows, stored);
            await writer.WriteAsync(rows, cancellationToken).ConfigureAwait(false);
            rows.Clear();
        }

        await writer.WriteAsync(rows, cancellationToken).ConfigureAwait(false);
        await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
    }

    private static void AppendTurns(StringBuilder rows, StoredTrace stored)
    {
        using var document = JsonDocument.Parse(stored.Trace.Json);
        if (!document.RootElement.TryGetProperty("Taps", out var tapArray) || tapArray.ValueKind != JsonValueKind.Array)
        {
            return;
        }

        var taps = tapArray.EnumerateArray().Select(Tap.Of).ToList();
        var recordIndex = ArrayIndexes(taps, t => t.RecordTile);
        var preciseIndex = ArrayIndexes(taps, t => t.PreciseTile);
        var trace = stored.Trace;
        var invariant = CultureInfo.InvariantCulture;
        for (var turn = 0; turn < taps.Count; turn++)
        {
            var tap = taps[turn];
            rows.Append(invariant, $"{stored.Id},");
            SessionCsvWriter.AppendText(rows, trace.UserID).Append(',');
            SessionCsvWriter.AppendText(rows, trace.StartSessionDate).Append(',');
            rows.Append(invariant, $"{trace.GameoverCount},{trace.SessionNumber},{turn},{tap.Frame},{(tap.FromPress ? "true" : "false")},");
            rows.Append(invariant, $"{Number(tap.Time)},{Number(tap.TimeEarliest)},{Number(tap.TimeLatest)},");
            SessionCsvWriter.AppendText(rows, tap.TimeSource).Append(',');
            AppendTile(rows, tap.RecordTile, tap.RecordDistance, recordIndex[turn]).Append(',');
            if (tap.PreciseTile >= 0)
            {
                rows.Append(invariant, $"{tap.PreciseTile},{tap.PreciseRun},{Number(tap.PreciseDistance)},{Index(preciseIndex[turn])}");
            }
            else
            {
                rows.Append(",,,");
            }

            rows.Append("\r\n");
        }
    }

    private static StringBuilder AppendTile(StringBuilder rows, int tile, double distance, int index) =>
        tile < 0
            ? rows.Append(",,")
            : rows.Append(CultureInfo.InvariantCulture, $"{tile},{Number(distance)},{Index(index)}");

    /// <summary>For each turn, its place in the array of distances by tile (the last turn against a tile, tiles in first-turned order), or -1.</summary>
    private static int[] ArrayIndexes(List<Tap> taps, Func<Tap, int> tileOf)
    {
        var lastTurn = new Dictionary<int, int>();
        var order = new List<int>();
        for (var turn = 0; turn < taps.Count; turn++)
        {
            var tile = tileOf(taps[turn]);
            if (tile < 0)
            {
                continue;
            }

            if (!lastTurn.ContainsKey(tile))
            {
                order.Add(tile);
            }

            lastTurn[tile] = turn;
        }

        var indexes = Enumerable.Repeat(-1, taps.Count).ToArray();
        for (var i = 0; i < order.Count; i++)
        {
            indexes[lastTurn[order[i]]] = i;
        }

        return indexes;
    }

    private static string Index(int index) => index < 0 ? "" : index.ToString(CultureInfo.InvariantCulture);

    private static string Number(double value) => double.IsFinite(value) ? value.ToString("R", CultureInfo.InvariantCulture) : "";

    /// <summary>The fields of one tap this export shows; a missing or malformed field reads as unknown (-1, NaN, empty).</summary>
    private readonly record struct Tap(int Frame, bool FromPress, double Time, double TimeEarliest, double TimeLatest, string? TimeSource, int RecordTile, double RecordDistance, int PreciseTile, int PreciseRun, double PreciseDistance)
    {
        public static Tap Of(JsonElement tap) => new(
            Int(tap, "FrameIndex"),
            tap.ValueKind == JsonValueKind.Object && tap.TryGetProperty("FromPress", out var press) && press.ValueKind == JsonValueKind.True,
            Double(tap, "Time"),
            Double(tap, "TimeEarliest"),
            Double(tap, "TimeLatest"),
            tap.ValueKind == JsonValueKind.Object && tap.TryGetProperty("TimeSource", out var source) && source.ValueKind == JsonValueKind.String ? source.GetString() : null,
            Int(tap, "FrameTileID"),
            Double(tap, "FrameDistance"),
            Int(tap, "TileID"),
            Int(tap, "TileTimeLineID"),
            Double(tap, "Distance"));

        private static int Int(JsonElement tap, string name) =>
            tap.ValueKind == JsonValueKind.Object && tap.TryGetProperty(name, out var value) && value.TryGetInt32(out var number) ? number : -1;

        private static double Double(JsonElement tap, string name) =>
            tap.ValueKind == JsonValueKind.Object && tap.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetDouble() : double.NaN;
    }
}
