using System.Globalization;
using System.Text.Json;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// The exports copy a stored array's text instead of reading and writing its numbers again only
/// where that gives the very bytes writing the numbers would: a wrong guess here would change a
/// researcher's numbers without anyone noticing.
/// </summary>
public sealed class StoredNumbersTests
{
    [Fact]
    public void ANumberTakenAsItIsSpeltIsSpeltSoByRoundTripFormattingAndTheGamesNumbersAreTakenSo()
    {
        var random = new Random(20250315);
        var texts = new List<string>();
        // As the game sends them: times and distances in single precision, written as the shortest
        // text of the single, and read by the service as doubles.
        for (var i = 0; i < 20_000; i++)
            texts.Add(Json(AsGameSends((float)((random.NextDouble() - 0.3) * Math.Pow(10, random.Next(-2, 4))))));
        // Any scale, single precision.
        for (var i = 0; i < 20_000; i++)
            texts.Add(Json((double)(float)((random.NextDouble() - 0.3) * Math.Pow(10, random.Next(-8, 17)))));
        // Whole doubles of any scale, and spellings the service never writes.
        for (var i = 0; i < 20_000; i++)
            texts.Add(Json(BitConverter.Int64BitsToDouble(random.NextInt64()) is var d && double.IsFinite(d) ? d : 1));
        texts.AddRange(["0", "-0", "0.0", "1.50", "01", "1e5", "1E+15", "1000000000000000", "100000000000000", "0.0001", "0.00001", "1E-05",
            "123456789012345", "1234567890123456", "0.123456789012345", "0.1234567890123456", "-0.000123", "0.30000000000000004", ".5", "5.", "-", ""]);

        var taken = texts.Where(t => StoredNumbers.IsCanonicalNumber(t)).ToList();

        foreach (var text in taken)
            Assert.Equal(text, double.Parse(text, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture));
        var gameTexts = texts.Take(20_000).ToList();
        Assert.True(gameTexts.Count(t => StoredNumbers.IsCanonicalNumber(t)) > gameTexts.Count * 0.9, "the game's numbers should mostly be copied, not read again");
    }

    [Theory]
    [InlineData("[]", 0)]
    [InlineData("[1.25,0.5,-0.05]", 3)]
    [InlineData("[1E-07,2]", 2)]
    [InlineData("[1, 2]", 2)]
    [InlineData("[0.10000000000000001]", 1)]
    public void AStoredArrayReadsAsItsNumbersWhetherKeptAsTextOrNot(string json, int count)
    {
        var numbers = StoredNumbers.Read(json);

        Assert.Equal(count, numbers.Count);
        Assert.Equal(JsonSerializer.Deserialize<double[]>(json), numbers.ToArray());
    }

    [Theory]
    [InlineData("[1,")]
    [InlineData("[\"a\"]")]
    [InlineData("{}")]
    public void AStoredArrayThatIsNotOneOfNumbersStillCannotBeRead(string json) =>
        Assert.ThrowsAny<Exception>(() => StoredNumbers.Read(json));

    private static double AsGameSends(float number) => double.Parse(number.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    private static string Json(double number)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
            writer.WriteNumberValue(number);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
