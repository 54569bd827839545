using TurnLab.Research.Contract;

namespace TurnLab.Game.Tests.Experiments;

public class TsvArrayUtilityTests
{
    private static ExperimentParametersContainer Record(
        string? name, float probability, float size, float speed, int easyMin, int easyMax, int hardMin, int hardMax) =>
        new()
        {
            Experiment = name,
            Probability = probability,
            BoxSize = size,
            BoxSpeed = speed,
            EasyTurn = new IntRange(easyMin, easyMax),
            HardTurn = new IntRange(hardMin, hardMax),
        };

    private static string Table(params string[] lines) => string.Join("\n", lines);

    private static readonly string[] BlockA =
        ["Experiment\tA", "Probability\t2", "BoxSize\t0,75", "BoxSpeed\t1.5", "EasyTurn\t1\t3", "HardTurn\t4\t8"];

    private static readonly string[] BlockB =
        ["Experiment\tB", "Probability\t1", "BoxSize\t1", "BoxSpeed\t2", "EasyTurn\t2\t2", "HardTurn\t5\t6"];

    public static TheoryData<string, ExperimentParametersContainer[]> Tables => new()
    {
        // Two complete blocks, in table order; 0,75 reads as 0.75.
        {
            Table([.. BlockA, .. BlockB]),
            [Record("A", 2, 0.75f, 1.5f, 1, 3, 4, 8), Record("B", 1, 1, 2, 2, 2, 5, 6)]
        },
        // Closing a block resets the record, so a missing line reads 0, not the fall-back 1.
        {
            Table([.. BlockA, "Experiment\tB", "Probability\t1"]),
            [Record("A", 2, 0.75f, 1.5f, 1, 3, 4, 8), Record("B", 1, 0, 0, 0, 0, 0, 0)]
        },
        // Unparsable cells take their fall-backs, each cell by itself.
        {
            Table("Experiment\tA", "Probability\tabc", "BoxSize\t", "BoxSpeed\tNaN", "EasyTurn\tx\t5", "HardTurn\t2\ty"),
            [Record("A", 1, 1, 1, 1, 5, 2, 7)]
        },
        {
            Table("Experiment\tA", "Probability\t1e50", "EasyTurn\t99999999999\t-4", "HardTurn\t1.5\t 6 "),
            [Record("A", 1, 0, 0, 1, -4, 3, 6)]
        },
        // Sign, exponent and surrounding white space are accepted; the comma becomes the decimal point.
        {
            Table("Experiment\tA", "Probability\t 0,25 ", "BoxSize\t-1.5e1", "BoxSpeed\t+2E-1"),
            [Record("A", 0.25f, -15, 0.2f, 0, 0, 0, 0)]
        },
        // A NoExperiment block is never closed: the next name takes over its values.
        {
            Table("Experiment\tNoExperiment", "Probability\t3", "Experiment\tC", "BoxSize\t2"),
            [Record("C", 3, 2, 0, 0, 0, 0, 0)]
        },
        {
            Table("Experiment\t", "BoxSpeed\t4", "Experiment\tC"),
            [Record("C", 0, 0, 4, 0, 0, 0, 0)]
        },
        // Consecutive blocks with the same name merge; later values win.
        {
            Table("Experiment\tA", "Probability\t2", "BoxSize\t3", "Experiment\tA", "Probability\t5"),
            [Record("A", 5, 3, 0, 0, 0, 0, 0)]
        },
        // Keys are case-sensitive substrings, and every key a cell contains applies.
        {
            Table("MyExperiment\tA", "probability\t9", "Probability_BoxSize\t4", "xEasyTurnHardTurn\t6\t7"),
            [Record("A", 4, 4, 0, 6, 7, 6, 7)]
        },
        // Values before the first Experiment line belong to the first record.
        {
            Table("BoxSize\t2", "Experiment\tA"),
            [Record("A", 0, 2, 0, 0, 0, 0, 0)]
        },
        // Names are taken verbatim, except that commas become full stops.
        {
            Table("Experiment\t Group 1,2 \textra", "Probability\t1"),
            [Record(" Group 1.2 ", 1, 0, 0, 0, 0, 0, 0)]
        },
        // Text without any key gives one zero record, as does empty text.
        { Table("Name\tValue", "  \t ", "something else"), [default] },
        { "", [default] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void ReadsBlocksIntoRecords(string table, ExperimentParametersContainer[] expected)
    {
        Assert.Equal(expected, TsvArrayUtility.FromTsvTo(table));
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    [InlineData("\n\n \t\n")]
    public void LineEndsDoNotChangeTheRecords(string lineEnd)
    {
        var table = string.Join(lineEnd, [.. BlockA, .. BlockB]) + lineEnd;

        Assert.Equal(TsvArrayUtility.FromTsvTo(Table([.. BlockA, .. BlockB])), TsvArrayUtility.FromTsvTo(table));
    }

    [Theory]
    [InlineData("Experiment")]
    [InlineData("Probability")]
    [InlineData("BoxSize")]
    [InlineData("BoxSpeed")]
    [InlineData("EasyTurn\t1")]
    [InlineData("HardTurn\t3")]
    public void KeyLineWithTooFewCellsFailsTheWholeTable(string shortLine)
    {
        var table = Table([.. BlockA, shortLine, .. BlockB]);

        var error = Assert.Throws<IndexOutOfRangeException>(() => TsvArrayUtility.FromTsvTo(table));
        Assert.Contains(shortLine.Split('\t')[0], error.Message, StringComparison.Ordinal);
    }
}
