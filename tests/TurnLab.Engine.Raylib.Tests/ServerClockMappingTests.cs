using TurnLab.Engine.Raylib.Input;

namespace TurnLab.Engine.Raylib.Tests;

/// <summary>The display server's millisecond clock placed on the session's clock from simulated round trips and events.</summary>
public sealed class ServerClockMappingTests
{
    [Theory]
    [InlineData(1234.5678, 0.00005, 0.00005)]
    [InlineData(-3.0004, 0.0002, 0.003)]
    [InlineData(4294953.2963, 0.00003, 0.0001)] // the server's 32-bit milliseconds wrap during the run
    public void TheOffsetIsBoundedHonestlyAndEveryEventIsPlacedAroundItsMoment(double offset, double oneWay, double readJitter)
    {
        var random = new Random(7);
        var mapping = new ServerClockMapping();
        var now = 10.0;
        var errors = new List<double>();
        for (var i = 0; i < 400; i++)
        {
            now += 0.02 + (random.NextDouble() * 0.001);
            var made = now + oneWay + (random.NextDouble() * oneWay);
            var answered = made + oneWay + (random.NextDouble() * readJitter);
            mapping.RoundTrip(now, answered, Stamp(made, offset));

            var press = answered + (random.NextDouble() * 0.005);
            var read = press + oneWay + (random.NextDouble() * readJitter);
            mapping.Received(Stamp(press, offset), read);
            var placed = mapping.Place(Stamp(press, offset), read);

            Assert.True(mapping.Lower <= offset && offset <= mapping.Upper, $"offset {offset} outside {mapping.Lower}..{mapping.Upper} after {i} trips");
            Assert.NotNull(placed);
            var (earliest, latest, estimate) = placed.Value;
            Assert.True(earliest <= press && press <= latest, $"press at {press} placed in {earliest}..{latest}");
            Assert.InRange(estimate, earliest, latest);
            errors.Add(estimate - press);
        }

        // Stamps at every phase of the millisecond pin the offset to about the trips' spread.
        Assert.True(mapping.Uncertainty < 0.0002 + (2 * readJitter), $"uncertainty {mapping.Uncertainty * 1000:F3} ms");
        errors.Sort();
        Assert.InRange(errors[errors.Count / 2], -0.0001, 0.0001);
        Assert.Equal(0, mapping.Restarts);
    }

    [Fact]
    public void NothingIsPlacedBeforeARoundTripAndContradictedEvidenceStartsAgain()
    {
        var mapping = new ServerClockMapping();
        mapping.Received(Stamp(1.0, 5), 1.0001);
        Assert.Null(mapping.Place(Stamp(1.0, 5), 1.0001));

        mapping.RoundTrip(2.0, 2.0002, Stamp(2.0001, 5));
        Assert.True(mapping.Known);

        // The server's clock was set 3 s ahead: the old bounds cannot hold, the new trip alone does.
        mapping.RoundTrip(3.0, 3.0002, Stamp(3.0001, 8));
        Assert.Equal(1, mapping.Restarts);
        Assert.InRange(8.0, mapping.Lower, mapping.Upper);
    }

    private static uint Stamp(double sessionSeconds, double offset) => unchecked((uint)(long)Math.Floor((sessionSeconds + offset) * 1000));
}
