using System.Text.Json;
using TurnLab.Engine.Logging;
using TurnLab.Engine.Serialization;

namespace TurnLab.Game.Research;

/// <summary>Stores an array of records as a JSON object with the single key "Items".</summary>
public static class JsonArrayUtility
{
    /// <summary>The records of <paramref name="json"/>; absent or empty text, or no "Items", gives none.</summary>
    /// <exception cref="FormatException">The text is not such an object.</exception>
    public static T[] FromJson<T>(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return [];
        }

        try
        {
            return RecordJson.FromJson<Wrapper<T>>(json).Items ?? [];
        }
        catch (ArgumentOutOfRangeException ex)
        {
            Log.Error($"JsonArrayUtility could not read \"{json}\": {ex.Message}");
            return [];
        }
    }

    /// <summary>
    /// Like <see cref="FromJson{T}"/>, but one unreadable record does not spoil the others: each
    /// element that cannot be read goes to <paramref name="unreadable"/> as its JSON text. Text that
    /// is not JSON as a whole (cut short, overwritten) is read record by record, and only the parts
    /// that are not records go aside; the whole text does when no record can be found in it.
    /// </summary>
    public static T[] FromJsonKeepingUnreadable<T>(string? json, List<string> unreadable)
    {
        ArgumentNullException.ThrowIfNull(unreadable);
        try
        {
            return FromJson<T>(json);
        }
        catch (FormatException)
        {
        }

        var readable = new List<T>();
        try
        {
            using var document = JsonDocument.Parse(json!);
            if (document.RootElement.ValueKind != JsonValueKind.Object
                || !document.RootElement.TryGetProperty(nameof(Wrapper<T>.Items), out var items)
                || items.ValueKind != JsonValueKind.Array)
            {
                unreadable.Add(json!);
                return [];
            }

            foreach (var item in items.EnumerateArray())
            {
                var text = item.GetRawText();
                try
                {
                    readable.Add(RecordJson.FromJson<T>(text));
                }
                catch (Exception ex) when (ex is FormatException or ArgumentOutOfRangeException)
                {
                    unreadable.Add(text);
                }
            }
        }
        catch (JsonException)
        {
            // Damaged text (cut short, overwritten in the middle): read what is left record by record.
            readable.Clear();
            Salvage(json!, readable, unreadable);
        }

        return [.. readable];
    }

    /// <summary>
    /// Reads the records of a list whose text as a whole is not JSON. Every record of the stored form
    /// begins with its first field's key, so each place that key begins an object is where a record
    /// may start: the record read from there is kept, and what lies between records that is neither a
    /// record nor the list's own brackets and commas goes to <paramref name="unreadable"/>.
    /// </summary>
    private static void Salvage<T>(string json, List<T> readable, List<string> unreadable)
    {
        var blank = RecordJson.ToJson(Activator.CreateInstance<T>()!);
        var recordStart = blank[..(blank.IndexOf(':', StringComparison.Ordinal) + 1)];
        var starts = new List<int>();
        for (var at = json.IndexOf(recordStart, StringComparison.Ordinal); at >= 0; at = json.IndexOf(recordStart, at + 1, StringComparison.Ordinal))
        {
            starts.Add(at);
        }

        if (starts.Count == 0)
        {
            unreadable.Add(json);
            return;
        }

        KeepIfNotFraming(json[..starts[0]], "{\"" + nameof(Wrapper<T>.Items) + "\":[", unreadable);
        for (var i = 0; i < starts.Count; i++)
        {
            var piece = json[starts[i]..(i + 1 < starts.Count ? starts[i + 1] : json.Length)];
            var length = FirstValueLength(piece);
            if (length == 0)
            {
                unreadable.Add(piece.TrimEnd().TrimEnd(',').TrimEnd());
                continue;
            }

            try
            {
                readable.Add(RecordJson.FromJson<T>(piece[..length]));
            }
            catch (Exception ex) when (ex is FormatException or ArgumentOutOfRangeException)
            {
                unreadable.Add(piece[..length]);
            }

            KeepIfNotFraming(piece[length..], "", unreadable);
        }
    }

    /// <summary>The length of the one JSON value at the start of <paramref name="text"/>; 0 when none can be read there.</summary>
    private static int FirstValueLength(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = false });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject || !reader.TrySkip())
            {
                return 0;
            }
        }
        catch (JsonException)
        {
            return 0;
        }

        return System.Text.Encoding.UTF8.GetCharCount(bytes, 0, (int)reader.BytesConsumed);
    }

    // Text between records is the list's own framing: its opening, commas, its closing brackets.
    private static void KeepIfNotFraming(string between, string opening, List<string> unreadable)
    {
        var rest = between.Trim();
        if (opening.Length > 0 && rest.StartsWith(opening, StringComparison.Ordinal))
        {
            rest = rest[opening.Length..];
        }

        if (rest.Trim(' ', '\t', '\r', '\n', ',', ']', '}').Length > 0)
        {
            unreadable.Add(between.Trim());
        }
    }

    public static string ToJson<T>(T[] array) => ToJson(array, prettyPrint: false);

    public static string ToJson<T>(T[] array, bool prettyPrint) =>
        RecordJson.ToJson(new Wrapper<T> { Items = array }, prettyPrint);

    /// <summary>The stored form: an object whose only field holds the records.</summary>
    [Serializable]
    public sealed class Wrapper<T>
    {
        public T[] Items = [];
    }
}
