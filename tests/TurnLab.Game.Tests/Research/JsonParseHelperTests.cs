/*
 * Tests JsonParseHelper, which converts dates, floats and vectors to and from short texts.
 * Depending on the input, a reader returns a default silently, logs a message and returns a
 * default, or throws, and the tests pin down which one applies. Those that check logging attach a
 * CapturingLogSink to a RunServices before the call. RemoveContainers strips the quotes and
 * brackets that may surround a value.
 */
using System.Numerics;
using TurnLab.Engine.Logging;
using TurnLab.Game.Research;

namespace TurnLab.Game.Tests.Research;

public class JsonParseHelperTests
{
    [Fact]
    public void DateTimeToJsonPadsEveryPart()
    {
        // The 999 milliseconds are dropped, not rounded up to the next second.
        Assert.Equal("0007-03-05 04:03:09", JsonParseHelper.DateTimeToJson(new DateTime(7, 3, 5, 4, 3, 9, 999)));
        Assert.Equal("2024-12-31 23:59:58", JsonParseHelper.DateTimeToJson(new DateTime(2024, 12, 31, 23, 59, 58)));
    }

    /// <summary>
    /// Time parts may be fractions: 1.5:00:30.25 means 1.5 hours and 30.25 seconds, so
    /// 01:30:30.250. Null, empty text and -1 stand for no date and log nothing.
    /// </summary>
    public static TheoryData<string?, DateTime> ReadableDates => new()
    {
        { "2024-12-31 23:59:58", new DateTime(2024, 12, 31, 23, 59, 58) },
        { "\"2024-12-31 23:59:58\"", new DateTime(2024, 12, 31, 23, 59, 58) },
        { "[\"0007-03-05 04:03:09\"]", new DateTime(7, 3, 5, 4, 3, 9) },
        // A part that is not an integer is skipped; the others still apply.
        { "yyyy-03-05 04:03:09", new DateTime(1, 3, 5, 4, 3, 9) },
        { "2024-xx-05 04:03:09", new DateTime(2024, 1, 5, 4, 3, 9) },
        { "2024-01-01 1.5:00:30.25", new DateTime(2024, 1, 1, 1, 30, 30, 250) },
        { "2024-01-01 10:00:00 extra", new DateTime(2024, 1, 1, 10, 0, 0) },
        { null, DateTime.MinValue },
        { "", DateTime.MinValue },
        { "-1", DateTime.MinValue },
    };

    [Theory]
    [MemberData(nameof(ReadableDates))]
    public void JsonToDateTimeReadsDateTexts(string? json, DateTime expected)
    {
        using var run = new RunServices();
        using var log = new CapturingLogSink(run);

        Assert.Equal(expected, JsonParseHelper.JsonToDateTime(json));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The doubled space leaves an empty time part, so the complaint concerns the time. The last
    /// two rows have valid parts, but their sum falls before DateTime.MinValue or after
    /// DateTime.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("2024-12-31", "Unknown DateTime format")]
    [InlineData("2024-12 10:00:00", "Unknown YY-MM-DD format")]
    [InlineData("2024-12-31 10:00", "Unknown HH:MM:SS format")]
    [InlineData("2024-12-31  10:00:00", "Unknown HH:MM:SS format")]
    [InlineData("0000-01-01 00:00:00", "Date-time out of range")]
    [InlineData("0001-01-01 -1:00:00", "Date-time out of range")]
    [InlineData("9999-12-31 24:00:00", "Date-time out of range")]
    public void UnreadableDateLogsTheReasonAndGivesTheZeroDate(string json, string reason)
    {
        using var run = new RunServices();
        using var log = new CapturingLogSink(run);

        Assert.Equal(DateTime.MinValue, JsonParseHelper.JsonToDateTime(json));
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains(JsonParseHelper.errorMessage, error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void TimePartThatIsNotANumberIsAFormatError()
    {
        // Unlike a date part, which is skipped when it is not an integer, a bad time part throws
        // and is not turned into a log entry.
        Assert.Throws<FormatException>(() => JsonParseHelper.JsonToDateTime("2024-01-01 ab:00:00"));
    }

    [Theory]
    [InlineData(1.5f, "1.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-3f, "-3")]
    [InlineData(1e-7f, "1E-07")]
    public void FloatToJsonWritesShortestInvariantText(float value, string expected)
    {
        Assert.Equal(expected, JsonParseHelper.FloatToJson(value));
    }

    /// <summary>
    /// Commas count as group separators, and surrounding spaces are accepted. A value too large for
    /// a float, such as 1e50, gives 0 and neither infinity nor an exception.
    /// </summary>
    [Theory]
    [InlineData(" 1.5 ", 1.5f)]
    [InlineData("-2.5e2", -250f)]
    [InlineData("+3", 3f)]
    [InlineData("1,234.5", 1234.5f)]
    [InlineData("1e50", 0f)]
    [InlineData("-1e50", 0f)]
    public void JsonToFloatReadsInvariantNumbers(string json, float expected)
    {
        Assert.Equal(expected, JsonParseHelper.JsonToFloat(json));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1.5.2")]
    public void JsonToFloatRejectsNonNumbers(string json)
    {
        Assert.Throws<FormatException>(() => JsonParseHelper.JsonToFloat(json));
    }

    [Fact]
    public void MissingTextIsAnArgumentError()
    {
        var floatError = Assert.Throws<ArgumentNullException>(() => JsonParseHelper.JsonToFloat(null));
        var vectorError = Assert.Throws<ArgumentNullException>(() => JsonParseHelper.JsonToVector3(null));

        // Only the start is compared, because ArgumentNullException can append the parameter name
        // to its message.
        Assert.StartsWith("JsonToFloat has null parameter", floatError.Message, StringComparison.Ordinal);
        Assert.StartsWith("JsonToVector3 has null parameter", vectorError.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void VectorRoundTripsThroughBrackets()
    {
        var vector = new Vector3(1, 2.5f, -3);

        var json = JsonParseHelper.Vector3ToJson(vector);

        // The writer adds no brackets, while the reader accepts the text with them.
        Assert.Equal("1,2.5,-3", json);
        Assert.Equal(vector, JsonParseHelper.JsonToVector3($"[{json}]"));
    }

    /// <summary>
    /// Spaces around a part are ignored, and so is a fourth part.
    /// </summary>
    [Theory]
    [InlineData("(1,2,3)")]
    [InlineData("\"1, 2 ,3\"")]
    [InlineData("1,2,3,4")]
    public void JsonToVector3ReadsTheFirstThreeParts(string json)
    {
        Assert.Equal(new Vector3(1, 2, 3), JsonParseHelper.JsonToVector3(json));
    }

    [Fact]
    public void VectorWithTooFewPartsLogsAWarningAndGivesZero()
    {
        using var run = new RunServices();
        using var log = new CapturingLogSink(run);

        Assert.Equal(Vector3.Zero, JsonParseHelper.JsonToVector3("[1,2]"));
        // The warning quotes the text as it was passed in, brackets included.
        Assert.Equal(["Can't Parse string \"[1,2]\" to Vector3"], log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Each kind of pair gets one turn, parentheses before quotes. So ("a") loses both, but "(a)"
    /// in quotes keeps its parentheses, since their turn has passed once the quotes go, and ((a))
    /// loses one layer. Ends that do not match stay, and a single quote is not a pair with itself.
    /// </summary>
    [Theory]
    [InlineData("(\"a\")", "a")]
    [InlineData("\"(a)\"", "(a)")]
    [InlineData("((a))", "(a)")]
    [InlineData("([\\/\"a\"/\\])", "a")]
    [InlineData("[a)", "[a)")]
    [InlineData("/a\\", "/a\\")]
    [InlineData("\"", "\"")]
    [InlineData("\"\"", "")]
    [InlineData("", "")]
    public void RemoveContainersStripsEachPairOnceInOrder(string text, string expected)
    {
        Assert.Equal(expected, JsonParseHelper.RemoveContainers(text));
    }
}
