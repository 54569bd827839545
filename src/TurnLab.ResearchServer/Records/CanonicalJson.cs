using System.Text.Json;

namespace TurnLab.ResearchServer.Records;

/// <summary>
/// One fixed JSON spelling for record parts, so the same content always gives the same text
/// whatever whitespace, key order or number spelling the client used.
/// </summary>
internal static class CanonicalJson
{
    /// <summary>The properties as one object, in UTF-8.</summary>
    public static byte[] WriteObject(IEnumerable<KeyValuePair<string, JsonElement>> properties)
    {
        using var buffer = new PooledBufferWriter();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in properties)
            {
                writer.WritePropertyName(name);
                value.WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static double[] ReadNumbers(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.EnumerateArray().Select(element => element.GetDouble()).ToArray();
    }

    /// <summary>
    /// The record's own fields, in wire order, into an object the caller has opened. The arrays go
    /// through <paramref name="writeArray"/> where given (after their property name), else are written here.
    /// </summary>
    public static void WriteFields(Utf8JsonWriter writer, SessionRecord record, Action<string, IReadOnlyList<double>>? writeArray = null)
    {
        WriteText(writer, "UserID", record.UserID);
        WriteText(writer, "ApplicationVersion", record.ApplicationVersion);
        writer.WriteNumber("SessionNumber", record.SessionNumber);
        WriteText(writer, "Strategy", record.Strategy);
        WriteText(writer, "StartSessionDate", record.StartSessionDate);
        WriteText(writer, "EndSessionDate", record.EndSessionDate);
        writer.WriteNumber("GameoverCount", record.GameoverCount);
        writer.WriteNumber("TotalGameScore", record.TotalGameScore);
        writer.WriteNumber("TurningPoints", record.TurningPoints);
        WriteArray(writer, "PassedTimePeriodsArray", record.PassedTimePeriodsArray, writeArray);
        WriteArray(writer, "DistancesOnTurnArray", record.DistancesOnTurnArray, writeArray);
        if (record.ExtraFieldsUtf8 is { } extraFields)
        {
            writer.WritePropertyName("ExtraFields");
            // Written by this class, or read back from a store that checked it.
            writer.WriteRawValue(extraFields, skipInputValidation: true);
        }
    }

    public static void WriteNumbers(Utf8JsonWriter writer, IReadOnlyList<double> numbers)
    {
        if (numbers is StoredNumbers stored)
        {
            // Text this class wrote, checked when it was read back: the same bytes as below.
            writer.WriteRawValue(stored.Json, skipInputValidation: true);
            return;
        }
        writer.WriteStartArray();
        foreach (var number in numbers)
            writer.WriteNumberValue(number);
        writer.WriteEndArray();
    }

    private static void WriteArray(Utf8JsonWriter writer, string key, IReadOnlyList<double> numbers, Action<string, IReadOnlyList<double>>? writeArray)
    {
        writer.WritePropertyName(key);
        if (writeArray is null)
            WriteNumbers(writer, numbers);
        else
            writeArray(key, numbers);
    }

    private static void WriteText(Utf8JsonWriter writer, string key, string? text)
    {
        writer.WritePropertyName(key);
        if (text is null)
            writer.WriteNullValue();
        else
            WriteString(writer, text);
    }

    // The writer makes room for the longest escaping of a whole string at once (six bytes a
    // character); written in pieces, a text of megabytes needs room for one piece only.
    private static void WriteString(Utf8JsonWriter writer, string text)
    {
        const int piece = 4096;
        if (text.Length <= piece)
        {
            writer.WriteStringValue(text);
            return;
        }
        for (var start = 0; start < text.Length;)
        {
            var length = Math.Min(piece, text.Length - start);
            if (start + length < text.Length && char.IsHighSurrogate(text[start + length - 1]))
                length--; // a pair stays in one piece
            writer.WriteStringValueSegment(text.AsSpan(start, length), isFinalSegment: start + length == text.Length);
            start += length;
        }
    }
}
