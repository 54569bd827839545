using System.Net;
using System.Net.Sockets;
using TurnLab.LoadTest;
using Xunit.Abstractions;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// The standalone service as its own process, as a study's server meets a bad day: killed while
/// clients post, and flooded with idle connections. The longer crash drill is
/// "dotnet run -c Release --project tools/TurnLab.LoadTest -- crash-drill --kills 30".
/// </summary>
[Trait("Category", "Drill")]
public sealed class StandaloneDrills(ITestOutputHelper output) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-standalone-").FullName;

    [Fact]
    public async Task KilledAgainAndAgainWhileTwentyClientsPostEveryAcknowledgedRecordIsStoredOnce()
    {
        var random = new Random(7);
        var log = new StringWriter();
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(90));

        var report = await new CrashDrill(kills: 4, clients: 20, log).RunAsync(folder, () => TimeSpan.FromMilliseconds(random.Next(300, 900)), deadline.Token);

        output.WriteLine(log.ToString());
        output.WriteLine(report.ToString());
        Assert.Equal("ok", report.IntegrityCheck);
        Assert.True(report.Acknowledged > 0, "no post was answered");
        Assert.Equal(report.Acknowledged, report.AcknowledgedStoredOnce);
    }

    [Fact]
    public async Task IdleConnectionsBeyondTheDescriptorLimitNeitherStopTheServiceNorKeepItFromAnswering()
    {
        // 512 descriptors: without a connection limit the idle connections below take them all
        // and the runtime stops the service ("Out of memory").
        using var service = ServiceProcess.Start(
            [$"--Research:Database={Path.Combine(folder, "research.db")}", "--Kestrel:Limits:KeepAliveTimeout=00:00:02", "--Kestrel:Limits:RequestHeadersTimeout=00:00:02"],
            descriptorLimit: 512);
        var idle = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 1000; i++)
            {
                var client = new TcpClient();
                idle.Add(client);
                try
                {
                    await client.ConnectAsync(IPAddress.Loopback, service.Address.Port).WaitAsync(TimeSpan.FromSeconds(2));
                }
                catch (Exception e) when (e is SocketException or TimeoutException)
                {
                    // A connection refused or left waiting is the limit at work.
                }
            }

            using var http = new HttpClient { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(5) };
            HttpStatusCode? answered = null;
            var started = DateTime.UtcNow;
            while (answered is null && DateTime.UtcNow - started < TimeSpan.FromSeconds(30))
            {
                Assert.False(service.HasExited, service.Output);
                try
                {
                    using var answer = await http.PostAsync("sessions", new FormUrlEncodedContent([new("data", Records.Valid().ToJsonString())]));
                    answered = answer.StatusCode;
                }
                // A connection closed as soon as it is made (the limit at work) can surface as a bare socket error.
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or SocketException)
                {
                    await Task.Delay(200);
                }
            }

            Assert.Equal(HttpStatusCode.Created, answered);
            Assert.False(service.HasExited, service.Output);
        }
        finally
        {
            foreach (var client in idle)
                client.Dispose();
        }
    }

    [Fact]
    public async Task AServiceWhosePortIsTakenSaysSoInOneLineAndExitsInsteadOfAborting()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}";

        var start = await StandaloneService.StartAsync(["--urls", url, $"--Research:Database={Path.Combine(folder, "research.db")}"]);

        Assert.Null(start.App);
        Assert.Equal(1, start.ExitCode);
        Assert.StartsWith("The research data service cannot listen: ", start.Refusal, StringComparison.Ordinal);
        Assert.Contains(url, start.Refusal, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
