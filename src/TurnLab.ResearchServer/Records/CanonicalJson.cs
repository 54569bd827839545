using System.Buffers;
using System.Text;
using System.Text.Json;

namespace TurnLab.ResearchServer.Records;

/// <summary>
/// One fixed JSON spelling for record parts, so the same content always gives the same text
/// whatever whitespace, key order or number spelling the client used.
/// </summary>
internal static class CanonicalJson
{
    public static string WriteObject(IEnumerable<KeyValuePair<string, JsonElement>> properties)
    {
        return Write(writer =>
        {
            writer.WriteStartObject();
            foreach (var (name, value) in properties)
            {
                writer.WritePropertyName(name);
                value.WriteTo(writer);
            }
            writer.WriteEndObject();
        });
    }

    public static string WriteNumbers(IReadOnlyList<double> numbers) => Write(writer => WriteNumbers(writer, numbers));

    public static double[] ReadNumbers(string json)
    {
        using var document = JsonDocument.Parse(json);
        return document.RootElement.EnumerateArray().Select(element => element.GetDouble()).ToArray();
    }

    /// <summary>The record's whole canonical text: the same content posted twice gives the same bytes.</summary>
    public static ArrayBufferWriter<byte> WriteRecord(SessionRecord record)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            WriteFields(writer, record);
            writer.WriteEndObject();
        }
        return buffer;
    }

    /// <summary>The record's own fields, in wire order, into an object the caller has opened.</summary>
    public static void WriteFields(Utf8JsonWriter writer, SessionRecord record)
    {
        writer.WriteString("UserID", record.UserID);
        writer.WriteString("ApplicationVersion", record.ApplicationVersion);
        writer.WriteNumber("SessionNumber", record.SessionNumber);
        writer.WriteString("Strategy", record.Strategy);
        writer.WriteString("StartSessionDate", record.StartSessionDate);
        writer.WriteString("EndSessionDate", record.EndSessionDate);
        writer.WriteNumber("GameoverCount", record.GameoverCount);
        writer.WriteNumber("TotalGameScore", record.TotalGameScore);
        writer.WriteNumber("TurningPoints", record.TurningPoints);
        writer.WritePropertyName("PassedTimePeriodsArray");
        WriteNumbers(writer, record.PassedTimePeriodsArray);
        writer.WritePropertyName("DistancesOnTurnArray");
        WriteNumbers(writer, record.DistancesOnTurnArray);
        if (record.ExtraFieldsJson is not null)
        {
            writer.WritePropertyName("ExtraFields");
            writer.WriteRawValue(record.ExtraFieldsJson);
        }
    }

    private static void WriteNumbers(Utf8JsonWriter writer, IReadOnlyList<double> numbers)
    {
        writer.WriteStartArray();
        foreach (var number in numbers)
            writer.WriteNumberValue(number);
        writer.WriteEndArray();
    }

    private static string Write(Action<Utf8JsonWriter> write)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
            write(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
