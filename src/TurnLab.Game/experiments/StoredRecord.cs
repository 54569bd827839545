using System.Globalization;
using TurnLab.Engine.Serialization;
using TurnLab.Engine.Storage;

namespace TurnLab.Game.Experiments;

/// <summary>Reads and writes a persisted record: one JSON text under one key, flushed after every write.</summary>
internal static class StoredRecord
{
    /// <summary>Writes the record under <paramref name="key"/> and flushes the store.</summary>
    public static void Save(string key, object record)
    {
        var store = KeyValueStore.Current;
        store.SetString(key, RecordJson.ToJson(record));
        store.Flush();
    }

    /// <summary>
    /// The record stored under <paramref name="key"/>; none when the key is absent or empty, or
    /// when its text cannot be read. Unreadable text is moved to a key of its own (never thrown
    /// away, it may hold the user's id) and logged, so the caller can start fresh.
    /// </summary>
    public static T? Load<T>(string key)
        where T : class
    {
        var store = KeyValueStore.Current;
        var text = store.GetString(key, "");
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return RecordJson.FromJson<T>(text);
        }
        catch (FormatException e)
        {
            var keptUnder = UnreadableKey(store, key);
            store.SetString(keptUnder, text);
            store.Flush();
            Log.Error($"The stored \"{key}\" could not be read ({e.Message}); it was kept under \"{keptUnder}\" and defaults are used.");
            return null;
        }
    }

    private static string UnreadableKey(KeyValueStore store, string key)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var candidate = $"{key}.unreadable.{stamp}";
        for (var n = 2; store.HasKey(candidate); n++)
        {
            candidate = $"{key}.unreadable.{stamp}.{n}";
        }

        return candidate;
    }
}
