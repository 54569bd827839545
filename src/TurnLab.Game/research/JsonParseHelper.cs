using System.Globalization;
using System.Numerics;
using TurnLab.Engine.Logging;

namespace TurnLab.Game.Research;

/// <summary>
/// Turns dates, floats and 3-vectors into short texts for JSON values and back, in the invariant
/// number format. Readers first strip enclosing brackets and quotes.
/// </summary>
public static class JsonParseHelper
{
    public const string errorMessage = "JsonToDateTime can't parse value";

    private const string LogPrefix = "[JsonParseHelper] ";
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>"yyyy-MM-dd HH:mm:ss" with a 24-hour clock, no fractions and no zone.</summary>
    public static string DateTimeToJson(DateTime aDateTime) =>
        string.Format(
            CultureInfo.InvariantCulture,
            "{0:0000}-{1:00}-{2:00} {3:00}:{4:00}:{5:00}",
            aDateTime.Year, aDateTime.Month, aDateTime.Day, aDateTime.Hour, aDateTime.Minute, aDateTime.Second);

    /// <summary>
    /// Reads a date text as written by <see cref="DateTimeToJson"/>. An absent or empty text, "-1",
    /// or a text of unknown shape gives <see cref="DateTime.MinValue"/>; the last is logged as an error.
    /// </summary>
    /// <exception cref="FormatException">An hour, minute or second part is not a number.</exception>
    public static DateTime JsonToDateTime(string? aJson)
    {
        if (string.IsNullOrEmpty(aJson) || aJson == "-1")
        {
            return DateTime.MinValue;
        }

        var parts = RemoveContainers(aJson).Split(' ');
        if (parts.Length < 2)
        {
            return Fail(aJson, "Unknown DateTime format");
        }

        var date = parts[0].Split('-');
        if (date.Length < 3)
        {
            return Fail(aJson, "Unknown YY-MM-DD format");
        }

        var time = parts[1].Split(':');
        if (time.Length < 3)
        {
            return Fail(aJson, "Unknown HH:MM:SS format");
        }

        // Parsed before any arithmetic so that a bad time part fails the same way whatever the date.
        var hours = JsonToFloat(time[0]);
        var minutes = JsonToFloat(time[1]);
        var seconds = JsonToFloat(time[2]);

        try
        {
            var result = DateTime.MinValue;
            if (TryParseInt(date[0], out var year))
            {
                result = result.AddYears(year - 1);
            }

            if (TryParseInt(date[1], out var month))
            {
                result = result.AddMonths(month - 1);
            }

            if (TryParseInt(date[2], out var day))
            {
                result = result.AddDays(day - 1);
            }

            return result.AddHours(hours).AddMinutes(minutes).AddSeconds(seconds);
        }
        catch (ArgumentException)
        {
            // Year 0, negative parts or a sum past year 9999 have no date-time.
            return Fail(aJson, "Date-time out of range");
        }
    }

    /// <summary>The value's shortest round-trip text, with a full stop as the decimal point.</summary>
    public static string FloatToJson(float aValue) => aValue.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads an invariant-format number; a value too large for a float gives 0.</summary>
    /// <exception cref="ArgumentNullException">No text.</exception>
    /// <exception cref="FormatException">The text is not a number.</exception>
    public static float JsonToFloat(string? aJson)
    {
        if (aJson is null)
        {
            throw new ArgumentNullException(nameof(aJson), "JsonToFloat has null parameter");
        }

        var value = float.Parse(aJson, FloatStyle, CultureInfo.InvariantCulture);
        return float.IsInfinity(value) ? 0f : value;
    }

    /// <summary>"x,y,z", each as <see cref="FloatToJson"/> writes it.</summary>
    public static string Vector3ToJson(Vector3 aVector3) =>
        string.Format(
            CultureInfo.InvariantCulture,
            "{0},{1},{2}",
            FloatToJson(aVector3.X), FloatToJson(aVector3.Y), FloatToJson(aVector3.Z));

    /// <summary>
    /// Reads "x,y,z", optionally in brackets or quotes; parts after the third are ignored. Fewer than
    /// three parts log a warning and give the zero vector.
    /// </summary>
    /// <exception cref="ArgumentNullException">No text.</exception>
    /// <exception cref="FormatException">A part is not a number.</exception>
    public static Vector3 JsonToVector3(string? aJson)
    {
        if (aJson is null)
        {
            throw new ArgumentNullException(nameof(aJson), "JsonToVector3 has null parameter");
        }

        var parts = RemoveContainers(aJson).Split(',');
        if (parts.Length < 3)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Can't Parse string \"{0}\" to Vector3", aJson));
            return Vector3.Zero;
        }

        return new Vector3(JsonToFloat(parts[0]), JsonToFloat(parts[1]), JsonToFloat(parts[2]));
    }

    /// <summary>
    /// Strips, in this order and each at most once, enclosing "(" ")", "[" "]", backslashes,
    /// slashes and double quotes.
    /// </summary>
    public static string RemoveContainers(string aTarget)
    {
        ArgumentNullException.ThrowIfNull(aTarget);

        var result = aTarget;
        result = RemovePair(result, '(', ')');
        result = RemovePair(result, '[', ']');
        result = RemovePair(result, '\\', '\\');
        result = RemovePair(result, '/', '/');
        result = RemovePair(result, '"', '"');
        return result;
    }

    // A single character is not a pair even when it both starts and ends the text.
    private static string RemovePair(string text, char first, char last) =>
        text.Length >= 2 && text[0] == first && text[^1] == last ? text[1..^1] : text;

    private static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static DateTime Fail(string json, string reason)
    {
        Log.Error(string.Format(CultureInfo.InvariantCulture, "{0}{1} \"{2}\": {3}", LogPrefix, errorMessage, json, reason));
        return DateTime.MinValue;
    }
}
