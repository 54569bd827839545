/*
 * Starts the research service for each test and posts to it bad bytes, stalled bodies and large
 * records, then checks both the answer and what the store holds afterwards. The byte-level cases
 * go through SendAsync, which writes a hand-built request to a socket, with Expand filling in the
 * record and ReadToEndAsync collecting the reply. The load tests instead read counters from
 * PostedFormMeter and LargePostGate, taken from the running service's own container, so they see
 * the same instances that the requests use.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using TurnLab.ResearchServer.Endpoints;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// Bodies a client can get wrong at the byte level: each is refused with a 4xx and its reason,
/// never a 500, never stored with replacement characters (which made different bad bodies one
/// "duplicate"). Sent as raw HTTP, so nothing on the way can tidy them up.
/// </summary>
public sealed class BadInputTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test and each theory row, so each gets a
    /// newly started service. The exact record counts below depend on that.
    /// </summary>
    private TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    private const string Form = "application/x-www-form-urlencoded";

    /// <summary>
    /// The raw row holds the character U+00C3, sent as the single byte C3; the "(" after it is no
    /// continuation byte, so the sequence is broken. The U+0000 row has a doubled backslash, so it
    /// sends a six-character JSON escape that becomes U+0000 only when the JSON is read.
    /// </summary>
    public static TheoryData<string, string, string, int, string> Cases => new()
    {
        // case, content type, body (with {record} for a valid record's form-encoded text), status, reason
        { "invalid UTF-8 escaped in the form", Form, "data={record:Fast%FFSmall}", 400, "not valid UTF-8" },
        { "another invalid byte at the same place", Form, "data={record:Fast%FESmall}", 400, "not valid UTF-8" },
        { "invalid UTF-8 sent raw", Form, "data={record:Fast\u00c3(Small}", 400, "not valid UTF-8" },
        { "an overlong encoding of '/'", Form, "data={record:Fast%C0%AFSmall}", 400, "not valid UTF-8" },
        { "a surrogate encoded as UTF-8", Form, "data={record:Fast%ED%A0%80Small}", 400, "not valid UTF-8" },
        { "invalid UTF-8 in another field's name", Form, "%FF=1&data={record}", 400, "not valid UTF-8" },
        { "text holding U+0000", Form, "data={record:Fast\\u0000Small}", 400, "U+0000" },
        { "a charset the service does not read", Form + "; charset=utf-16", "data={record}", 415, "must be encoded as UTF-8" },
        { "a single-byte charset", Form + "; charset=iso-8859-1", "data={record}", 415, "must be encoded as UTF-8" },
        { "an oversized chunk size", Form, "chunked:FFFFFFFFFFFFFFFFFFFF", 400, "" },
        { "a chunk size that is not hex", Form, "chunked:zz", 400, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task BadBytesAreRefusedWithAClientErrorAndStoreNothing(string malformation, string contentType, string body, int status, string reason)
    {
        var (answered, text) = await SendAsync(contentType, body);

        Assert.True(answered == status, $"{malformation}: {answered} {text}");
        Assert.Contains(reason, text, StringComparison.Ordinal);
        Assert.Equal(0, await service.CountAsync());
    }

    [Fact]
    public async Task TheSameRecordWithItsTextInUtf8IsStored()
    {
        // The control for the cases above: the valid spelling of a non-ASCII strategy is taken.
        var (status, text) = await SendAsync(Form, "data={record:Fast%C3%A9Small}");

        Assert.True(status == 201, text);
        Assert.Equal("FastéSmall", (await service.ListAsync())[0].GetProperty("Strategy").GetString());
    }

    [Fact]
    public async Task ClientsThatAnnounceLargeBodiesAndSendLittleHoldLittleMemory()
    {
        // Each announces a full-size record and sends its first bytes only, as a slow or hostile client would.
        const int clients = 40;
        // The meter counts for the whole service, so both readings are taken before connecting and
        // only the differences are judged.
        var meter = service.Host.Services.GetRequiredService<PostedFormMeter>();
        var held = meter.BytesHeld;
        var reading = meter.Reading;
        var connections = new List<TcpClient>();
        try
        {
            for (var i = 0; i < clients; i++)
            {
                var client = new TcpClient();
                connections.Add(client);
                await client.ConnectAsync(IPAddress.Loopback, service.Host.BaseAddress.Port);
                // The body sent is only the 8 bytes "data=%7B", far short of the announced length,
                // so the server keeps waiting for more and the post stays in progress while memory
                // is measured.
                var head = $"POST /sessions HTTP/1.1\r\nHost: {service.Host.BaseAddress.Authority}\r\nContent-Type: {Form}\r\n" +
                    $"Content-Length: {TurnLab.ResearchServer.Records.SessionRecordLimits.MaxBodyBytes}\r\n\r\ndata=%7B";
                await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes(head));
            }

            // Memory is compared only once all the posts are being read; measured earlier, a low
            // figure could just mean that the server had not reached them yet.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (meter.Reading < reading + clients)
            {
                Assert.True(DateTime.UtcNow < deadline, $"only {meter.Reading - reading} of {clients} posts are being read");
                await Task.Delay(20);
            }

            // Announced: 40 × 4 MiB. Held: what arrived, in buffers of at most 64 KiB.
            Assert.InRange(meter.BytesHeld - held, 0, clients * 64L * 1024);
        }
        finally
        {
            foreach (var client in connections)
                client.Dispose();
        }
    }

    [Fact]
    public async Task ManyLargePostsAtOnceGoThroughAFewAtATimeAndAreAllStored()
    {
        // Forty posts of a megabyte each at once: each costs several megabytes until it is stored.
        const int posts = 40;
        var gate = service.Host.Services.GetRequiredService<LargePostGate>();
        var strategy = new string('s', 1024 * 1024);
        using var http = new HttpClient { BaseAddress = service.Host.BaseAddress, Timeout = TimeSpan.FromMinutes(2) };

        var answers = await Task.WhenAll(Enumerable.Range(0, posts).Select(async i =>
        {
            // Each post carries its own UserID, so the records differ although they share the same
            // strategy text, and the final count can reach the number of posts.
            using var form = new FormUrlEncodedContent([new("data", Records.Valid($"large {i}").With("Strategy", strategy).ToJsonString())]);
            using var answer = await http.PostAsync("sessions", form);
            return answer.StatusCode;
        }));

        Assert.All(answers, status => Assert.Equal(HttpStatusCode.Created, status));
        Assert.Equal(posts, await service.CountAsync());
        // The lower bound shows that the posts did reserve from the gate; without it, a gate that
        // was bypassed would pass as well.
        Assert.InRange(gate.MostReserved, 1, LargePostGate.BudgetBytes);
    }

    [Fact]
    public async Task ALargePostThatFindsTheBudgetSpentIsAnswered503WithRetryAfterAndStoresNothing()
    {
        var gate = service.Host.Services.GetRequiredService<LargePostGate>();
        // Shortens how long a post waits for room, so the refusal arrives quickly while the budget
        // stays held.
        gate.SlotWait = TimeSpan.FromMilliseconds(200);
        // Takes the whole budget, leaving no room for a large post until the slot is disposed in
        // the finally block.
        var held = new List<IDisposable> { await gate.EnterAsync(LargePostGate.BudgetBytes, CancellationToken.None) };
        try
        {
            using var large = await service.PostRecordAsync(Records.Valid("large").With("Strategy", new string('s', 1024 * 1024)).ToJsonString());
            // Sent while the budget is still spent: a small post must get through without waiting
            // for the large ones.
            using var small = await service.PostRecordAsync(Records.Valid("small").ToJsonString());

            Assert.Equal(HttpStatusCode.ServiceUnavailable, large.StatusCode);
            Assert.Equal(TimeSpan.FromSeconds(LargePostGate.RetryAfterSeconds), large.Headers.RetryAfter?.Delta);
            Assert.Contains("send it again later", await large.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            Assert.Equal(HttpStatusCode.Created, small.StatusCode);
        }
        finally
        {
            foreach (var slot in held)
                slot.Dispose();
        }
        Assert.Equal(["small"], (await service.ListAsync()).Select(r => r.GetProperty("UserID").GetString()));
    }

    private async Task<(int Status, string Text)> SendAsync(string contentType, string body)
    {
        var request = new MemoryStream();
        // Latin-1 turns each character up to U+00FF into the one byte of the same value, which
        // lets a test string spell out bytes that are not valid UTF-8.
        void Write(string text) => request.Write(Encoding.Latin1.GetBytes(text));
        // "Connection: close" makes the server end the connection after its answer, and that end
        // is what ReadToEndAsync waits for.
        Write($"POST /sessions HTTP/1.1\r\nHost: {service.Host.BaseAddress.Authority}\r\nContent-Type: {contentType}\r\nConnection: close\r\n");
        if (body.StartsWith("chunked:", StringComparison.Ordinal))
        {
            // The text after the prefix takes the place of the chunk-size line: "chunked:zz" sends
            // "zz" where a hexadecimal length belongs.
            Write($"Transfer-Encoding: chunked\r\n\r\n{body["chunked:".Length..]}\r\ndata=\r\n0\r\n\r\n");
        }
        else
        {
            var bytes = Encoding.Latin1.GetBytes(Expand(body));
            Write($"Content-Length: {bytes.Length}\r\n\r\n");
            request.Write(bytes);
        }

        using var client = new TcpClient();
        await client.ConnectAsync(service.Host.BaseAddress.Host, service.Host.BaseAddress.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(request.ToArray());
        var answer = Encoding.UTF8.GetString(await ReadToEndAsync(stream));
        // In a status line such as "HTTP/1.1 400 Bad Request" the code is the three characters
        // from index 9. An empty answer throws here, failing the test.
        var status = int.Parse(answer.AsSpan(9, 3), provider: System.Globalization.CultureInfo.InvariantCulture);
        var separator = answer.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, separator < 0 ? "" : answer[(separator + 4)..]);
    }

    // "{record}" becomes a valid record, form-encoded; "{record:TEXT}" puts TEXT (already
    // encoded as it is to be sent) in place of its strategy. Characters above 0x7F stand for single bytes.
    private static string Expand(string body)
    {
        var start = body.IndexOf("{record", StringComparison.Ordinal);
        if (start < 0)
            return body;
        var end = body.IndexOf('}', start);
        var encoded = Uri.EscapeDataString(Records.Valid().ToJsonString());
        var placeholder = body[start..(end + 1)];
        // The replacement comes after escaping, so "Fast%FFSmall" goes out as written; escaped
        // along with the record, its "%" would become "%25" and the bad byte would be lost. The
        // slice drops the prefix and the closing brace.
        if (placeholder.StartsWith("{record:", StringComparison.Ordinal))
            encoded = encoded.Replace("FastSmall", placeholder["{record:".Length..^1], StringComparison.Ordinal);
        return body[..start] + encoded + body[(end + 1)..];
    }

    /// <summary>
    /// Returns whatever arrived before the connection ended, even by a reset. Running into the 20
    /// seconds raises a cancellation, which is not caught here, so a server that never closes fails
    /// the test.
    /// </summary>
    private static async Task<byte[]> ReadToEndAsync(NetworkStream stream)
    {
        using var answer = new MemoryStream();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            await stream.CopyToAsync(answer, timeout.Token);
        }
        catch (IOException)
        {
            // The server may reset the connection after its answer to a broken body.
        }
        return answer.ToArray();
    }
}
