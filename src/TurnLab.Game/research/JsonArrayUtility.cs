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
    /// element that cannot be read goes to <paramref name="unreadable"/> as its JSON text, and the
    /// whole text does when it is not such an object at all.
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
            unreadable.Add(json!);
            return [];
        }

        return [.. readable];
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
