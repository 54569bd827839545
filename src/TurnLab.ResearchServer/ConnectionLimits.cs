using System.Globalization;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using TurnLab.ResearchServer.Endpoints;

namespace TurnLab.ResearchServer;

/// <summary>
/// Bounds on what one client can hold: connections, time to send its headers and body, the
/// slowest rate a body may trickle in at, and how long an idle connection stays open. Without
/// them idle or slow clients could use up the process's file descriptors and stop the service,
/// and with an embedded service the game around it.
/// </summary>
internal static class ConnectionLimits
{
    private const int DefaultMaxConnections = 1000;
    private const int RuntimeDescriptors = 300;

    /// <summary>Sets the limits, then lets the settings' "Kestrel:Limits" section (standalone only) change them.</summary>
    public static void Apply(KestrelServerOptions kestrel, IConfiguration overrides)
    {
        kestrel.AddServerHeader = false;
        var limits = kestrel.Limits;
        limits.MaxRequestBodySize = PostedForm.MaxRequestBodyBytes;
        limits.RequestHeadersTimeout = TimeSpan.FromSeconds(5);
        limits.KeepAliveTimeout = TimeSpan.FromSeconds(15);
        limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
        limits.MinResponseDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
        // What the server reads ahead of the service per connection: with many large posts at once,
        // the default megabyte each adds up to more than the large posts' own budget.
        limits.MaxRequestBufferSize = 64 * 1024;
        limits.MaxRequestHeadersTotalSize = 32 * 1024;
        limits.MaxRequestHeaderCount = 64;
        limits.MaxConcurrentUpgradedConnections = 0;
        overrides.Bind(limits);
    }

    /// <summary>The connection limit for <paramref name="configured"/> (0 = automatic).</summary>
    public static long MaxConnections(int configured)
    {
        if (configured > 0)
            return configured;
        // The runtime itself holds a few hundred descriptors (its assemblies, pipes, the database's files).
        return DescriptorLimit() is { } descriptors
            ? Math.Clamp(Math.Min(descriptors / 2, descriptors - RuntimeDescriptors), 16, DefaultMaxConnections)
            : DefaultMaxConnections;
    }

    /// <summary>
    /// The connections one address may hold for <paramref name="configured"/> (0 = automatic: an
    /// eighth of the <paramref name="total"/> limit, at least 16, for a standalone service; none
    /// for an embedded one); null for no limit.
    /// </summary>
    public static long? MaxConnectionsPerAddress(int configured, long? total, bool standalone)
    {
        if (configured > 0)
            return configured;
        if (!standalone || total is null)
            return null;
        return Math.Max(16, total.Value / 8);
    }

    /// <summary>The process's open-file limit where the system says (Linux), else null.</summary>
    private static long? DescriptorLimit()
    {
        try
        {
            if (!File.Exists("/proc/self/limits"))
                return null;
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var soft) ? soft : null;
            }
        }
        catch (IOException)
        {
        }
        return null;
    }
}
