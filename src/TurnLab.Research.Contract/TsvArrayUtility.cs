using System.Globalization;

namespace TurnLab.Research.Contract;

/// <summary>Reads the tab-separated experiment table.</summary>
public static class TsvArrayUtility
{
    private const float FallbackNumber = 1f;
    private const int FallbackEasyMin = 1;
    private const int FallbackEasyMax = 2;
    private const int FallbackHardMin = 3;
    private const int FallbackHardMax = 7;

    /// <summary>
    /// Reads the table's blocks into records, in table order. Each line holds a key cell and its
    /// values; a block starts with an "Experiment" line and closes at the next one that names a
    /// different experiment, or at the end of the text. The last record is always returned, even
    /// the zero record of a text without any "Experiment" line.
    /// </summary>
    /// <exception cref="IndexOutOfRangeException">A key line has fewer cells than its key reads.</exception>
    public static ExperimentParametersContainer[] FromTsvTo(string tsvString)
    {
        ArgumentNullException.ThrowIfNull(tsvString);

        // Spreadsheets in comma locales export 0,75; names are changed too, which the table accepts.
        var text = tsvString.Replace(',', '.');
        var result = new List<ExperimentParametersContainer>();
        var current = default(ExperimentParametersContainer);

        foreach (var line in text.Split('\r', '\n'))
        {
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }

            var cells = line.Split('\t');
            var key = cells[0];

            // Keys are substring tests and every matching key applies, so "MyExperiment" is an
            // "Experiment" line.
            if (key.Contains("Experiment", StringComparison.Ordinal))
            {
                var name = Cell(cells, 1);
                if (!current.IsEmpty && !string.Equals(current.Experiment, name, StringComparison.Ordinal))
                {
                    result.Add(current);
                    current = default;
                }

                current.Experiment = name;
            }

            if (key.Contains("Probability", StringComparison.Ordinal))
            {
                current.Probability = ParseFloat(Cell(cells, 1), FallbackNumber);
            }

            if (key.Contains("BoxSize", StringComparison.Ordinal))
            {
                current.BoxSize = ParseFloat(Cell(cells, 1), FallbackNumber);
            }

            if (key.Contains("BoxSpeed", StringComparison.Ordinal))
            {
                current.BoxSpeed = ParseFloat(Cell(cells, 1), FallbackNumber);
            }

            if (key.Contains("EasyTurn", StringComparison.Ordinal))
            {
                current.EasyTurn = ParseRange(cells, FallbackEasyMin, FallbackEasyMax);
            }

            if (key.Contains("HardTurn", StringComparison.Ordinal))
            {
                current.HardTurn = ParseRange(cells, FallbackHardMin, FallbackHardMax);
            }
        }

        result.Add(current);
        return [.. result];
    }

    private static IntRange ParseRange(string[] cells, int fallbackMin, int fallbackMax) =>
        new(ParseInt(Cell(cells, 1), fallbackMin), ParseInt(Cell(cells, 2), fallbackMax));

    private static string Cell(string[] cells, int index)
    {
        if (index >= cells.Length)
        {
#pragma warning disable CA2201 // Callers rely on the index error of a short key line.
            throw new IndexOutOfRangeException(string.Format(
                CultureInfo.InvariantCulture,
                "Experiment table line with key \"{0}\" has {1} cell(s); it needs at least {2}.",
                cells[0], cells.Length, index + 1));
#pragma warning restore CA2201
        }

        return cells[index];
    }

    private static float ParseFloat(string cell, float fallback) =>
        // NaN and infinities are not table values; a number too large for a float is not one either.
        float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : fallback;

    private static int ParseInt(string cell, int fallback) =>
        int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : fallback;
}
