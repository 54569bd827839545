using System.Text.Json;
using TurnLab.Research.Contract;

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
    /// <summary>The experiment the game says it played; null when the trace does not carry a readable one.</summary>
    public ExperimentParametersContainer? Experiment { get; init; }

    /// <summary>The hash of the table the game drew its experiment from; null when it did not say.</summary>
    public string? ExperimentTableHash { get; init; }

    /// <summary>The game's own id (installation, launch, game in the launch); null when it did not say.</summary>
    public string? GameId { get; init; }

    /// <summary>The installation's research-consent answer, its time and its texts' version, as the trace carries them; null when it did not say.</summary>
    public ConsentOfTrace? Consent { get; init; }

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

            return new TraceRecord(user, start, gameover, session, distances, root.GetRawText())
            {
                Experiment = root.TryGetProperty("Experiment", out var experiment) ? ExperimentIn(experiment) : null,
                ExperimentTableHash = OptionalText(root, "ExperimentTableHash"),
                GameId = OptionalText(root, "GameId"),
                Consent = root.TryGetProperty("Consent", out var consent) ? ConsentIn(consent) : null,
            };
        }
        catch (JsonException e)
        {
            throw new InvalidSessionRecordException($"the trace is not JSON: {e.Message}");
        }
    }

    /// <summary>
    /// The experiment of a trace's "Experiment" object; null when it is not one the game writes
    /// (a name and the five parameters), so a record is then labelled by the service, never by half an experiment.
    /// </summary>
    internal static ExperimentParametersContainer? ExperimentIn(JsonElement experiment)
    {
        if (experiment.ValueKind != JsonValueKind.Object
            || !experiment.TryGetProperty("Experiment", out var name) || name.ValueKind != JsonValueKind.String
            || Number(experiment, "Probability") is not { } probability || Number(experiment, "BoxSize") is not { } size || Number(experiment, "BoxSpeed") is not { } speed
            || RangeIn(experiment, "EasyTurn") is not { } easy || RangeIn(experiment, "HardTurn") is not { } hard)
        {
            return null;
        }

        var parameters = new ExperimentParametersContainer
        {
            Experiment = name.GetString(),
            Probability = probability,
            BoxSize = size,
            BoxSpeed = speed,
            EasyTurn = easy,
            HardTurn = hard,
        };
        return parameters.IsEmpty ? null : parameters;
    }

    /// <summary>The same from the JSON text of the object (as a store reads it back); null for none or anything else.</summary>
    internal static ExperimentParametersContainer? ExperimentIn(string? json) => ReadStored(json, ExperimentIn);

    /// <summary>A JSON string's text as a store reads it back (the JSON of the value); null for none or anything else.</summary>
    internal static string? TextIn(string? json) =>
        ReadStored(json, value => value.ValueKind == JsonValueKind.String && value.GetString() is { Length: <= MaxTextLength } text ? text : null);

    /// <summary>The answer, time and version of a trace's "Consent" object; null when it names no answer.</summary>
    internal static ConsentOfTrace? ConsentIn(JsonElement consent) =>
        consent.ValueKind == JsonValueKind.Object && OptionalText(consent, "Answer") is { Length: > 0 } answer
            ? new ConsentOfTrace(answer, OptionalText(consent, "Time") ?? "", OptionalText(consent, "Version") ?? "")
            : null;

    internal static ConsentOfTrace? ConsentIn(string? json) => ReadStored(json, ConsentIn);

    // A value a store gives back as JSON text: none, or text that no longer parses, reads as nothing.
    private static T? ReadStored<T>(string? json, Func<JsonElement, T?> read)
    {
        if (string.IsNullOrEmpty(json))
            return default;
        try
        {
            using var document = JsonDocument.Parse(json);
            return read(document.RootElement);
        }
        catch (JsonException)
        {
            return default;
        }
    }

    private static float? Number(JsonElement parent, string name) =>
        parent.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number) ? number : null;

    private static IntRange? RangeIn(JsonElement parent, string name) =>
        parent.TryGetProperty(name, out var range) && range.ValueKind == JsonValueKind.Object
        && range.TryGetProperty("min", out var min) && min.ValueKind == JsonValueKind.Number && min.TryGetInt32(out var low)
        && range.TryGetProperty("max", out var max) && max.ValueKind == JsonValueKind.Number && max.TryGetInt32(out var high)
            ? new IntRange { min = low, max = high }
            : null;

    private static string? OptionalText(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: <= MaxTextLength } text ? text : null;

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: <= MaxTextLength } text
            ? text
            : throw new InvalidSessionRecordException($"the trace needs \"{name}\", a text of at most {MaxTextLength} characters");
}

/// <summary>A participant's research-consent answer as a trace carries it (never the installation's key).</summary>
public sealed record ConsentOfTrace(string Answer, string Time, string Version);
