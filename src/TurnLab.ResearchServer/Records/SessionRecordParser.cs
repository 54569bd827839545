using System.Globalization;
using System.Text;
using System.Text.Json;
using TurnLab.Research.Contract;

namespace TurnLab.ResearchServer.Records;

/// <summary>Checks the JSON text of one posted record against the wire form and reads it.</summary>
internal static class SessionRecordParser
{
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 32 };

    /// <summary>
    /// Reads a record from its UTF-8 text (checked to be valid UTF-8 by the caller), or throws
    /// <see cref="InvalidSessionRecordException"/> naming what is wrong.
    /// </summary>
    public static SessionRecord Parse(ReadOnlyMemory<byte> utf8Json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(utf8Json, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidSessionRecordException($"\"data\" is not valid JSON: {e.Message}");
        }

        using (document)
        {
            try
            {
                return Read(document.RootElement, utf8Json.Span);
            }
            catch (InvalidOperationException)
            {
                // The JSON reader takes a lone surrogate escape such as \ud800, but it is no text.
                throw new InvalidSessionRecordException("\"data\" holds a string that is not valid Unicode text");
            }
        }
    }

    /// <summary>
    /// The keys beyond the wire form of a record's posted text, as <see cref="SessionRecord.ExtraFieldsJson"/>
    /// holds them: the stores keep them only in that text, not a second time.
    /// </summary>
    public static string? ExtraFieldsOf(string rawJson)
    {
        using var document = JsonDocument.Parse(rawJson, DocumentOptions);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("The stored record is not a JSON object.");
        return ExtraFields(ReadProperties(document.RootElement)) is { } extras ? Encoding.UTF8.GetString(extras) : null;
    }

    private static SessionRecord Read(JsonElement root, ReadOnlySpan<byte> json)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidSessionRecordException("\"data\" must hold a JSON object");

        var fields = ReadProperties(root);
        return new SessionRecord
        {
            UserID = Text(fields, "UserID"),
            ApplicationVersion = Text(fields, "ApplicationVersion"),
            SessionNumber = Integer(fields, "SessionNumber"),
            Strategy = Text(fields, "Strategy"),
            StartSessionDate = Text(fields, "StartSessionDate"),
            EndSessionDate = Text(fields, "EndSessionDate"),
            GameoverCount = Integer(fields, "GameoverCount"),
            TotalGameScore = Integer(fields, "TotalGameScore"),
            TurningPoints = Integer(fields, "TurningPoints"),
            PassedTimePeriodsArray = Numbers(fields, "PassedTimePeriodsArray"),
            DistancesOnTurnArray = Numbers(fields, "DistancesOnTurnArray"),
            ExtraFieldsUtf8 = ExtraFields(fields),
            // A copy: the caller's buffer goes back to its pool once the record is read.
            RawUtf8 = json.ToArray(),
        };
    }

    private static Dictionary<string, JsonElement> ReadProperties(JsonElement root)
    {
        // A repeated key would make the record mean whatever a reader picks, so it is refused.
        var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var property in root.EnumerateObject())
        {
            if (!fields.TryAdd(property.Name, property.Value))
                throw new InvalidSessionRecordException($"\"{Shorten(property.Name)}\" appears more than once");
        }
        return fields;
    }

    private static JsonElement Field(Dictionary<string, JsonElement> fields, string key) =>
        fields.TryGetValue(key, out var value) ? value : throw new InvalidSessionRecordException($"\"{key}\" is missing");

    // The client's serializer may write a text field that has no value as null.
    private static string? Text(Dictionary<string, JsonElement> fields, string key)
    {
        var value = Field(fields, key);
        if (value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind != JsonValueKind.String)
            throw new InvalidSessionRecordException($"\"{key}\" must be a string");
        var text = value.GetString()!;
        // No length limit of its own: a limit here would refuse every record of a player whose
        // experiment name is longer, for ever; the body limit bounds every text already.
        // Every store must keep the text as it came, and PostgreSQL's text cannot hold U+0000.
        if (text.Contains('\0', StringComparison.Ordinal))
            throw new InvalidSessionRecordException($"\"{key}\" holds the character U+0000, which cannot be stored");
        return text;
    }

    private static int Integer(Dictionary<string, JsonElement> fields, string key)
    {
        var value = Field(fields, key);
        if (value.ValueKind != JsonValueKind.Number)
            throw new InvalidSessionRecordException($"\"{key}\" must be an integer number");
        if (value.TryGetInt32(out var number))
            return number;
        // The game writes integers in plain digits; a fraction or an exponent is not one of them.
        if (value.GetRawText().AsSpan().IndexOfAny('.', 'e', 'E') >= 0)
            throw new InvalidSessionRecordException($"\"{key}\" must be an integer number");
        throw new InvalidSessionRecordException(string.Create(CultureInfo.InvariantCulture,
            $"\"{key}\" must be an integer from {int.MinValue} to {int.MaxValue}"));
    }

    private static double[] Numbers(Dictionary<string, JsonElement> fields, string key)
    {
        var value = Field(fields, key);
        if (value.ValueKind != JsonValueKind.Array)
            throw new InvalidSessionRecordException($"\"{key}\" must be an array of numbers");
        var length = value.GetArrayLength();
        if (length > SessionRecordLimits.MaxArrayLength)
            throw new InvalidSessionRecordException($"\"{key}\" has more than {SessionRecordLimits.MaxArrayLength} elements");

        var numbers = new double[length];
        var i = 0;
        foreach (var element in value.EnumerateArray())
        {
            if (element.ValueKind != JsonValueKind.Number)
                throw new InvalidSessionRecordException($"\"{key}\" must be an array of numbers");
            if (!element.TryGetDouble(out var number) || !double.IsFinite(number))
                throw new InvalidSessionRecordException($"\"{key}\" must hold finite numbers only");
            numbers[i++] = number;
        }
        return numbers;
    }

    private static byte[]? ExtraFields(Dictionary<string, JsonElement> fields)
    {
        var extras = fields.Where(field => !WireForm.IsWireKey(field.Key)).OrderBy(field => field.Key, StringComparer.Ordinal).ToList();
        return extras.Count == 0 ? null : CanonicalJson.WriteObject(extras);
    }

    private static string Shorten(string key) => key.Length <= 64 ? key : key[..64] + "…";
}
