using System.Net;
using System.Net.Sockets;
using System.Text;
using TurnLab.LoadTest;
using Xunit.Abstractions;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// A standalone service at a low open-file limit (1,500 descriptors), flooded from one address by
/// connections that stay idle, send their headers a byte at a time, or trickle their bodies in,
/// while players from other addresses post their records: at least 90 % of those posts must be
/// stored. Each flood is bounded in count and time and ends itself.
/// </summary>
[Trait("Category", "Drill")]
public sealed class FloodDrills(ITestOutputHelper output) : IDisposable
{
    private const int DescriptorLimit = 1500;
    private const int GenuinePosts = 120;

    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-flood-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, int> Floods => new()
    {
        { "idle", 2000 },
        { "slow headers", 1200 },
        { "slow bodies", 1200 },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task PlayersFromOtherAddressesAreServedWhileOneAddressFloodsTheService(string flood, int connections)
    {
        using var service = ServiceProcess.Start(
            [$"--Research:Database={Path.Combine(folder, "research.db")}", "--Research:SessionPostsPerSecond=0"], descriptorLimit: DescriptorLimit);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var flooders = new List<TcpClient>();
        try
        {
            var opened = await OpenFloodAsync(flooders, service.Address, connections, stop.Token);
            var trickle = TrickleAsync(flooders, flood, stop.Token);

            var served = await PostFromOtherAddressesAsync(service.Address, stop.Token);
            var fraction = served / (double)GenuinePosts;
            output.WriteLine($"{flood}: {opened} of {connections} flood connections opened from 127.0.0.1; {served} of {GenuinePosts} posts from other addresses stored ({fraction:P0})");

            Assert.False(service.HasExited, service.Output);
            Assert.True(fraction >= 0.9, $"{flood}: only {served} of {GenuinePosts} posts were stored");
            await stop.CancelAsync();
            await trickle;
        }
        finally
        {
            foreach (var client in flooders)
                client.Dispose();
        }
    }

    [Theory]
    [InlineData(100)]
    [InlineData(300)]
    public async Task ManyLargePostsAtOnceCostTheServiceAFixedBudgetAndThoseBeyondItAreAskedToWait(int posts)
    {
        // One address may hold them all here: what is measured is the large posts' budget alone.
        using var service = ServiceProcess.Start(
            [$"--Research:Database={Path.Combine(folder, "research.db")}", "--Research:SessionPostsPerSecond=0", "--Research:MaxConnectionsPerAddress=1000"]);
        var body = System.Text.Encoding.ASCII.GetBytes("data=" + Uri.EscapeDataString(Records.Valid("large").With("Strategy", new string('s', 4_000_000)).ToJsonString()));
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = posts }) { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(90) };
        var before = MemoryOf(service.ProcessId);

        var answers = await Task.WhenAll(Enumerable.Range(0, posts).Select(async _ =>
        {
            // One body for all, so the test holds a few megabytes: the service reads each whole before it knows it has it already.
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
            using var answer = await http.PostAsync("sessions", content);
            return (answer.StatusCode, answer.Headers.RetryAfter?.Delta);
        }));

        var after = MemoryOf(service.ProcessId);
        var stored = answers.Count(a => a.StatusCode is HttpStatusCode.Created or HttpStatusCode.OK);
        var refused = answers.Count(a => a.StatusCode == HttpStatusCode.ServiceUnavailable);
        output.WriteLine($"{posts} posts of {body.Length / 1048576.0:F1} MiB at once: {stored} taken, {refused} answered 503; " +
            $"service memory {before.Resident / 1048576.0:F0} MiB before, peak {after.Peak / 1048576.0:F0} MiB");
        Assert.Equal(posts, stored + refused);
        Assert.True(stored > 0, "no large post was taken");
        Assert.All(answers.Where(a => a.StatusCode == HttpStatusCode.ServiceUnavailable), a => Assert.NotNull(a.Delta));
        // Without the budget: 0.8 GiB for 100 posts, 1.4 GiB for 300. With it the runtime's own heaps
        // and pools still hold some 300-450 MiB beside the posts' 96 MiB on a machine of many cores.
        Assert.True(after.Peak < 640L * 1024 * 1024, $"the service peaked at {after.Peak / 1048576.0:F0} MiB");
    }

    /// <summary>The process's resident memory now and at its peak (Linux), in bytes.</summary>
    private static (long Resident, long Peak) MemoryOf(int processId)
    {
        long Field(string name) => long.Parse(File.ReadLines($"/proc/{processId}/status").First(l => l.StartsWith(name, StringComparison.Ordinal))[name.Length..].Trim().Split(' ')[0],
            System.Globalization.CultureInfo.InvariantCulture) * 1024;
        return (Field("VmRSS:"), Field("VmHWM:"));
    }

    private static async Task<int> OpenFloodAsync(List<TcpClient> flooders, Uri address, int connections, CancellationToken cancellationToken)
    {
        var opened = 0;
        for (var i = 0; i < connections && !cancellationToken.IsCancellationRequested; i++)
        {
            var client = new TcpClient();
            flooders.Add(client);
            try
            {
                await client.ConnectAsync(IPAddress.Loopback, address.Port).WaitAsync(TimeSpan.FromSeconds(1), cancellationToken);
                opened++;
            }
            catch (Exception e) when (e is SocketException or TimeoutException)
            {
                // Refused or left waiting: the limit at work.
            }
        }
        return opened;
    }

    /// <summary>Keeps the flood connections busy the way <paramref name="flood"/> says, a byte a second, until stopped.</summary>
    private static async Task TrickleAsync(List<TcpClient> flooders, string flood, CancellationToken cancellationToken)
    {
        if (flood == "idle")
            return;
        var head = flood == "slow headers"
            ? "POST /sessions HTTP/1.1\r\nHost: 127.0.0.1\r\n"u8.ToArray()
            : "POST /sessions HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 100000\r\n\r\ndata="u8.ToArray();
        async Task SendAsync(TcpClient client, byte[] bytes)
        {
            try
            {
                if (client.Connected)
                    await client.GetStream().WriteAsync(bytes, cancellationToken);
            }
            catch (Exception e) when (e is IOException or SocketException or InvalidOperationException or ObjectDisposedException or OperationCanceledException)
            {
                // Closed by the service: its timeouts at work.
            }
        }
        await Task.WhenAll(flooders.Select(client => SendAsync(client, head)));
        var filler = flood == "slow headers" ? "X"u8.ToArray() : "a"u8.ToArray();
        try
        {
            while (!cancellationToken.IsCancellationRequested)
            {
                await Task.Delay(TimeSpan.FromSeconds(1), cancellationToken);
                await Task.WhenAll(flooders.Select(client => SendAsync(client, filler)));
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Posts records one by one, each from its own loopback address other than 127.0.0.1; how many were stored.</summary>
    private static async Task<int> PostFromOtherAddressesAsync(Uri address, CancellationToken cancellationToken)
    {
        var served = 0;
        for (var i = 0; i < GenuinePosts; i++)
        {
            var source = IPAddress.Parse($"127.0.{1 + i / 200}.{2 + i % 200}");
            using var http = new HttpClient(new SocketsHttpHandler { ConnectCallback = (context, token) => ConnectFromAsync(source, context.DnsEndPoint, token) })
            {
                BaseAddress = address,
                Timeout = TimeSpan.FromSeconds(10),
            };
            try
            {
                using var answer = await http.PostAsync("sessions", new FormUrlEncodedContent([new("data", Records.Valid($"player-{i}").ToJsonString())]), cancellationToken);
                if (answer.StatusCode == HttpStatusCode.Created)
                    served++;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or SocketException)
            {
                // Not served: counted as such.
            }
        }
        return served;
    }

    private static async ValueTask<Stream> ConnectFromAsync(IPAddress source, DnsEndPoint endpoint, CancellationToken cancellationToken)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(source, 0));
            await socket.ConnectAsync(endpoint.Host, endpoint.Port, cancellationToken);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
