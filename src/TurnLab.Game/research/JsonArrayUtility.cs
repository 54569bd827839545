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
