/*
 * Accepts HTTP requests on a loopback port and passes each one to a handler supplied by the
 * caller. The constructor picks a port, starts the listener and then the accept loop, which gives
 * every request its own task so that a slow answer does not hold up the next one. Dispose cancels
 * the token that the handlers receive and closes the listener, which ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace TurnLab.Game.Tests;

/// <summary>A real HTTP server on 127.0.0.1 for the tests, answering each request with a handler.</summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly Func<HttpListenerContext, CancellationToken, Task> handler;
    private readonly Task loop;

    public LocalHttpServer(Func<HttpListenerContext, CancellationToken, Task> handler)
    {
        this.handler = handler;
        Port = FreePort();
        // HttpListener accepts a prefix only if it ends with a slash.
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        loop = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port on which nothing listens, so connecting to it is refused.</summary>
    public static int FreePort()
    {
        // Port 0 makes the system pick an unused port; Stop releases it again so that the caller
        // can bind it or leave it closed.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        stopping.Cancel();
        // Closing makes the pending GetContextAsync throw, which ends the loop; cancelling the
        // token alone would not wake it.
        listener.Close();
        loop.Wait(TimeSpan.FromSeconds(5));
        stopping.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            await handler(context, stopping.Token);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The client went away (time limit, oversized body) or the server is stopping.
        }
    }
}
