using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace TurnLab.Testing;

/// <summary>
/// An HTTP server on 127.0.0.1 that answers every request with a handler of the test's. It binds
/// port 0, so the system picks a free port and no other server can take it first.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    // Bound, never listening, and held (so never closed) until the process ends.
    private static readonly Lazy<Socket> RefusingSocket = new(() =>
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    });

    private readonly CancellationTokenSource stopping = new();
    private readonly WebApplication app;

    /// <summary>Starts the server; <paramref name="handler"/> gets a token that ends when the client goes away or the server stops.</summary>
    public LocalHttpServer(Func<HttpContext, CancellationToken, Task> handler)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        app = builder.Build();
        app.Run(async context =>
        {
            using var ended = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token, context.RequestAborted);
            try
            {
                await handler(context, ended.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away (time limit, oversized body) or the server is stopping.
            }
        });
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        Port = new Uri(address).Port;
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// An address on 127.0.0.1 where nothing listens, so connecting to it is refused: a port this
    /// process holds bound without listening, for as long as it runs. (A port closed again at once
    /// could be handed to another test's server on a busy machine, which would then answer.)
    /// </summary>
    public static string UnreachableUrl(string path) => $"http://127.0.0.1:{((IPEndPoint)RefusingSocket.Value.LocalEndPoint!).Port}{path}";

    public void Dispose()
    {
        stopping.Cancel();
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            app.StopAsync(limit.Token).GetAwaiter().GetResult();
        }

        ((IDisposable)app).Dispose();
        stopping.Dispose();
    }
}
