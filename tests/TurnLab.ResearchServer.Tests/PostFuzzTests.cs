/*
 * Builds random HTTP form posts together with a prediction of how each may be answered, sends them
 * to a running test service, and compares the answers and the stored rows with the predictions.
 * PostGen works from the bottom up: string pieces become strings, then field values, then a
 * record, then a form body, and each step carries the worst Verdict of its parts. The finished
 * Post holds the allowed statuses and, where the content is certain, the Expected values. RunAsync
 * does the sending and notes the answered ids in shared concurrent dictionaries. Only after the
 * last post has been answered does it read the listing and the raw rows, so both can be compared
 * with those notes. The two tests differ in the database and in the query that fetches the raw
 * bytes.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using CsCheck;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// Generated posts to the record route: records in the wire form and near it (a field of the
/// wrong type, missing or twice, text with NUL, lone surrogates or raw control bytes, numbers a
/// double or an int cannot hold, deep nesting, extra keys), form-encoded in the ways clients do
/// and some they should not, under several content types, and now and then with one byte of the
/// body damaged. The service must never answer 5xx, must take exactly what the wire form allows
/// and refuse the rest with the right status, and must keep nothing the wire form does not allow.
/// A failure prints the seed that repeats it.
/// </summary>
public sealed class PostFuzzTests(ITestOutputHelper output, SessionStoreContractTests.Databases databases)
    : IClassFixture<SessionStoreContractTests.Databases>
{
    [Fact]
    public async Task GeneratedPostsNeverFailTheServiceAndOnlyWireFormRecordsAreStored()
    {
        // No generated post lists 429 among its allowed statuses, so a post turned away for its
        // rate would fail the run.
        await using var service = await TestService.StartAsync(configure: options => options.SessionPostsPerSecond = 0);
        await RunAsync(service, bodies: 20_000, () =>
        {
            // The file is read past the service, while the service still runs: read-only so that
            // the check cannot alter it, and unpooled so that disposing the connection really
            // closes the file.
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = service.DatabasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            // The cast makes the reader return byte[], which ReadAll relies on, and lets the UTF-8
            // check see the stored bytes instead of text already decoded.
            command.CommandText = "SELECT CAST(raw_data AS BLOB) FROM sessions";
            return ReadAll(command);
        });
    }

    // PostgreSQL's text cannot hold U+0000 and checks its encoding itself: the same bodies must not reach it as a 500 either.
    [PostgresFact]
    public async Task OnPostgreSqlTooGeneratedPostsNeverFailTheServiceAndOnlyWireFormRecordsAreStored()
    {
        // RunAsync compares the number of rows with the number of ids it was given, so the run
        // needs a database with no sessions in it.
        var database = databases.NewPostgresDatabase();
        await using var service = await TestService.StartAsync(postgresConnectionString: database, configure: options => options.SessionPostsPerSecond = 0);
        await RunAsync(service, bodies: 20_000, () =>
        {
            using var connection = new Npgsql.NpgsqlConnection(database);
            connection.Open();
            // convert_to yields bytea, which arrives as byte[] just as the SQLite cast does, so
            // both tests can share ReadAll.
            using var command = new Npgsql.NpgsqlCommand("SELECT convert_to(raw_data, 'UTF8') FROM sessions", connection);
            return ReadAll(command);
        });
    }

    /// <summary>
    /// Takes the raw-text query as a delegate because it differs by database; the delegate is
    /// called once, after the posts are done.
    /// </summary>
    private async Task RunAsync(TestService service, int bodies, Func<List<byte[]>> storedRawTexts)
    {
        // Maps each answered id to the content it must show. A null value means that the id is
        // known to be stored but only its form can be checked.
        var stored = new ConcurrentDictionary<long, Expected?>();
        var statuses = new ConcurrentDictionary<int, int>();

        // Samples can run on several threads at once, so whatever this lambda shares must be
        // thread-safe, and no order between posts may be assumed.
        await PostGen.Body.SampleAsync(async body =>
        {
            // ByteArrayContent sets no Content-Type of its own, so a null type really sends none;
            // the others are added without validation so that they go out as spelled.
            using var content = new ByteArrayContent(body.Bytes);
            if (body.ContentType is not null)
                content.Headers.TryAddWithoutValidation("Content-Type", body.ContentType);
            using var answer = await service.Client.PostAsync("sessions", content);
            var status = (int)answer.StatusCode;
            statuses.AddOrUpdate(status, 1, (_, n) => n + 1);
            var text = await answer.Content.ReadAsStringAsync();

            Assert.True(status < 500, $"{status} {text}");
            Assert.Contains(status, body.Allowed);
            // Two posts can be answered with the same id. The entry then keeps the first known
            // content, and a null entry is filled in by a later post whose content is known.
            if (status is 200 or 201)
            {
                using var answered = JsonDocument.Parse(text);
                var id = answered.RootElement.GetProperty("Id").GetInt64();
                // A record of known content must be stored as it was sent; a damaged body only in the wire form.
                stored.AddOrUpdate(id, body.Expected, (_, earlier) => earlier ?? body.Expected);
            }
        }, iter: bodies, print: body => body.ToString());

        output.WriteLine($"{bodies} bodies: " + string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{s.Value} answered {s.Key}")));
        // With 20,000 bodies this asks for more than 2,000 stored records, and the next line for
        // more than 2,000 refusals. Shifting the weights in PostGen too far one way would
        // otherwise leave half of the test idle without a failure.
        Assert.True(statuses.GetValueOrDefault(201) > bodies / 10, "too few generated records were valid to test storage");
        Assert.True(statuses.GetValueOrDefault(400) > bodies / 10, "too few generated records were invalid to test refusal");

        var listed = await service.ListAsync();
        // Equal counts, together with the id lookup below, show that no answered record is missing
        // and no unanswered one was added.
        Assert.Equal(stored.Count, listed.Length);
        foreach (var record in listed)
        {
            WireForm.AssertConforms(record);
            Assert.True(stored.TryGetValue(record.GetProperty("Id").GetInt64(), out var expected), "a record nobody was answered for is stored");
            // Skipped for a null entry, whose exact content was not predictable; AssertConforms
            // has still checked its form.
            expected?.AssertMatches(record);
        }

        // What is kept verbatim is a JSON object of valid UTF-8 holding every wire key once.
        var rawTexts = storedRawTexts();
        // The raw rows carry no id here, so they are matched with the listing by number only and
        // then checked one by one.
        Assert.Equal(listed.Length, rawTexts.Count);
        foreach (var raw in rawTexts)
        {
            Assert.True(Utf8.IsValid(raw));
            using var document = JsonDocument.Parse(raw);
            // EnumerateObject yields a repeated name as often as it occurs, so Assert.Single
            // catches a key kept twice as well as one missing. GetProperty would hide the repeat
            // by returning just one of them.
            var keys = document.RootElement.EnumerateObject().Select(p => p.Name).ToList();
            Assert.All(WireForm.Keys, key => Assert.Single(keys, k => k == key));
        }
    }

    /// <summary>
    /// Expects one non-null binary column: a text column or a NULL would make the cast to byte[]
    /// throw.
    /// </summary>
    private static List<byte[]> ReadAll(System.Data.Common.DbCommand command)
    {
        using var reader = command.ExecuteReader();
        var texts = new List<byte[]>();
        while (reader.Read())
            texts.Add((byte[])reader.GetValue(0));
        return texts;
    }

    /// <summary>What the wire form allows of a stored record, checked without the service's own reader.</summary>
    private static class WireForm
    {
        /// <summary>
        /// Must name the same keys as PostGen.WireFields, and the three lists below must divide
        /// them without gap or overlap: 5 texts, 4 integers and 2 arrays make the 11. A key missing
        /// from those lists would go unchecked by AssertConforms.
        /// </summary>
        public static readonly string[] Keys =
        [
            "UserID", "ApplicationVersion", "SessionNumber", "Strategy", "StartSessionDate", "EndSessionDate",
            "GameoverCount", "TotalGameScore", "TurningPoints", "PassedTimePeriodsArray", "DistancesOnTurnArray",
        ];

        public static readonly string[] TextKeys = ["UserID", "ApplicationVersion", "Strategy", "StartSessionDate", "EndSessionDate"];
        public static readonly string[] IntegerKeys = ["SessionNumber", "GameoverCount", "TotalGameScore", "TurningPoints"];
        public static readonly string[] ArrayKeys = ["PassedTimePeriodsArray", "DistancesOnTurnArray"];

        /// <summary>
        /// GetProperty throws for an absent key, so a record passes only if it has each wire key;
        /// null is accepted for the text keys alone.
        /// </summary>
        public static void AssertConforms(JsonElement record)
        {
            foreach (var key in TextKeys)
            {
                var value = record.GetProperty(key);
                if (value.ValueKind == JsonValueKind.Null)
                    continue;
                var text = value.GetString()!;
                Assert.DoesNotContain('\0', text);
                Assert.False(HasLoneSurrogate(text), $"{key} is not valid text");
            }
            // TryGetInt32 returns false for a number with a fraction or out of range, and throws
            // if the value is no number, so either way the test fails.
            foreach (var key in IntegerKeys)
                Assert.True(record.GetProperty(key).TryGetInt32(out _), $"{key} is not a 32-bit integer");
            foreach (var key in ArrayKeys)
            {
                var array = record.GetProperty(key);
                Assert.InRange(array.GetArrayLength(), 0, 50_000);
                // GetDouble can turn a number too large for a double into infinity without an
                // error, so finiteness needs its own check.
                Assert.All(array.EnumerateArray(), n => Assert.True(double.IsFinite(n.GetDouble())));
            }
            // ExtraFields may be absent. Where present it must not repeat a wire key, or one
            // record would show two values for it.
            if (record.TryGetProperty("ExtraFields", out var extras))
                Assert.All(extras.EnumerateObject(), extra => Assert.DoesNotContain(extra.Name, Keys));
        }

        /// <summary>
        /// Steps over a high half followed by a low half as one character; any other surrogate is
        /// alone. D83D DE00 gives false, while DE00 D83D gives true at its first unit, because the
        /// order of the halves counts.
        /// </summary>
        public static bool HasLoneSurrogate(string text)
        {
            for (var i = 0; i < text.Length; i++)
            {
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    i++;
                else if (char.IsSurrogate(text[i]))
                    return true;
            }
            return false;
        }
    }

    /// <summary>The wire fields of a record the generator knows to be valid, as the listing must show them.</summary>
    internal sealed record Expected(Dictionary<string, object?> Fields)
    {
        public void AssertMatches(JsonElement record)
        {
            // The cases match the boxed types the wire generators put in Part.Value: null, string,
            // int and double[]. A generator that carries another type needs a case here, since a
            // value matching none is not compared.
            foreach (var (key, value) in Fields)
            {
                var listed = record.GetProperty(key);
                switch (value)
                {
                    case null:
                        Assert.Equal(JsonValueKind.Null, listed.ValueKind);
                        break;
                    case string text:
                        Assert.Equal(text, listed.GetString());
                        break;
                    case int number:
                        Assert.Equal(number, listed.GetInt32());
                        break;
                    case double[] numbers:
                        // Exact equality is right here, since the expected doubles were themselves
                        // parsed from the text that was sent.
                        Assert.Equal(numbers, listed.EnumerateArray().Select(n => n.GetDouble()));
                        break;
                }
            }
        }
    }

    /// <summary>One generated post: its body, its content type, and the statuses it may be answered with.</summary>
    internal sealed record Post(byte[] Bytes, string? ContentType, int[] Allowed, Expected? Expected)
    {
        /// <summary>
        /// Latin-1 turns each byte into one character, so bytes that are not UTF-8 can still be
        /// printed. Plus signs become spaces before the unescaping, so that a %2B still shows as a
        /// plus.
        /// </summary>
        public override string ToString() =>
            $"Content-Type: {ContentType ?? "(none)"}; allowed {string.Join('/', Allowed)}; body decoded: {Uri.UnescapeDataString(Encoding.Latin1.GetString(Bytes).Replace('+', ' '))}";
    }

    /// <summary>
    /// The order of the members matters: Part.Worst takes the maximum, so Invalid must outrank
    /// Either, and Either must outrank Valid.
    /// </summary>
    private enum Verdict
    {
        Valid,
        Either, // the wire form does not say; 2xx and 400 are both sound
        Invalid,
    }

    /// <summary>A piece of JSON text as bytes, what a sound reader must make of it, and for a wire field its value.</summary>
    private sealed record Part(byte[] Bytes, Verdict Verdict, object? Value = null)
    {
        public static Part Text(string text, Verdict verdict = Verdict.Valid, object? value = null) => new(Encoding.UTF8.GetBytes(text), verdict, value);

        /// <summary>
        /// An empty array or object has no parts to judge and counts as Valid; without the default,
        /// Max would throw on the empty sequence.
        /// </summary>
        public static Verdict Worst(IEnumerable<Verdict> verdicts) => verdicts.DefaultIfEmpty(Verdict.Valid).Max();
    }

    /// <summary>One piece of a JSON string: its bytes, the text it stands for, and what can go wrong with it.</summary>
    private sealed record Piece(byte[] Bytes, string Content, bool BreaksJson = false);

    /// <summary>
    /// Static fields are initialised in the order they are written, so a generator must stand below
    /// those it uses directly; moved above them it would be built from null.
    /// </summary>
    internal static class PostGen
    {
        /// <summary>
        /// Encoding.UTF8 replaces a lone surrogate with U+FFFD, so text passed here must be well
        /// formed. That is why LoneSurrogate writes its raw form byte by byte.
        /// </summary>
        private static byte[] Utf8Of(string text) => Encoding.UTF8.GetBytes(text);

        private static string Escape(int unit) => string.Create(CultureInfo.InvariantCulture, $"\\u{unit:x4}");

        /// <summary>
        /// The quote and the backslash are the only characters in this range that JSON forbids raw
        /// in a string; their Content stays the single character a reader must get back.
        /// </summary>
        private static readonly Gen<Piece> Ascii =
            Gen.Char[' ', '~'].Select(c => c switch
            {
                '"' => new Piece("\\\""u8.ToArray(), "\""),
                '\\' => new Piece("\\\\"u8.ToArray(), "\\"),
                _ => new Piece([(byte)c], c.ToString()),
            });

        private static readonly Gen<Piece> Unicode =
            Gen.Frequency(
                    (3, Gen.Int[0x80, 0xD7FF]),
                    (1, Gen.Int[0xE000, 0xFFFD]),
                    (1, Gen.Int[0x10000, 0x10FFFF]))
                .Select(Gen.Bool, (codePoint, escaped) =>
                {
                    var text = char.ConvertFromUtf32(codePoint);
                    return escaped
                        ? new Piece(Utf8Of(string.Concat(text.Select(unit => Escape(unit)))), text)
                        : new Piece(Utf8Of(text), text);
                });

        // Control characters must be escaped; raw they are not JSON. NUL is text JSON allows but no record may hold.
        private static readonly Gen<Piece> Control =
            Gen.Int[0, 0x1F].Select(Gen.Frequency((4, Gen.Const(true)), (1, Gen.Const(false))), (unit, escaped) =>
                escaped
                    ? new Piece(Utf8Of(Escape(unit)), ((char)unit).ToString())
                    : new Piece([(byte)unit], ((char)unit).ToString(), BreaksJson: true));

        // Raw, a surrogate's three bytes are not UTF-8; escaped, it is JSON but no text.
        private static readonly Gen<Piece> LoneSurrogate =
            Gen.Int[0xD800, 0xDFFF].Select(Gen.Bool, (unit, escaped) =>
                escaped
                    ? new Piece(Utf8Of(Escape(unit)), ((char)unit).ToString())
                    : new Piece([0xED, (byte)(0x80 | ((unit >> 6) & 0x3F)), (byte)(0x80 | (unit & 0x3F))], "", BreaksJson: true));

        private static readonly Gen<Piece[]> Pieces =
            Gen.Frequency((40, Ascii), (8, Unicode), (2, Control), (1, LoneSurrogate)).Array[0, 24];

        /// <summary>
        /// A record has five text fields. If each drew from Pieces, where a single bad piece spoils
        /// the string, far fewer records would be valid, so wire texts mostly use this generator.
        /// </summary>
        private static readonly Gen<Piece[]> CleanPieces = Gen.Frequency((6, Ascii), (1, Unicode)).Array[0, 24];

        private static Part StringPart(Piece[] pieces, bool wireText)
        {
            var bytes = new List<byte> { (byte)'"' };
            foreach (var piece in pieces)
                bytes.AddRange(piece.Bytes);
            bytes.Add((byte)'"');
            // Two escaped halves side by side make one character: what counts is the text they make.
            var content = string.Concat(pieces.Select(p => p.Content));
            // The check runs on the joined text because a pair may be split over two pieces. A raw
            // surrogate adds no Content, but its BreaksJson flag decides the verdict first.
            var loneSurrogate = WireForm.HasLoneSurrogate(content);
            // The order of the cases matters: broken JSON is invalid wherever it stands, NUL and
            // lone halves are invalid only in a wire field, and a lone half in an extra key or
            // value leaves the outcome open.
            var verdict = pieces.Any(p => p.BreaksJson) ? Verdict.Invalid
                : wireText && (content.Contains('\0') || loneSurrogate) ? Verdict.Invalid
                : loneSurrogate ? Verdict.Either
                : Verdict.Valid;
            return new Part([.. bytes], verdict, content);
        }

        private static Gen<Part> JsonString(bool wireText) => Pieces.Select(p => StringPart(p, wireText));

        private static readonly Gen<Part> ValidDouble =
            Gen.Frequency(
                    (4, Gen.Double[-1000, 1000]),
                    (1, Gen.Double.Where(double.IsFinite)),
                    (1, Gen.Int[-50, 50].Select(n => (double)n)))
                .Select(Gen.OneOf(Gen.Const("R"), Gen.Const("E17"), Gen.Const("0.###")), (number, format) =>
                {
                    // The expected value is read back from the text, since the format may round:
                    // 0.12345 written with 0.### is sent as 0.123, and 0.123 is what the listing
                    // must show.
                    var text = number.ToString(format, CultureInfo.InvariantCulture);
                    return Part.Text(text, value: double.Parse(text, CultureInfo.InvariantCulture));
                });

        // Numbers that are not JSON, and numbers that are JSON but that no double holds: outside
        // the record's arrays (in an extra key) the second kind is kept as it came.
        private static Gen<Part> BadNumber(bool inWireArray) =>
            Gen.Frequency(
                (4, Gen.OneOf(Gen.Const("NaN"), Gen.Const("Infinity"), Gen.Const("-Infinity"), Gen.Const(".5"), Gen.Const("01"),
                    Gen.Const("+1"), Gen.Const("1."), Gen.Const("0x10"), Gen.Const("1e")).Select(text => Part.Text(text, Verdict.Invalid))),
                (1, Gen.OneOf(Gen.Const("1e400"), Gen.Const("-1e999")).Select(text => Part.Text(text, inWireArray ? Verdict.Invalid : Verdict.Valid))));

        /// <summary>
        /// Well-formed JSON that is not a number. The caller picks the verdict, because the same
        /// text is fine in an extra key and wrong where a number is required.
        /// </summary>
        private static Gen<Part> OtherValue(Verdict verdict) =>
            Gen.OneOf(Gen.Const("null"), Gen.Const("true"), Gen.Const("false"), Gen.Const("\"12\""), Gen.Const("[]"), Gen.Const("{}"), Gen.Const("[1]"))
                .Select(text => Part.Text(text, verdict));

        /// <summary>
        /// The bare null is valid and has a null Value, which AssertMatches takes as the demand
        /// that the listing show null.
        /// </summary>
        private static readonly Gen<Part> WireTextValue =
            Gen.Frequency(
                (40, CleanPieces.Select(p => StringPart(p, wireText: true))),
                (3, JsonString(wireText: true)),
                (2, Gen.Const(Part.Text("null"))),
                (1, Gen.OneOf(Gen.Const("12"), Gen.Const("true"), Gen.Const("[]"), Gen.Const("{}")).Select(t => Part.Text(t, Verdict.Invalid))));

        /// <summary>
        /// The first two bad numbers lie one past each end of the 32-bit range. 1.0 and 1e2 are
        /// whole in value but must be refused for their notation, while -0 must be taken as 0.
        /// </summary>
        private static readonly Gen<Part> WireIntegerValue =
            Gen.Frequency(
                (80, Gen.Frequency((3, Gen.Int[-5, 1000]), (1, Gen.Int)).Select(n => Part.Text(n.ToString(CultureInfo.InvariantCulture), value: n))),
                (1, Gen.Const(Part.Text("-0", value: 0))),
                (1, Gen.OneOf(Gen.Const("2147483648"), Gen.Const("-2147483649"), Gen.Const("1.0"), Gen.Const("1e2"), Gen.Const("1.5"), Gen.Const("99999999999999999999"))
                    .Select(t => Part.Text(t, Verdict.Invalid))),
                (1, BadNumber(inWireArray: true)),
                (1, OtherValue(Verdict.Invalid)));

        /// <summary>
        /// The last choice leaves out texts that begin with a bracket, because [] and [1] are valid
        /// arrays here. In the mixed choice the verdicts are tested before the cast, since invalid
        /// parts carry no double.
        /// </summary>
        private static readonly Gen<Part> WireArrayValue =
            Gen.Frequency(
                (60, ValidDouble.Array[0, 40].Select(numbers => Join("[", numbers, "]", numbers.Select(n => (double)n.Value!).ToArray()))),
                (2, Gen.Frequency((10, ValidDouble), (1, BadNumber(inWireArray: true)), (1, OtherValue(Verdict.Invalid))).Array[1, 10].Select(parts =>
                    Join("[", parts, "]", parts.All(p => p.Verdict == Verdict.Valid) ? parts.Select(p => (double)p.Value!).ToArray() : null))),
                (1, OtherValue(Verdict.Invalid).Where(p => p.Bytes is not [(byte)'[', ..])));

        private static readonly Gen<Part> Leaf =
            Gen.Frequency((3, ValidDouble), (3, JsonString(wireText: false)), (1, OtherValue(Verdict.Valid)), (1, BadNumber(inWireArray: false)));

        /// <summary>
        /// Adds at most one level around inner. Three keys are always drawn, and Take cuts them to
        /// the number of values, so an object gets from none to three members.
        /// </summary>
        private static Gen<Part> Nested(Gen<Part> inner) =>
            Gen.Frequency(
                (4, Leaf),
                (1, inner.Array[0, 4].Select(items => Join("[", items, "]", null))),
                (1, Gen.Select(JsonString(wireText: false).Array[3], inner.Array[0, 3],
                    (keys, values) => Join("{", keys.Take(values.Length).Zip(values, Member).ToArray(), "}", null))));

        // Nesting deeper than the reader takes is refused, whatever the rest.
        private static readonly Gen<Part> ExtraValue =
            Gen.Frequency(
                (20, Nested(Nested(Leaf))),
                (1, Gen.OneOf(Gen.Const(20), Gen.Const(40)).Select(n => Part.Text(new string('[', n) + new string(']', n), n > 32 ? Verdict.Invalid : Verdict.Valid))));

        /// <summary>
        /// The listed names come close to wire keys or to names the service uses in its output, yet
        /// none equals a wire key: names are compared exactly, so UserID with a trailing space is
        /// just another extra. The unescaped name travels in Value for the duplicate checks in
        /// Build.
        /// </summary>
        private static readonly Gen<(Part Key, Part Value)> Extra =
            Gen.Select(
                Gen.Frequency(
                    (8, JsonString(wireText: false)),
                    (1, Gen.OneOf(Gen.Const("userid"), Gen.Const("USERID"), Gen.Const("UserID "), Gen.Const("ExtraFields"), Gen.Const("Id")).Select(k => Part.Text($"\"{k}\"", value: k)))),
                ExtraValue,
                (key, value) => (key, value));

        /// <summary>
        /// Each value generator sets both the verdict and the expected value of its key, so a new
        /// wire field must be entered here and in WireForm.
        /// </summary>
        private static readonly (string Key, Gen<Part> Value)[] WireFields =
        [
            ("UserID", WireTextValue), ("ApplicationVersion", WireTextValue), ("SessionNumber", WireIntegerValue),
            ("Strategy", WireTextValue), ("StartSessionDate", WireTextValue), ("EndSessionDate", WireTextValue),
            ("GameoverCount", WireIntegerValue), ("TotalGameScore", WireIntegerValue), ("TurningPoints", WireIntegerValue),
            ("PassedTimePeriodsArray", WireArrayValue), ("DistancesOnTurnArray", WireArrayValue),
        ];

        // How often a wire key is left out or sent twice: either makes the record unreadable.
        private static readonly Gen<int> Copies = Gen.Frequency((120, Gen.Const(1)), (1, Gen.Const(0)), (1, Gen.Const(2)));

        /// <summary>
        /// The weights are low because there are 11 fields: each is sent exactly once in 120 of 122
        /// cases, so about 83 in 100 records have no key missing or repeated. The ranks in order
        /// cover fields and extras before any repetition.
        /// </summary>
        private static readonly Gen<(Part Record, Expected? Expected)> Record =
            from values in All(WireFields.Select(f => f.Value.Select(Copies, (value, copies) => (f.Key, value, copies))))
            from extraCount in Gen.Frequency((4, Gen.Const(0)), (1, Gen.Int[1, 3]))
            from extras in Extra.Array[extraCount]
            from order in Gen.Int.Array[values.Length + extras.Length]
            from spacing in Gen.OneOf(Gen.Const(""), Gen.Const(" "), Gen.Const("\n  "))
            from top in Gen.Frequency((60, Gen.Const("object")), (1, Gen.Const("array")), (1, Gen.Const("string")), (1, Gen.Const("truncated")))
            select Build(values, extras, order, spacing, top);

        /// <summary>
        /// Folds the generators into one that yields an array of their results in the same order,
        /// starting from the empty array and appending one item at each step.
        /// </summary>
        private static Gen<T[]> All<T>(IEnumerable<Gen<T>> gens) =>
            gens.Aggregate(Gen.Const(Array.Empty<T>()), (all, next) => all.SelectMany(items => next.Select(item => (T[])[.. items, item])));

        /// <summary>
        /// Writes the record and works out its verdict from the parts as well as from faults no
        /// single part shows, such as a key left out or repeated.
        /// </summary>
        private static (Part, Expected?) Build((string Key, Part Value, int Copies)[] fields, (Part Key, Part Value)[] extras, int[] order, string spacing, string top)
        {
            var members = new List<Part>();
            var verdicts = new List<Verdict>();
            var expected = new Dictionary<string, object?>();
            foreach (var (key, value, copies) in fields)
            {
                for (var i = 0; i < copies; i++)
                    members.Add(Member(Part.Text($"\"{key}\""), value));
                verdicts.Add(copies == 1 ? value.Verdict : Verdict.Invalid);
                // Filled in even for a field that is left out or invalid; that does no harm,
                // because the dictionary is handed on only when the whole record is Valid.
                expected[key] = value.Value;
            }
            foreach (var (key, value) in extras)
            {
                members.Add(Member(key, value));
                var name = key.Value as string;
                // A random extra name may happen to spell a wire key, and the record would then
                // hold that key twice.
                verdicts.Add(name is not null && WireForm.Keys.Contains(name) ? Verdict.Invalid : Part.Worst([key.Verdict, value.Verdict]));
            }
            // Two extra keys of the same name are one key twice.
            var names = extras.Select(e => e.Key.Value as string).Where(n => n is not null).ToList();
            // Compares the unescaped names ordinally, so a letter sent raw in one key and escaped
            // in the other still counts as the same name.
            if (names.Count != names.Distinct(StringComparer.Ordinal).Count())
                verdicts.Add(Verdict.Invalid);

            // Sorting by random rank shuffles the members. A repeated key can make more members
            // than ranks: with 11 ranks and 12 members the last one reuses the first rank, where
            // the index would otherwise run out of range.
            var shuffled = members.Select((member, i) => (member, rank: order[i % order.Length])).OrderBy(m => m.rank).Select(m => m.member).ToArray();
            // Join judges only the members that are present, so its verdict is replaced below by
            // the one that also knows of missing and repeated keys.
            var record = Join("{" + spacing, shuffled, spacing + "}", null, "," + spacing);
            var verdict = Part.Worst(verdicts);
            // The three other shapes are invalid whatever the members were; the truncated one
            // loses only its closing brace.
            record = top switch
            {
                "array" => new Part([(byte)'[', .. record.Bytes, (byte)']'], Verdict.Invalid),
                "string" => Part.Text("\"record\"", Verdict.Invalid),
                "truncated" => new Part(record.Bytes[..^1], Verdict.Invalid),
                _ => record with { Verdict = verdict },
            };
            // An Either record gets no Expected: it may be stored or refused, and only its form is
            // checked if it is stored.
            return (record, record.Verdict == Verdict.Valid ? new Expected(expected) : null);
        }

        /// <summary>
        /// Expects the key with its quotes already on, and keeps the key's name as the Value, not
        /// the member's value.
        /// </summary>
        private static Part Member(Part key, Part value) =>
            new([.. key.Bytes, (byte)':', .. value.Bytes], Part.Worst([key.Verdict, value.Verdict]), key.Value);

        private static Part Join(string open, IReadOnlyList<Part> parts, string close, object? value, string separator = ",")
        {
            var bytes = new List<byte>(Encoding.UTF8.GetBytes(open));
            for (var i = 0; i < parts.Count; i++)
            {
                if (i > 0)
                    bytes.AddRange(Encoding.UTF8.GetBytes(separator));
                bytes.AddRange(parts[i].Bytes);
            }
            bytes.AddRange(Encoding.UTF8.GetBytes(close));
            return new Part([.. bytes], Part.Worst(parts.Select(p => p.Verdict)), value);
        }

        /// <summary>Form encoding as clients do it: every byte that must be escaped is, others now raw, now escaped.</summary>
        private static byte[] FormEncode(byte[] value, bool[] escapeFreely)
        {
            var encoded = new List<byte>(value.Length * 2);
            for (var i = 0; i < value.Length; i++)
            {
                var b = value[i];
                // Raw, the first four would be read as form syntax or as the start of an escape.
                // Bytes from 0x80 up may go either way, so UTF-8 text is also sent unescaped.
                var mustEscape = b is (byte)'&' or (byte)'=' or (byte)'+' or (byte)'%' or (byte)' ' || b < 0x20;
                // The flags repeat along the value and there is at least one. For the text "a b",
                // a single false gives a%20b and a single true gives %61+%62.
                if (b == ' ' && escapeFreely[i % escapeFreely.Length])
                    encoded.Add((byte)'+');
                else if (mustEscape || escapeFreely[i % escapeFreely.Length])
                    encoded.AddRange(Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"%{b:X2}")));
                else
                    encoded.Add(b);
            }
            return [.. encoded];
        }

        /// <summary>
        /// Body picks by position: index 0 in 30 of 34 cases, 1 or 2 in 3, and the rest in 1. Types
        /// the service reads must therefore stay in the first three places, or the share of valid
        /// posts changes.
        /// </summary>
        private static readonly (string? Type, bool Read)[] ContentTypes =
        [
            ("application/x-www-form-urlencoded", true),
            ("application/x-www-form-urlencoded; charset=utf-8", true),
            ("APPLICATION/X-WWW-FORM-URLENCODED; charset=\"UTF-8\"", true),
            ("application/x-www-form-urlencoded; charset=iso-8859-1", false),
            ("application/x-www-form-urlencoded; charset=utf-16", false),
            ("text/plain", false),
            ("application/json", false),
            (null, false),
        ];

        /// <summary>
        /// Unknown and empty fields must be ignored, and Data is not data. A second data field
        /// makes the post invalid on either side of the real one.
        /// </summary>
        private static readonly Gen<(string Prefix, string Suffix, Verdict Verdict)> OtherFields =
            Gen.Frequency(
                (20, Gen.Const(("", "", Verdict.Valid))),
                (2, Gen.Const(("x=1&", "&Data=2&empty=&&", Verdict.Valid))),
                (1, Gen.Const(("data=%7B%7D&", "", Verdict.Invalid))),
                (1, Gen.Const(("", "&data=1", Verdict.Invalid))));

        // Now and then one byte of the finished body is changed, dropped or added.
        private static readonly Gen<(int Kind, int Position, byte Byte)> Damage =
            Gen.Select(Gen.Frequency((12, Gen.Const(0)), (1, Gen.Int[1, 3])), Gen.Int[0, int.MaxValue], Gen.Byte, (kind, position, b) => (kind, position, b));

        /// <summary>
        /// The key d%61ta decodes to data and must work like it, whereas Data is a different name
        /// and leaves the post without its record.
        /// </summary>
        public static readonly Gen<Post> Body =
            from record in Record
            from escapes in Gen.Frequency((3, Gen.Const(false)), (1, Gen.Const(true))).Array[1, 8]
            from key in Gen.Frequency((10, Gen.Const("data")), (1, Gen.Const("d%61ta")), (1, Gen.Const("Data")))
            from others in OtherFields
            from contentType in Gen.Frequency((30, Gen.Const(0)), (3, Gen.Int[1, 2]), (1, Gen.Int[3, ContentTypes.Length - 1]))
            from damage in Damage
            select Assemble(record, escapes, key, others, ContentTypes[contentType], damage);

        private static Post Assemble((Part Record, Expected? Expected) record, bool[] escapes, string key, (string Prefix, string Suffix, Verdict Verdict) others,
            (string? Type, bool Read) contentType, (int Kind, int Position, byte Byte) damage)
        {
            byte[] body = [.. Encoding.ASCII.GetBytes(others.Prefix + key + "="), .. FormEncode(record.Record.Bytes, escapes), .. Encoding.ASCII.GetBytes(others.Suffix)];
            var verdict = Part.Worst([record.Record.Verdict, others.Verdict, key == "Data" ? Verdict.Invalid : Verdict.Valid]);
            var expected = verdict == Verdict.Valid ? record.Expected : null;
            if (damage.Kind != 0 && body.Length > 0)
            {
                // The remainder keeps the position inside the body, so an added byte always lands
                // before an existing one.
                var at = damage.Position % body.Length;
                body = damage.Kind switch
                {
                    1 => [.. body[..at], damage.Byte, .. body[(at + 1)..]],
                    2 => [.. body[..at], .. body[(at + 1)..]],
                    _ => [.. body[..at], damage.Byte, .. body[at..]],
                };
                // Damage proves nothing by itself: the new byte may equal the old one or turn one
                // digit into another. Any verdict is therefore open, and the content is no longer
                // known.
                verdict = Verdict.Either;
                expected = null;
            }

            // The content type is judged before the body: an unread type must give 415 even for a
            // flawless record. For the others, 200 stands beside 201 wherever storing is allowed.
            int[] allowed = !contentType.Read ? [415]
                : verdict switch
                {
                    Verdict.Valid => [201, 200],
                    Verdict.Invalid => [400],
                    _ => [201, 200, 400],
                };
            return new Post(body, contentType.Type, allowed, expected);
        }
    }
}
