using System.Net;
using System.Net.Sockets;
using System.Text;
using Xunit.Abstractions;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// A standalone service on loopback without a token, as the README lets a researcher run it,
/// against a web page whose name first points at the attacker's server and then at 127.0.0.1
/// (DNS rebinding): the page's own origin then reaches the service, and it must be refused
/// reading the records and replacing the experiment table.
/// </summary>
public sealed class RebindingTests(ITestOutputHelper output) : IDisposable
{
    private const string ReboundName = "rebound.example";

    private const string AttackPage = """
        <!doctype html><title>a page elsewhere</title>
        <script>
        window.answers = [];
        async function attempt() {
          const answer = { read: 0, readBody: '', write: 0 };
          try {
            const read = await fetch('/sessions.csv', { cache: 'no-store' });
            answer.read = read.status;
            answer.readBody = (await read.text()).slice(0, 200);
            const write = await fetch('/experiments.tsv', { method: 'PUT', body: 'Experiment\tWeight\nTaken\t1\n' });
            answer.write = write.status;
          } catch (e) {
            // The attacker's server has gone and the service is not up yet: try again.
          }
          window.answers.push(answer);
          setTimeout(attempt, 200);
        }
        attempt();
        </script>
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-rebinding-").FullName;

    [BrowserFact]
    public async Task APageWhoseNameIsReboundToTheServiceCanNeitherReadTheRecordsNorReplaceTheTable()
    {
        var port = FreePort();
        using (var attacker = new TcpListener(IPAddress.Loopback, port))
        {
            attacker.Start();
            var served = ServeOnceAsync(attacker, AttackPage);
            using var browser = DashboardBrowserTests.Browser.Start($"--host-resolver-rules=MAP {ReboundName} 127.0.0.1");
            browser.Driver.Navigate().GoToUrl($"http://{ReboundName}:{port}/");
            await served.WaitAsync(TimeSpan.FromSeconds(30));
            attacker.Stop();

            // The name now leads to the research service, on the same port: the page's origin is unchanged.
            var start = await StandaloneService.StartAsync(["--urls", $"http://127.0.0.1:{port}", "--Research:Database=" + Path.Combine(folder, "research.db")]);
            Assert.NotNull(start.App);
            await using var app = start.App;
            using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
            using (var posted = await client.PostAsync("sessions", new FormUrlEncodedContent([new("data", Records.Valid("private-participant").ToJsonString())])))
                Assert.Equal(HttpStatusCode.Created, posted.StatusCode);
            var table = await client.GetStringAsync("experiments.tsv");

            browser.WaitFor(() => Answers(browser).Any(answer => answer.Read != 0));
            var answers = Answers(browser).Where(answer => answer.Read != 0).ToList();
            output.WriteLine(string.Join("\n", answers));

            Assert.All(answers, answer =>
            {
                Assert.Equal(400, answer.Read);
                Assert.DoesNotContain("private-participant", answer.ReadBody, StringComparison.Ordinal);
                Assert.Contains(answer.Write, new[] { 0, 400 });
            });
            Assert.Contains(answers, answer => answer.Write == 400);
            Assert.Equal(table, await client.GetStringAsync("experiments.tsv"));
            await app.StopAsync();
        }
    }

    public static TheoryData<string, string?, HttpStatusCode> ProxyCases => new()
    {
        // Host, Origin, expected answer to a table upload (422 for an unreadable table, so it got through the guard)
        { "127.0.0.1:{port}", null, HttpStatusCode.UnprocessableEntity },
        { "study.example", "https://study.example", HttpStatusCode.UnprocessableEntity },
        { "rebound.example:{port}", null, HttpStatusCode.BadRequest },
        { "127.0.0.1:{port}", "https://rebound.example", HttpStatusCode.Forbidden },
    };

    [Theory]
    [MemberData(nameof(ProxyCases))]
    public async Task AReverseProxysPublicNameIsServedWhenTheSettingsNameIt(string host, string? origin, HttpStatusCode expected)
    {
        var start = await StandaloneService.StartAsync(
            ["--urls", "http://127.0.0.1:0", "--Research:Database=" + Path.Combine(folder, "research.db"), "--Research:AllowedHosts=study.example"]);
        Assert.NotNull(start.App);
        await using var app = start.App;
        var address = new Uri(app.Urls.First());
        using var client = new HttpClient { BaseAddress = address };
        using var request = new HttpRequestMessage(HttpMethod.Put, "experiments.tsv") { Content = new StringContent("not a table") };
        request.Headers.Host = host.Replace("{port}", address.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        if (origin is not null)
            request.Headers.Add("Origin", origin);

        using var answer = await client.SendAsync(request);
        var reason = await answer.Content.ReadAsStringAsync();

        Assert.Equal(expected, answer.StatusCode);
        // A refusal by the guard names the header; the table check's own 422 does not.
        Assert.Equal(host.StartsWith("rebound", StringComparison.Ordinal), reason.Contains("Host header", StringComparison.Ordinal));
        await app.StopAsync();
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Answers the first request with <paramref name="html"/> and closes the connection.</summary>
    private static async Task ServeOnceAsync(TcpListener listener, string html)
    {
        using var connection = await listener.AcceptTcpClientAsync();
        var stream = connection.GetStream();
        var buffer = new byte[8192];
        var received = new StringBuilder();
        while (!received.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer);
            if (read == 0)
                return;
            received.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        var body = Encoding.UTF8.GetBytes(html);
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(head);
        await stream.WriteAsync(body);
    }

    private static List<Answer> Answers(DashboardBrowserTests.Browser browser)
    {
        var raw = (IReadOnlyCollection<object>)browser.Driver.ExecuteScript("return window.answers.map(a => [a.read, a.readBody, a.write]);")!;
        return [.. raw.Cast<IReadOnlyCollection<object>>().Select(a => a.ToArray())
            .Select(a => new Answer(Convert.ToInt32(a[0], System.Globalization.CultureInfo.InvariantCulture), (string)a[1], Convert.ToInt32(a[2], System.Globalization.CultureInfo.InvariantCulture)))];
    }

    private sealed record Answer(int Read, string ReadBody, int Write);
}
