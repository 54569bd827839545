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
        limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
        limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
        limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
        limits.MinResponseDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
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
