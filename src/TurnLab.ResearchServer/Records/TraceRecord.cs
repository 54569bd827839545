using System.Text.Json;

namespace TurnLab.ResearchServer.Records;

/// <summary>
/// A posted per-tap trace, as far as the service reads it: the three fields that link it to its
/// session record, the launch's session number beside them, and the precise distances shown
/// beside the record's own. The whole JSON is kept as it came.
/// </summary>
/// <remarks>
/// Game-over counts start again at 1 in every launch and dates are written to the second, so two
/// quick launches can give two games the same user, start and count: only the session number
/// tells them apart. A trace without one (posted by an earlier game, or kept before the service
/// stored it) has <see cref="UnknownSession"/>.
/// </remarks>
public sealed record TraceRecord(string UserID, string StartSessionDate, int GameoverCount, int SessionNumber, double[] PreciseDistancesOnTurnArray, string Json)
{
    /// <summary>The session number of a trace that did not say it.</summary>
    public const int UnknownSession = 0;

    /// <summary>Longest linking text: a user id and a date are far shorter.</summary>
    private const int MaxTextLength = 1024;

    /// <summary>Reads a trace; text that is not one is an <see cref="InvalidSessionRecordException"/> naming what is wrong.</summary>
    internal static TraceRecord Parse(ReadOnlyMemory<byte> utf8)
    {
        try
        {
            using var document = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = 16 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidSessionRecordException("the trace must be a JSON object");

            var user = Text(root, "UserID");
            var start = Text(root, "StartSessionDate");
            if (!root.TryGetProperty("GameoverCount", out var count) || count.ValueKind != JsonValueKind.Number || !count.TryGetInt32(out var gameover))
                throw new InvalidSessionRecordException("the trace needs \"GameoverCount\", a whole number");

            var session = UnknownSession;
            if (root.TryGetProperty("SessionNumber", out var number) && (number.ValueKind != JsonValueKind.Number || !number.TryGetInt32(out session)))
                throw new InvalidSessionRecordException("\"SessionNumber\" must be a whole number");

            var distances = Array.Empty<double>();
            if (root.TryGetProperty("PreciseDistancesOnTurnArray", out var array))
            {
                if (array.ValueKind != JsonValueKind.Array || array.GetArrayLength() > SessionRecordLimits.MaxArrayLength)
                    throw new InvalidSessionRecordException("\"PreciseDistancesOnTurnArray\" must be an array of numbers");
                distances = [.. array.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.Number
                    ? e.GetDouble()
                    : throw new InvalidSessionRecordException("\"PreciseDistancesOnTurnArray\" must be an array of numbers"))];
            }

            return new TraceRecord(user, start, gameover, session, distances, root.GetRawText());
        }
        catch (JsonException e)
        {
            throw new InvalidSessionRecordException($"the trace is not JSON: {e.Message}");
        }
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: <= MaxTextLength } text
            ? text
            : throw new InvalidSessionRecordException($"the trace needs \"{name}\", a text of at most {MaxTextLength} characters");
}
