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
            var keptUnder = KeepAside(store, key, text);
            Log.Error($"The stored \"{key}\" could not be read ({e.Message}); it was kept under \"{keptUnder}\" and defaults are used.");
            return null;
        }
    }

    /// <summary>
    /// Keeps stored text that could not be read under a key of its own beside <paramref name="key"/>
    /// ("key.unreadable", else "key.unreadable.2", ".3" and on), never over text kept earlier, and
    /// flushes, so the caller may then overwrite the original: it can hold what someone needs back
    /// (a user's id, undelivered records). Returns the key the text was kept under.
    /// </summary>
    public static string KeepAside(KeyValueStore store, string key, string text)
    {
        var aside = key + ".unreadable";
        var candidate = aside;
        for (var n = 2; store.HasKey(candidate); n++)
        {
            candidate = aside + "." + n.ToString(CultureInfo.InvariantCulture);
        }

        store.SetString(candidate, text);
        store.Flush();
        return candidate;
    }
}
