using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// The connection limit: a connection beyond it is closed unanswered, and every connection that
/// ends gives its place back (one that did not would, a place at a time, leave the service none).
/// </summary>
public sealed class ConnectionLimitTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task AConnectionBeyondTheLimitIsClosedUnansweredAndEveryEndedOneGivesItsPlaceBack()
    {
        await using var service = await TestService.StartAsync(configure: options => options.MaxConnections = 2);
        var port = service.Host.BaseAddress.Port;

        // Two connections kept open after their answer hold both places.
        using (var first = await AnsweredConnectionAsync(port))
        using (var second = await AnsweredConnectionAsync(port))
        {
            using var third = new TcpClient();
            Assert.Null(await AskAsync(third, port));
        }

        // Many short connections in turn, each waiting (if it must) for a place to come back.
        for (var i = 0; i < 20; i++)
            (await AnsweredConnectionAsync(port)).Dispose();
    }

    /// <summary>A connection the service answered, retried while the service has no place for it.</summary>
    private static async Task<TcpClient> AnsweredConnectionAsync(int port)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            var client = new TcpClient();
            if (await AskAsync(client, port) is { } status)
            {
                Assert.StartsWith("HTTP/1.1 200", status, StringComparison.Ordinal);
                return client;
            }
            client.Dispose();
            Assert.True(DateTime.UtcNow < deadline, "no connection place came back");
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// Connects and sends one keep-alive request: the status line of the answer, or null when the
    /// service closed the connection instead.
    /// </summary>
    private static async Task<string?> AskAsync(TcpClient client, int port)
    {
        var request = Encoding.ASCII.GetBytes($"GET /sessions/count HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n\r\n");
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, port, timeout.Token);
            var stream = client.GetStream();
            await stream.WriteAsync(request, timeout.Token);
            var answer = "";
            var buffer = new byte[1024];
            while (!answer.Contains("\r\n", StringComparison.Ordinal))
            {
                var read = await stream.ReadAsync(buffer, timeout.Token);
                if (read == 0)
                    return null;
                answer += Encoding.ASCII.GetString(buffer, 0, read);
            }
            return answer[..answer.IndexOf("\r\n", StringComparison.Ordinal)];
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            // Reset by the service, which closed the connection (even as it was being made) without reading it.
            return null;
        }
    }
}
