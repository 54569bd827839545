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
    IOptions<KestrelServerOptions> kestrel, IOptions<SocketTransportOptions> sockets, ConnectionGate.PerAddress perAddress, ILoggerFactory loggers)
    : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    /// <summary>The connections one client address may hold at once; null for no limit.</summary>
    public sealed record PerAddress(long? Limit);

    private static readonly TimeSpan WarningInterval = TimeSpan.FromMinutes(1);

    private readonly SocketTransportFactory transport = new(sockets, loggers);
    private readonly ILogger logger = loggers.CreateLogger<ConnectionGate>();
    // Connections accepted and not yet closed, across every address the service listens on.
    private long open;
    private long lastWarning = -(long)WarningInterval.TotalMilliseconds;
    private long lastAddressWarning = -(long)WarningInterval.TotalMilliseconds;
    private readonly Dictionary<IPAddress, int> openByAddress = [];

    public bool CanBind(EndPoint endpoint) => transport.CanBind(endpoint);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var listener = await transport.BindAsync(endpoint, cancellationToken).ConfigureAwait(false);
        return kestrel.Value.Limits.MaxConcurrentConnections is { } limit ? new GatedListener(this, listener, limit) : listener;
    }

    private bool TryOpen(long limit, IPAddress? address)
    {
        if (Interlocked.Increment(ref open) > limit)
        {
            Interlocked.Decrement(ref open);
            if (Due(ref lastWarning))
                LimitReached(limit);
            return false;
        }
        if (perAddress.Limit is not { } most || address is null)
            return true;
        lock (openByAddress)
        {
            var held = openByAddress.GetValueOrDefault(address);
            if (held < most)
            {
                openByAddress[address] = held + 1;
                return true;
            }
        }
        Interlocked.Decrement(ref open);
        if (Due(ref lastAddressWarning))
            AddressLimitReached(most, address);
        return false;
    }

    private static bool Due(ref long last)
    {
        var now = Environment.TickCount64;
        var previous = Interlocked.Read(ref last);
        return now - previous >= WarningInterval.TotalMilliseconds && Interlocked.CompareExchange(ref last, now, previous) == previous;
    }

    private void Closed(IPAddress? address)
    {
        Interlocked.Decrement(ref open);
        if (perAddress.Limit is null || address is null)
            return;
        lock (openByAddress)
        {
            if (openByAddress.GetValueOrDefault(address) <= 1)
                openByAddress.Remove(address);
            else
                openByAddress[address]--;
        }
    }

    // An IPv4 client reached over an IPv6 socket is the same client.
    private static IPAddress? AddressOf(ConnectionContext connection) =>
        (connection.RemoteEndPoint as IPEndPoint)?.Address is { } address && address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : (connection.RemoteEndPoint as IPEndPoint)?.Address;

    [LoggerMessage(LogLevel.Warning, "{Address} holds {Limit} connections, the most one address may: its new connections are closed until some end (said at most once a minute)")]
    private partial void AddressLimitReached(long limit, IPAddress address);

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
                var address = AddressOf(connection);
                if (gate.TryOpen(limit, address))
                    return new GatedConnection(connection, gate, address);
                connection.Abort();
                await connection.DisposeAsync().ConfigureAwait(false);
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }

    /// <summary>The accepted connection as it was, counted open until the server disposes of it.</summary>
    private sealed class GatedConnection(ConnectionContext inner, ConnectionGate gate, IPAddress? address) : ConnectionContext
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
                    gate.Closed(address);
            }
        }
    }
}
