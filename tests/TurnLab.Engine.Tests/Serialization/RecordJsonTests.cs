/*
 * Pins down the JSON that RecordJson writes and reads for records made of public fields. The
 * nested types supply the field kinds it must write, skip or nest; the tests compare exact text,
 * round trips and partial reads. Failures are part of the contract: unreadable text is a
 * FormatException that names the field where it can, a wrong type is an ArgumentException, and a
 * failed fill leaves its target as it was.
 */
using TurnLab.Engine.Logging;
using TurnLab.Engine.Serialization;

namespace TurnLab.Engine.Tests.Serialization;

public class RecordJsonTests
{
    public enum EShade
    {
        Light = 1,
        Dark = 2,
    }

    /// <summary>
    /// Holds one field for each rule: baseValue is written as a public field and hidden because of
    /// its attribute, while the static, constant, read-only, [NonSerialized] and plain private ones
    /// stay out of the JSON.
    /// </summary>
    [Serializable]
    public class BaseRecord
    {
        public static int StaticValue = 7;
        public const int Constant = 3;
        public int baseValue = 1;
        public readonly int readOnlyValue = 4;
        [NonSerialized] public int notSerialized = 5;
        [Serialized] private string hidden = "h";
        private int privateValue = 6;

        public string Hidden => hidden;

        public int PrivateValue => privateValue;
    }

    /// <summary>
    /// Carries no [Serializable], and a field of this type is left out of the JSON. Inside this
    /// class the name hides the engine's own EngineObject.
    /// </summary>
    public class EngineObject
    {
        public int x = 1;
    }

    /// <summary>
    /// Adds two fields that must be skipped, engineObject and map, between ones that must be
    /// written, so a wrongly included field shows up in the expected text.
    /// </summary>
    [Serializable]
    public class DerivedRecord : BaseRecord
    {
        public string name = "n";
        public EngineObject engineObject = new();
        public Dictionary<string, int> map = new() { ["a"] = 1 };
        public float ratio;
        public EShade shade = EShade.Dark;
    }

    [Serializable]
    public struct Range
    {
        public int min;
        public int max;
    }

    [Serializable]
    public class Experiment
    {
        public string name = "";
        public float Probability;
        public Range EasyTurn;
    }

    [Serializable]
    public class Session
    {
        public string text = "";
        public long big;
        public Experiment experiment = new();
        public Range range;
        public double[] values = [];
        public List<float> distances = [];
        public List<Experiment> items = [];
    }

    [Serializable]
    public class Wrapper<T>
    {
        public T[] Items = [];
    }

    [Serializable]
    public class Numbers
    {
        public float f;
        public double d;
    }

    /// <summary>
    /// Refers to its own type, so writing a null next as an empty Node would never end without a
    /// depth cap.
    /// </summary>
    [Serializable]
    public class Node
    {
        public int value;
        public Node? next;
    }

    [Fact]
    public void WritesBaseFieldsFirstInDeclarationOrderAndSkipsWhatIsNotSerialized()
    {
        // The enum appears as its number, so Dark gives 2.
        Assert.Equal(
            """{"baseValue":1,"hidden":"h","name":"n","ratio":0,"shade":2}""",
            RecordJson.ToJson(new DerivedRecord()));
    }

    [Fact]
    public void NestedRecordsArraysAndListsRoundTrip()
    {
        var session = new Session
        {
            text = "a&b=c+d é \"q\" \\ \n",
            big = long.MaxValue,
            experiment = new Experiment { name = "A", Probability = 0.25f, EasyTurn = new Range { min = 2, max = 4 } },
            range = new Range { min = -1, max = 9 },
            values = [0.1, 2.5, -3],
            distances = [1.5f, 0.1f],
            items = [new Experiment { name = "B" }, new Experiment { name = "C", EasyTurn = new Range { max = 7 } }],
        };

        var wrapper = new Wrapper<Session> { Items = [session, new Session()] };
        var copy = RecordJson.FromJson<Wrapper<Session>>(RecordJson.ToJson(wrapper, prettyPrint: true)).Items[0];

        Assert.Equal(session.text, copy.text);
        Assert.Equal(long.MaxValue, copy.big);
        Assert.Equal("A", copy.experiment.name);
        Assert.Equal(0.25f, copy.experiment.Probability);
        Assert.Equal(session.experiment.EasyTurn, copy.experiment.EasyTurn);
        Assert.Equal(session.range, copy.range);
        Assert.Equal(session.values, copy.values);
        Assert.Equal(session.distances, copy.distances);
        Assert.Equal(["B", "C"], copy.items.Select(i => i.name));
        Assert.Equal(7, copy.items[1].EasyTurn.max);
    }

    [Fact]
    public void NullsAreWrittenAsEmptyValues()
    {
        // A null text becomes "", a null array or list becomes [], and a null record becomes one
        // with its default values, even as a list item. Null is therefore not kept over a round
        // trip.
        var session = new Session { text = null!, experiment = null!, values = null!, distances = null!, items = [null!] };

        Assert.Equal(
            """{"text":"","big":0,"experiment":{"name":"","Probability":0,"EasyTurn":{"min":0,"max":0}},"range":{"min":0,"max":0},"values":[],"distances":[],"items":[{"name":"","Probability":0,"EasyTurn":{"min":0,"max":0}}]}""",
            RecordJson.ToJson(session));
    }

    /// <summary>
    /// The same number goes into a float and a double, and each is written with the shortest digits
    /// that read back to it. The largest float widened to a double needs more digits, hence the two
    /// different texts. NaN and the infinities have no JSON number form and are written as strings.
    /// </summary>
    [Theory]
    [InlineData(0.1, """{"f":0.1,"d":0.1}""")]
    [InlineData(1e-7, """{"f":1E-07,"d":1E-07}""")]
    [InlineData(float.MaxValue, """{"f":3.4028235E+38,"d":3.4028234663852886E+38}""")]
    [InlineData(1e-45, """{"f":1E-45,"d":1E-45}""")]
    [InlineData(-2.5, """{"f":-2.5,"d":-2.5}""")]
    [InlineData(double.NaN, """{"f":"NaN","d":"NaN"}""")]
    [InlineData(double.PositiveInfinity, """{"f":"Infinity","d":"Infinity"}""")]
    [InlineData(double.NegativeInfinity, """{"f":"-Infinity","d":"-Infinity"}""")]
    public void FloatsAreWrittenShortAndReadBackExactly(double value, string expectedJson)
    {
        var numbers = new Numbers { f = (float)value, d = value };

        var json = RecordJson.ToJson(numbers);
        var copy = RecordJson.FromJson<Numbers>(json);

        Assert.Equal(expectedJson, json);
        // Comparing bits demands the identical value, with no tolerance.
        Assert.Equal(BitConverter.SingleToInt32Bits(numbers.f), BitConverter.SingleToInt32Bits(copy.f));
        Assert.Equal(BitConverter.DoubleToInt64Bits(numbers.d), BitConverter.DoubleToInt64Bits(copy.d));
    }

    [Fact]
    public void MissingKeysKeepDefaultsAndUnknownKeysAndNullsAreIgnored()
    {
        // An integer field accepts 3.0 because it has no fraction. A null leaves the default "n"
        // in place, and privateValue is treated like an unknown key, so its 9 never arrives.
        var record = RecordJson.FromJson<DerivedRecord>("""{"baseValue":3.0,"unknown":{"x":[1,2]},"name":null,"ratio":1e2,"shade":1,"privateValue":9}""");

        Assert.Equal(3, record.baseValue);
        Assert.Equal("n", record.name);
        Assert.Equal("h", record.Hidden);
        Assert.Equal(100f, record.ratio);
        Assert.Equal(EShade.Light, record.shade);
        Assert.Equal(6, record.PrivateValue);
    }

    [Fact]
    public void OverwriteKeepsNestedValuesOfMissingKeys()
    {
        var session = new Session { experiment = new Experiment { name = "A", Probability = 2 } };

        // The nested experiment is filled in place and not replaced, so its name survives although
        // only Probability is given. Likewise range.min stays 0.
        RecordJson.FillFromJson("""{"experiment":{"Probability":3},"range":{"max":5}}""", session);

        Assert.Equal("A", session.experiment.name);
        Assert.Equal(3f, session.experiment.Probability);
        Assert.Equal(new Range { min = 0, max = 5 }, session.range);
    }

    /// <summary>
    /// The second value is the path expected in the message, or null where no field can be blamed,
    /// such as broken syntax or a root that is not an object. Indexes count from zero, so the "x"
    /// in [1,"x"] is values[1]. 3000000000 is above the int limit of 2147483647, and 1e39 is above
    /// the float limit of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("{", null)]
    [InlineData("""{"text":"a"} trailing""", null)]
    [InlineData("[1,2]", null)]
    [InlineData("42", null)]
    [InlineData("""{"text":5}""", "text")]
    [InlineData("""{"big":"5"}""", "big")]
    [InlineData("""{"big":1.5}""", "big")]
    [InlineData("""{"range":{"min":3000000000}}""", "range.min")]
    [InlineData("""{"range":{"min":true}}""", "range.min")]
    [InlineData("""{"range":[]}""", "range")]
    [InlineData("""{"values":{}}""", "values")]
    [InlineData("""{"values":[1,"x"]}""", "values[1]")]
    [InlineData("""{"distances":[1e39]}""", "distances[0]")]
    [InlineData("""{"experiment":{"Probability":"Inf"}}""", "experiment.Probability")]
    [InlineData("""{"text":"\ud800"}""", "text")]
    [InlineData("""{"\udc00":1}""", null)]
    public void UnreadableTextIsAFormatExceptionNamingTheField(string json, string? field)
    {
        var error = Assert.Throws<FormatException>(() => RecordJson.FromJson<Session>(json));

        if (field != null)
        {
            Assert.Contains($"\"{field}\"", error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TextThatIsNotValidUtf16IsAFormatException()
    {
        // Built at run time: a lone surrogate in test data would be mended on its way to the test.
        var json = "{\"text\":\"" + (char)0xD800 + "\"}";

        Assert.Throws<FormatException>(() => RecordJson.FromJson<Session>(json));
    }

    [Fact]
    public void OverwriteThatFailsHalfWayChangesNothing()
    {
        var session = new Session { text = "kept", big = 1 };

        // The keys big and text are valid and come before the bad range.min, so writing values
        // straight into the session while reading would leave it half changed.
        Assert.Throws<FormatException>(() => RecordJson.FillFromJson("""{"big":2,"text":"new","range":{"min":"x"}}""", session));

        Assert.Equal("kept", session.text);
        Assert.Equal(1, session.big);
    }

    [Fact]
    public void SelfReferencingRecordsAreCutOffAtTheDepthCap()
    {
        using var run = new RunServices();
        using var log = new CapturingLogSink(run);

        var json = RecordJson.ToJson(new Node());
        // Wraps an empty object in MaxDepth + 1 others. With a cap of 3 that is four wrappers and
        // five nested objects in all, which is over the limit.
        var tooDeep = string.Concat(Enumerable.Repeat("""{"next":""", RecordJson.MaxDepth + 1)) + "{}" + new string('}', RecordJson.MaxDepth + 1);

        // Each written node has one "value" key, and splitting at it gives one piece more than
        // there are keys. A text of exactly MaxDepth nodes must also be readable again.
        Assert.Equal(RecordJson.MaxDepth, json.Split("\"value\"").Length - 1);
        Assert.Equal(RecordJson.MaxDepth, CountDepth(RecordJson.FromJson<Node>(json)));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("deeper than", StringComparison.Ordinal));
        Assert.Throws<FormatException>(() => RecordJson.FromJson<Node>(tooDeep));
    }

    [Fact]
    public void ValuesThatAreNotRecordsAreArgumentErrors()
    {
        // Text, arrays and lists cannot be the root. Assert.Throws wants the exact exception type,
        // so an ArgumentNullException would not pass for these; it is reserved for null JSON.
        Assert.Throws<ArgumentException>(() => RecordJson.ToJson("text"));
        Assert.Throws<ArgumentException>(() => RecordJson.ToJson(new[] { 1 }));
        Assert.Throws<ArgumentException>(() => RecordJson.FromJson<List<int>>("{}"));
        Assert.Throws<ArgumentNullException>(() => RecordJson.FromJson<Session>(null!));
    }

    /// <summary>
    /// Counts the given node as 1 and then follows next to the end of the chain.
    /// </summary>
    private static int CountDepth(Node node)
    {
        var depth = 1;
        for (var current = node.next; current != null; current = current.next)
        {
            depth++;
        }

        return depth;
    }
}
