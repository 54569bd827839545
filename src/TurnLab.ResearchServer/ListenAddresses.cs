using System.Globalization;
using System.Net;

namespace TurnLab.ResearchServer;

/// <summary>
/// Where the standalone service's settings ask it to listen, in every form the server reads:
/// addresses (--urls, URLS, ASPNETCORE_URLS, DOTNET_URLS), ports on every address (--http_ports,
/// HTTP_PORTS, ASPNETCORE_HTTP_PORTS and their HTTPS forms) and Kestrel's own endpoints
/// (Kestrel:Endpoints:NAME:Url). Read before anything listens, so a service that must not be
/// reached from elsewhere refuses before it serves a single request.
/// </summary>
internal static class ListenAddresses
{
    /// <summary>The server's address when nothing says otherwise.</summary>
    public const string Default = "http://localhost:5000";

    private static readonly string[] UrlKeys = ["urls", "ASPNETCORE_URLS", "DOTNET_URLS"];
    private static readonly string[] HttpPortKeys = ["http_ports", "ASPNETCORE_HTTP_PORTS", "DOTNET_HTTP_PORTS"];
    private static readonly string[] HttpsPortKeys = ["https_ports", "ASPNETCORE_HTTPS_PORTS", "DOTNET_HTTPS_PORTS"];

    /// <summary>Every address asked for, each with the setting it came from.</summary>
    public static List<(string Setting, string Url)> Configured(IConfiguration configuration, Func<string, string?> hostSetting)
    {
        var found = new List<(string, string)>();
        string? Value(string key) => configuration[key] is { Length: > 0 } value ? value
            : hostSetting(key) is { Length: > 0 } setting ? setting
            : Environment.GetEnvironmentVariable(key) is { Length: > 0 } variable ? variable : null;

        foreach (var key in UrlKeys)
        {
            foreach (var url in Split(Value(key)))
                found.Add((key, url));
        }
        foreach (var (keys, scheme) in new[] { (HttpPortKeys, "http"), (HttpsPortKeys, "https") })
        {
            foreach (var key in keys)
            {
                foreach (var port in Split(Value(key)))
                    found.Add((key, $"{scheme}://*:{port}"));
            }
        }
        foreach (var endpoint in configuration.GetSection("Kestrel:Endpoints").GetChildren())
        {
            if (endpoint["Url"] is { Length: > 0 } url)
                found.Add(($"Kestrel:Endpoints:{endpoint.Key}:Url", url));
        }
        return found;
    }

    /// <summary>Why the server cannot listen on <paramref name="url"/>, or null when it can.</summary>
    public static string? Problem(string url)
    {
        if (!Uri.TryCreate(Normalized(url), UriKind.Absolute, out var uri) || uri.AbsolutePath != "/" || uri.UserInfo.Length > 0 || uri.Query.Length > 0)
            return "it is not an address to listen on (scheme://host:port, e.g. http://127.0.0.1:5080)";
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            return "only http and https can be listened on";
        if (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && address.IsIPv4MappedToIPv6)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"it is an IPv4 address written as IPv6, which cannot be listened on; write it as IPv4 (http://{address.MapToIPv4()}:{uri.Port})");
        }

        return null;
    }

    /// <summary>Whether only this machine can reach <paramref name="url"/>.</summary>
    public static bool IsLoopback(string url)
    {
        if (!Uri.TryCreate(Normalized(url), UriKind.Absolute, out var uri))
            return false;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
            return true;
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address) && !address.IsIPv4MappedToIPv6;
    }

    // Kestrel takes "*" and "+" for every address, which Uri does not parse.
    private static string Normalized(string url) =>
        url.Trim().Replace("://*", "://any", StringComparison.Ordinal).Replace("://+", "://any", StringComparison.Ordinal);

    private static IEnumerable<string> Split(string? value) =>
        (value ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
