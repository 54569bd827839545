using System.Collections;

namespace TurnLab.ResearchServer.Records;

/// <summary>
/// An array of numbers as a store gave it back: the JSON text the service wrote, read as numbers
/// only when asked. The exports write most arrays as that text (a CSV cell is the text between
/// the brackets with ";" between the numbers), which spares them reading and writing again every
/// number of every record, and gives the same bytes as writing the numbers themselves would.
/// </summary>
internal sealed class StoredNumbers : IReadOnlyList<double>
{
    // Fewer significant digits than this always give the same text back ("R" writes the shortest
    // text that reads as the same number, and a double holds 15 decimal digits exactly).
    private const int ExactDigits = 15;

    private readonly string json;
    private double[]? numbers;

    private StoredNumbers(string json) => this.json = json;

    /// <summary>
    /// The array of this JSON text: kept as text when every number in it is spelt as the service
    /// spells numbers, otherwise read at once (a text that is not an array of numbers throws here,
    /// as reading a stored row always did).
    /// </summary>
    public static IReadOnlyList<double> Read(string json) =>
        IsCanonical(json) ? new StoredNumbers(json) : CanonicalJson.ReadNumbers(json);

    /// <summary>The numbers between the brackets, separated by commas, each as "R" writes it.</summary>
    public ReadOnlySpan<char> Inner => json.AsSpan(1, json.Length - 2);

    /// <summary>The array as JSON, as <see cref="CanonicalJson.WriteNumbers"/> writes it.</summary>
    public string Json => json;

    // Counted in the text: a CSV row writes the count of every array, and needs no number for it.
    public int Count => numbers?.Length ?? (json.Length == 2 ? 0 : json.AsSpan().Count(',') + 1);

    public double this[int index] => Numbers[index];

    private double[] Numbers => numbers ??= CanonicalJson.ReadNumbers(json);

    public IEnumerator<double> GetEnumerator() => ((IEnumerable<double>)Numbers).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Whether the text is "[" numbers "]" with no space, each number in the form round-trip
    /// formatting gives it: an optional "-", then "0" or digits without a leading 0, then an
    /// optional fraction without a trailing 0, no exponent, at most 15 significant digits, and
    /// neither 16 digits or more before the point nor more than three zeros after "0." (there the
    /// formatter changes to exponents). Anything else is read as numbers and written anew.
    /// </summary>
    internal static bool IsCanonical(string json)
    {
        if (json.Length < 2 || json[0] != '[' || json[^1] != ']')
            return false;
        if (json.Length == 2)
            return true;
        var start = 1;
        while (true)
        {
            var end = json.IndexOf(',', start);
            var last = end < 0;
            if (last)
                end = json.Length - 1;
            if (!IsCanonicalNumber(json.AsSpan(start, end - start)))
                return false;
            if (last)
                return true;
            start = end + 1;
        }
    }

    internal static bool IsCanonicalNumber(ReadOnlySpan<char> number)
    {
        if (number.Length > 0 && number[0] == '-')
            number = number[1..];
        var point = number.IndexOf('.');
        var whole = point < 0 ? number : number[..point];
        if (whole.Length == 0 || whole.Length > ExactDigits || !AllDigits(whole) || (whole[0] == '0' && whole.Length > 1))
            return false;
        if (point < 0)
            return true;
        var fraction = number[(point + 1)..];
        if (fraction.Length == 0 || !AllDigits(fraction) || fraction[^1] == '0')
            return false;
        if (whole is not "0")
            return whole.Length + fraction.Length <= ExactDigits;
        var zeros = fraction.Length - fraction.TrimStart('0').Length;
        return zeros <= 3 && fraction.Length - zeros <= ExactDigits;
    }

    private static bool AllDigits(ReadOnlySpan<char> text) => !text.ContainsAnyExceptInRange('0', '9');
}
