/*
 * Reads an experiment table in two independent ways. One hands the text to the game's own reader
 * and keeps the usable experiments by name, which is how the parameter history looks up what a
 * served version held. The other walks the raw lines itself and collects messages for a
 * researcher, since the game's reader gives no sign of the mistakes it absorbs. In that walk an
 * "Experiment" line opens a block and later parameter lines belong to the last block opened.
 * Checks that need the whole table, such as missing keys, repeated names and weights, run only
 * after the last line.
 */
using System.Globalization;
using TurnLab.Research.Contract;

namespace TurnLab.ResearchServer.Experiments;

/// <summary>
/// What the game reads from an experiment table, through the game's own reader, and the mistakes
/// of a researcher that reader would take silently: the game reads a missing line as the value
/// it already holds, an unparsable number as its fall-back and an unknown key as nothing.
/// </summary>
internal static class ExperimentTableCheck
{
    private const string ExperimentKey = "Experiment";

    /// <summary>
    /// The order matters: when one key cell holds several keys, the messages name them in this
    /// order, and when two keys are equally near a misspelt one, the earlier is suggested.
    /// </summary>
    private static readonly string[] ParameterKeys = ["Probability", "BoxSize", "BoxSpeed", "EasyTurn", "HardTurn"];

    /// <summary>
    /// The experiments the game would read from <paramref name="text"/>, each name once with the
    /// parameters of its first block; <paramref name="problem"/> says why there are none.
    /// </summary>
    public static IReadOnlyDictionary<string, ExperimentParametersContainer> Read(string text, out string? problem)
    {
        ExperimentParametersContainer[] table;
        try
        {
            table = TsvArrayUtility.FromTsvTo(text);
        }
        // The exceptions the game's download catches for a table it cannot read.
        catch (Exception e) when (e is IndexOutOfRangeException or FormatException or ArgumentException or InvalidOperationException)
        {
            problem = "the game cannot read this table: " + e.Message;
            // An empty dictionary rather than null lets a caller that discards the problem, as
            // ExperimentParameterHistory does, treat the version as one that names no experiment.
            return new Dictionary<string, ExperimentParametersContainer>();
        }

        // Names are compared exactly here, so "A" and "A " are two experiments, although Problems
        // reports such a pair as a repeated name.
        var experiments = new Dictionary<string, ExperimentParametersContainer>(StringComparer.Ordinal);
        foreach (var experiment in table.Where(experiment => !experiment.IsEmpty))
            experiments.TryAdd(experiment.Experiment!, experiment);
        problem = experiments.Count > 0
            ? null
            : "the game would read no experiment from this table: it needs at least one line \"Experiment<TAB>NAME\" with a name other than \"NoExperiment\"";
        return experiments;
    }

    /// <summary>
    /// Every problem of a table a study cannot be run with, one line each naming the block
    /// (its experiment and line) and the key; empty for a sound table.
    /// </summary>
    public static IReadOnlyList<string> Problems(string text)
    {
        var problems = new List<string>();
        var blocks = new List<Block>();
        // Blank lines are counted too, though ReadLine skips them, so the numbers in the messages
        // match what an editor shows.
        var lineNumber = 0;
        // A CR LF pair, a lone CR and a lone LF each end a line, as in an editor.
        foreach (var line in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\r', '\n'))
            ReadLine(line, ++lineNumber, blocks, problems);

        // This must wait until all lines are read, because a block's keys may come in any order
        // and its last line may supply the one still missing.
        foreach (var block in blocks)
            CheckBlock(block, problems);

        // Blank names are left out because ReadLine has already reported them. The first block
        // keeps the name, so a third use is also reported against the first block's line.
        var names = new Dictionary<string, Block>(StringComparer.Ordinal);
        foreach (var block in blocks)
        {
            var trimmed = block.Name.Trim();
            if (trimmed.Length > 0 && !names.TryAdd(trimmed, block))
                problems.Add($"{block.Label}, Experiment: the name is already used by the block at line {names[trimmed].Line} (names are compared without surrounding spaces); each experiment needs a name of its own");
        }

        // A weight that is missing or unreadable is null and counts as not above 0, so a table
        // with weights of 0 and "abc" gets this message too.
        if (blocks.Count == 0)
            problems.Add("the table has no line \"Experiment<TAB>NAME\": the game would read no experiment from it");
        else if (blocks.All(block => block.Weight is not > 0f))
            problems.Add("Probability: no experiment has a weight above 0, so the game cannot draw one");
        return problems;
    }

    private static void ReadLine(string line, int lineNumber, List<Block> blocks, List<string> problems)
    {
        if (string.IsNullOrWhiteSpace(line))
            return;
        var cells = line.Split('\t');
        var key = cells[0];
        // A key is matched anywhere in the cell and with exact case: "Probability (weight)" counts
        // as Probability, while "probability" matches nothing.
        var matched = ParameterKeys.Where(k => key.Contains(k, StringComparison.Ordinal)).ToList();
        if (key.Contains(ExperimentKey, StringComparison.Ordinal))
        {
            // A missing name becomes "" and the block is still opened, so that the lines below it
            // are not blamed on the block before.
            var name = cells.Length > 1 ? cells[1] : "";
            var block = new Block(name, lineNumber);
            blocks.Add(block);
            if (cells.Length < 2)
                problems.Add($"{block.Label}, Experiment: the line has no name cell (the game cannot read the table)");
            else if (name.Contains(',', StringComparison.Ordinal))
                problems.Add($"{block.Label}, Experiment: the name holds a comma, which the game reads as a full stop (\"{name.Replace(',', '.')}\")");
            else if (string.IsNullOrWhiteSpace(name) || name == ExperimentParametersContainer.NoExperimentName)
                problems.Add($"{block.Label}, Experiment: \"{name}\" is not an experiment name; the game would carry this block's values into the next block");
            // The parameter in such a cell is not recorded for the block, so CheckBlock also
            // reports it missing unless another line gives it.
            if (matched.Count > 0)
                problems.Add($"{block.Label}, {key}: one key cell holds both \"Experiment\" and \"{matched[0]}\"; give each its own line");
            return;
        }

        if (matched.Count == 0)
        {
            var where = blocks.Count > 0 ? blocks[^1].Label : $"line {lineNumber}";
            problems.Add($"{where}, {key}: not a key the game reads (line {lineNumber}); did you mean \"{Nearest(key)}\"?");
            return;
        }

        if (blocks.Count == 0)
        {
            problems.Add($"line {lineNumber}, {matched[0]}: the line comes before the first \"Experiment\" line, so it belongs to no experiment");
            return;
        }

        var current = blocks[^1];
        if (matched.Count > 1)
        {
            problems.Add($"{current.Label}, {key}: one key cell holds both \"{matched[0]}\" and \"{matched[1]}\" (line {lineNumber}); give each its own line");
            return;
        }

        current.Add(matched[0], cells, lineNumber, problems);
    }

    private static void CheckBlock(Block block, List<string> problems)
    {
        foreach (var key in ParameterKeys.Where(key => !block.Seen.Contains(key)))
            problems.Add($"{block.Label}, {key}: the line is missing; the game would keep the value of an earlier block or 0");
    }

    /// <summary>The known key nearest to <paramref name="key"/> by edit distance.</summary>
    internal static string Nearest(string key) =>
        ParameterKeys.Prepend(ExperimentKey).MinBy(known => EditDistance(key.Trim(), known))!;

    /// <summary>
    /// Letter case costs nothing here, unlike in ReadLine: "boxsize" is not accepted as a key but
    /// has distance 0 to "BoxSize", and "Probabilty" has distance 1 to "Probability".
    /// </summary>
    private static int EditDistance(string a, string b)
    {
        // Only two rows of the distance table are kept. This first one is the cost of building
        // each prefix of b from nothing: 0, 1, 2 and so on.
        var previous = Enumerable.Range(0, b.Length + 1).ToArray();
        var current = new int[b.Length + 1];
        for (var i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var substitution = previous[j - 1] + (char.ToLowerInvariant(a[i - 1]) == char.ToLowerInvariant(b[j - 1]) ? 0 : 1);
                current[j] = Math.Min(substitution, Math.Min(previous[j], current[j - 1]) + 1);
            }
            (previous, current) = (current, previous);
        }
        // The rows were swapped after the last pass, so the finished one is in previous; for an
        // empty a it is still the first row, giving b's length.
        return previous[b.Length];
    }

    /// <summary>One experiment's block as the lines give it.</summary>
    private sealed class Block(string name, int line)
    {
        public string Name { get; } = name;

        public int Line { get; } = line;

        /// <summary>
        /// Keys are entered before their values are checked, so a line with a bad value is reported
        /// for that value and not as missing as well.
        /// </summary>
        public HashSet<string> Seen { get; } = new(StringComparer.Ordinal);

        /// <summary>The weight the line gives, when it gives a readable one.</summary>
        public float? Weight { get; private set; }

        public string Label => $"block \"{Name}\" (line {Line})";

        public void Add(string key, string[] cells, int lineNumber, List<string> problems)
        {
            var at = $"{Label}, {key}";
            if (!Seen.Add(key))
                problems.Add($"{at}: the key is given a second time (line {lineNumber}); the game would take the later one");
            if (key is "EasyTurn" or "HardTurn")
            {
                // The key itself is cells[0], so two values need three cells.
                if (cells.Length < 3)
                {
                    problems.Add($"{at}: the line needs two cells, minimum and maximum (the game cannot read the table)");
                    return;
                }
                var min = Whole(cells[1], at, "minimum", problems);
                var max = Whole(cells[2], at, "maximum", problems);
                // Compared only when both cells were readable; equal bounds are accepted.
                if (min is { } low && max is { } high && low > high)
                    problems.Add($"{at}: the minimum {low} is above the maximum {high}");
                return;
            }

            if (cells.Length < 2)
            {
                problems.Add($"{at}: the line has no value cell (the game cannot read the table)");
                return;
            }
            if (Number(cells[1], at, problems) is not { } value)
                return;
            // A weight of exactly 0 passes here, whereas BoxSize and BoxSpeed must be above 0.
            if (key == "Probability")
            {
                Weight = value;
                if (value < 0)
                    problems.Add($"{at}: the weight {Show(value)} is negative; a weight is 0 or more");
            }
            else if (value <= 0)
            {
                problems.Add($"{at}: {Show(value)} is not above 0; the character would {(key == "BoxSpeed" ? "never move" : "have no size")}");
            }
        }

        // The game reads numbers after turning every comma into a full stop.
        private static float? Number(string cell, string at, List<string> problems)
        {
            // "0,5" is read as 0.5 and "1,000" as 1, not a thousand. The finite check turns away
            // "NaN" and numbers too large for a float.
            if (float.TryParse(cell.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value))
                return value;
            problems.Add($"{at}: \"{cell}\" is not a number; the game would read 1 in its place");
            return null;
        }

        private static int? Whole(string cell, string at, string which, List<string> problems)
        {
            // "3,0" becomes "3.0" and is refused, because the integer style allows no decimal
            // point; a leading sign is allowed, so "-2" passes.
            if (int.TryParse(cell.Replace(',', '.'), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
                return value;
            problems.Add($"{at}: the {which} \"{cell}\" is not a whole number; the game would read its fall-back in its place");
            return null;
        }

        private static string Show(float value) => value.ToString(CultureInfo.InvariantCulture);
    }
}
