using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;

namespace TurnLab.ResearchServer;

/// <summary>
/// Closes a new connection at once, in the accepting loop, while the connection limit is reached.
/// The server's own limit hands every accepted connection to the thread pool first and closes the
/// extra ones there; a flood of connections is accepted faster than that, each holding a file
/// descriptor meanwhile, until the process has none left and stops. Here at most one refused
/// connection is open at a time, so the limit plus what the runtime holds is all the process needs.
/// </summary>
internal sealed partial class ConnectionGate(
    IOptions<KestrelServerOptions> kestrel, IOptions<SocketTransportOptions> sockets, ILoggerFactory loggers)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    private static readonly TimeSpan WarningInterval = TimeSpan.FromMinutes(1);

    private readonly SocketTransportFactory transport = new(sockets, loggers);
    private readonly ILogger logger = loggers.CreateLogger<ConnectionGate>();
    // Connections accepted and not yet closed, across every address the service listens on.
    private long open;
    private long lastWarning = -(long)WarningInterval.TotalMilliseconds;

    public bool CanBind(EndPoint endpoint) => transport.CanBind(endpoint);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var listener = await transport.BindAsync(endpoint, cancellationToken).ConfigureAwait(false);
        return kestrel.Value.Limits.MaxConcurrentConnections is { } limit ? new GatedListener(this, listener, limit) : listener;
    }

    private bool TryOpen(long limit)
    {
        if (Interlocked.Increment(ref open) <= limit)
            return true;
        Interlocked.Decrement(ref open);
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref lastWarning);
        if (now - last >= WarningInterval.TotalMilliseconds && Interlocked.CompareExchange(ref lastWarning, now, last) == last)
            LimitReached(limit);
        return false;
    }

    private void Closed() => Interlocked.Decrement(ref open);

    [LoggerMessage(LogLevel.Warning, "{Limit} connections are open, the limit: new connections are closed until some end (said at most once a minute)")]
    private partial void LimitReached(long limit);

    private sealed class GatedListener(ConnectionGate gate, IConnectionListener inner, long limit) : IConnectionListener
    {
        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                var connection = await inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
                if (connection is null)
                    return null;
                if (gate.TryOpen(limit))
                    return new GatedConnection(connection, gate);
                connection.Abort();
                await connection.DisposeAsync().ConfigureAwait(false);
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }

    /// <summary>The accepted connection as it was, counted open until the server disposes of it.</summary>
    private sealed class GatedConnection(ConnectionContext inner, ConnectionGate gate) : ConnectionContext
    {
        private int closed;

        public override string ConnectionId { get => inner.ConnectionId; set => inner.ConnectionId = value; }

        public override IFeatureCollection Features => inner.Features;

        public override IDictionary<object, object?> Items { get => inner.Items; set => inner.Items = value; }

        public override IDuplexPipe Transport { get => inner.Transport; set => inner.Transport = value; }

        public override EndPoint? LocalEndPoint { get => inner.LocalEndPoint; set => inner.LocalEndPoint = value; }

        public override EndPoint? RemoteEndPoint { get => inner.RemoteEndPoint; set => inner.RemoteEndPoint = value; }

        public override CancellationToken ConnectionClosed { get => inner.ConnectionClosed; set => inner.ConnectionClosed = value; }

        public override void Abort() => inner.Abort();

        public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

        public override async ValueTask DisposeAsync()
        {
            try
            {
                await inner.DisposeAsync().ConfigureAwait(false);
            }
            finally
            {
                if (Interlocked.Exchange(ref closed, 1) == 0)
                    gate.Closed();
            }
        }
    }
}
