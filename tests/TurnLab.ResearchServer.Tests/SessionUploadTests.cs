/*
 * Posts session records to a running service over HTTP and checks the answer's status and what is
 * stored afterwards. The theories name their cases by string labels; a switch turns each label
 * into request content, usually a valid record with one change, wrapped as the form field "data".
 * Refused posts must give the listed reason and leave the count at zero, while accepted ones must
 * leave exactly one listed record. Those counts hold only because a service is started before each
 * test case and disposed after it, so no rows carry over.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TurnLab.ResearchServer.Tests;

public sealed class SessionUploadTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance of the class for each theory row and awaits InitializeAsync
    /// before the test body, so the null placeholder is replaced before a test reads it.
    /// </summary>
    private TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Theory]
    [InlineData(2_000)]
    [InlineData(1_000_000)]
    public async Task ALongTextFieldIsStoredWholeAsLongAsTheBodyFits(int length)
    {
        // The pattern is 13 characters long, so length / 13 + 1 copies always reach the wanted
        // length before the cut: for 2,000 that is 154 copies, 2,002 characters, cut to 2,000. The
        // ü checks that text beyond ASCII survives both JSON and form encoding.
        var name = string.Concat(Enumerable.Repeat("Experiment-ü-", length / 13 + 1))[..length];
        // Two fields of 1,000,000 characters, plus the escapes for ü, still encode to less than
        // the 4194304-byte body limit.
        var record = Records.Valid().With("Strategy", name).With("UserID", new string('u', length));

        using var answer = await service.PostRecordAsync(record.ToJsonString());

        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        var listed = Assert.Single(await service.ListAsync());
        Assert.Equal(name, listed.GetProperty("Strategy").GetString());
        Assert.Equal(length, listed.GetProperty("UserID").GetString()!.Length);
    }

    /// <summary>
    /// Each row holds a label, the expected status and a fragment of the expected reason. The label
    /// must match an arm of the switch in MalformedContent, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> MalformedCases => new()
    {
        { "not JSON", HttpStatusCode.BadRequest, "\"data\" is not valid JSON" },
        { "JSON array", HttpStatusCode.BadRequest, "\"data\" must hold a JSON object" },
        { "missing key", HttpStatusCode.BadRequest, "\"TurningPoints\" is missing" },
        { "key in other case", HttpStatusCode.BadRequest, "\"UserID\" is missing" },
        { "number as text", HttpStatusCode.BadRequest, "\"UserID\" must be a string" },
        { "text as integer", HttpStatusCode.BadRequest, "\"SessionNumber\" must be an integer number" },
        { "fraction as integer", HttpStatusCode.BadRequest, "\"GameoverCount\" must be an integer number" },
        { "integer beyond 32 bits", HttpStatusCode.BadRequest, "\"TotalGameScore\" must be an integer from -2147483648 to 2147483647" },
        { "text in array", HttpStatusCode.BadRequest, "\"DistancesOnTurnArray\" must be an array of numbers" },
        { "null array", HttpStatusCode.BadRequest, "\"PassedTimePeriodsArray\" must be an array of numbers" },
        { "infinite number in array", HttpStatusCode.BadRequest, "\"DistancesOnTurnArray\" must hold finite numbers only" },
        { "huge array", HttpStatusCode.BadRequest, "\"PassedTimePeriodsArray\" has more than 50000 elements" },
        { "repeated key", HttpStatusCode.BadRequest, "\"SessionNumber\" appears more than once" },
        { "lone surrogate in text", HttpStatusCode.BadRequest, "\"data\" holds a string that is not valid Unicode text" },
        { "oversize body", HttpStatusCode.RequestEntityTooLarge, "the body is larger than 4194304 bytes" },
        { "oversize body without length", HttpStatusCode.RequestEntityTooLarge, "the body is larger than 4194304 bytes" },
        { "JSON content type", HttpStatusCode.UnsupportedMediaType, "application/x-www-form-urlencoded" },
        { "multipart form", HttpStatusCode.UnsupportedMediaType, "application/x-www-form-urlencoded" },
        { "missing data field", HttpStatusCode.BadRequest, "the form field \"data\" is missing" },
        { "data field twice", HttpStatusCode.BadRequest, "the form field \"data\" must appear once" },
    };

    [Theory]
    [MemberData(nameof(MalformedCases))]
    public async Task MalformedPostsAreRefusedWithTheReasonAndStoreNothing(string malformation, HttpStatusCode status, string reason)
    {
        using var answer = await service.Client.PostAsync("sessions", MalformedContent(malformation));

        Assert.Equal(status, answer.StatusCode);
        // Only a fragment has to match, so the wording around it may change, but its case and
        // punctuation may not.
        Assert.Contains(reason, await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(0, await service.CountAsync());
    }

    /// <summary>
    /// Each label needs its own case in the switch below, which has no default: without one, the
    /// unchanged valid record is posted.
    /// </summary>
    public static TheoryData<string> AcceptedVariants => new() { "extra key", "null text", "empty arrays", "charset in content type", "at the size limits" };

    [Theory]
    [MemberData(nameof(AcceptedVariants))]
    public async Task TolerableVariantsAreStored(string variant)
    {
        var record = Records.Valid();
        // The charset case keeps this content and changes only its header; the other cases replace
        // it with a changed record.
        HttpContent content = Form(record.ToJsonString());
        switch (variant)
        {
            case "extra key":
                content = Form(record.With("LevelSeed", 7).ToJsonString());
                break;
            case "null text":
                content = Form(record.With("ApplicationVersion", null).ToJsonString());
                break;
            case "empty arrays":
                content = Form(record.With("PassedTimePeriodsArray", new JsonArray()).With("DistancesOnTurnArray", new JsonArray()).ToJsonString());
                break;
            case "charset in content type":
                content.Headers.ContentType = MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded; charset=utf-8");
                break;
            case "at the size limits":
                // Each number takes at most 19 characters and its comma three once encoded as %2C,
                // so 100,000 of them need about 2.2 million bytes. Both arrays thus sit at their
                // 50,000-element limit while the body stays under its own.
                content = Form(record
                    .With("Strategy", new string('s', 1024))
                    .With("PassedTimePeriodsArray", Numbers(50_000, -12345.678901234567))
                    .With("DistancesOnTurnArray", Numbers(50_000, -12345.678901234567))
                    .ToJsonString());
                break;
        }

        using var answer = await service.Client.PostAsync("sessions", content);

        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
        var stored = Assert.Single(await service.ListAsync());
        // An unknown key is kept under ExtraFields instead of being refused or dropped.
        if (variant == "extra key")
            Assert.Equal(7, stored.GetProperty("ExtraFields").GetProperty("LevelSeed").GetInt32());
        // GetProperty throws when the key is absent, so this also proves that the null is listed
        // as a null and not left out.
        if (variant == "null text")
            Assert.Equal(JsonValueKind.Null, stored.GetProperty("ApplicationVersion").ValueKind);
    }

    private static HttpContent MalformedContent(string malformation)
    {
        var record = Records.Valid();
        return malformation switch
        {
            "not JSON" => Form("{\"UserID\": \"u\","),
            "JSON array" => Form($"[{record.ToJsonString()}]"),
            "missing key" => Form(record.Without("TurningPoints").ToJsonString()),
            "key in other case" => Form(record.Without("UserID").With("userid", "u").ToJsonString()),
            "number as text" => Form(record.With("UserID", 17).ToJsonString()),
            "text as integer" => Form(record.With("SessionNumber", "4").ToJsonString()),
            "fraction as integer" => Form(record.With("GameoverCount", 2.5).ToJsonString()),
            "integer beyond 32 bits" => Form(record.With("TotalGameScore", 2147483648L).ToJsonString()),
            "text in array" => Form(record.With("DistancesOnTurnArray", new JsonArray(0.5, "0.7")).ToJsonString()),
            "null array" => Form(record.With("PassedTimePeriodsArray", null).ToJsonString()),
            "infinite number in array" => Form(record.With("DistancesOnTurnArray", "@").ToJsonString().Replace("\"@\"", "[0.5,1e400]", StringComparison.Ordinal)),
            "huge array" => Form(record.With("PassedTimePeriodsArray", Numbers(50_001, 0)).ToJsonString()),
            "lone surrogate in text" => Form(record.ToJsonString().Replace("FastSmall", "Fast\\ud800", StringComparison.Ordinal)),
            "repeated key" => Form(record.ToJsonString().Replace("{", "{\"SessionNumber\":9,", StringComparison.Ordinal)),
            "oversize body" => Form(record.With("Padding", new string('p', 4 * 1024 * 1024)).ToJsonString()),
            "oversize body without length" => WithoutLength(Form(record.With("Padding", new string('p', 4 * 1024 * 1024)).ToJsonString())),
            "JSON content type" => new StringContent(record.ToJsonString(), Encoding.UTF8, "application/json"),
            "multipart form" => new MultipartFormDataContent { { new StringContent(record.ToJsonString()), "data" } },
            "missing data field" => new FormUrlEncodedContent([new("record", record.ToJsonString())]),
            "data field twice" => new FormUrlEncodedContent([new("data", record.ToJsonString()), new("data", record.ToJsonString())]),
            _ => throw new ArgumentOutOfRangeException(nameof(malformation), malformation, null),
        };
    }

    /// <summary>
    /// The conversion to JsonNode runs once per element, since a node can have only one parent and
    /// a shared one would be rejected by the array.
    /// </summary>
    private static JsonArray Numbers(int count, double value) =>
        new(Enumerable.Range(0, count).Select(_ => (JsonNode?)value).ToArray());

    /// <summary>
    /// FormUrlEncodedContent percent-encodes the JSON and sets the content type to
    /// application/x-www-form-urlencoded.
    /// </summary>
    private static FormUrlEncodedContent Form(string json) => new([new("data", json)]);

    // A stream of unknown length goes out chunked, so only the server's running count can stop it.
    private static StreamContent WithoutLength(HttpContent form)
    {
        var content = new StreamContent(new NonSeekableStream(form.ReadAsStream()));
        // StreamContent sets no content type itself; without this copy the post could be refused
        // for its media type before its size counts.
        content.Headers.ContentType = form.Headers.ContentType;
        return content;
    }

    private sealed class NonSeekableStream(Stream inner) : Stream
    {
        public override bool CanRead => true;
        /// <summary>
        /// StreamContent works out a length only for a seekable stream, so false here is what keeps
        /// Content-Length off the request.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        /// <summary>
        /// The base class routes asynchronous reads here too, so this one override is enough to
        /// send the body.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
