using System.Net;
using Microsoft.Extensions.Options;

namespace TurnLab.ResearchServer;

/// <summary>
/// Guards a service reached over plain HTTP on a loopback address: the one embedded in the game,
/// and a standalone one listening on 127.0.0.1 or ::1. A web page the user opens can still reach
/// it: through a name of its own that resolves to the loopback address (so the Host must be a
/// loopback address or "localhost", with the port the service listens on), or by posting a form
/// across origins (so a request that changes anything and carries an Origin must come from the
/// service's own origin). A reverse proxy in front of a standalone service names the public host
/// it answers for in <see cref="ResearchServiceOptions.AllowedHosts"/>; requests over TLS or to
/// another address are not this guard's to judge.
/// </summary>
internal sealed class LoopbackOnly(RequestDelegate next, IOptions<ResearchServiceOptions> options, ILogger<LoopbackOnly> logger)
{
    private readonly string[] allowedHosts = ResearchServiceOptions.SplitHosts(options.Value.AllowedHosts);

    public Task InvokeAsync(HttpContext context)
    {
        var request = context.Request;
        if (request.IsHttps || context.Connection.LocalIpAddress is not { } local || !IPAddress.IsLoopback(local))
            return next(context);

        var port = context.Connection.LocalPort;
        if (!IsOwn(request.Host.Host, request.Host.Port, port))
            return RefuseAsync(context, StatusCodes.Status400BadRequest, "the Host header must name this service's loopback address and port");

        var origin = request.Headers.Origin;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method) && origin.Count > 0
            && !(origin.Count == 1 && Uri.TryCreate(origin[0], UriKind.Absolute, out var from) && from.AbsolutePath == "/" && IsOwnOrigin(from, port)))
        {
            return RefuseAsync(context, StatusCodes.Status403Forbidden, "requests from other web origins are refused");
        }

        return next(context);
    }

    // A Host header leaves out HTTP's default port, so a service listening on port 80 is named without one.
    private bool IsOwn(string host, int? hostPort, int port) =>
        ((hostPort ?? DefaultHttpPort) == port && IsLoopbackName(host)) || IsAllowed(host);

    private const int DefaultHttpPort = 80;

    private bool IsOwnOrigin(Uri origin, int port) =>
        (origin.Scheme == Uri.UriSchemeHttp && origin.Port == port && IsLoopbackName(origin.Host)) || IsAllowed(origin.Host);

    private bool IsAllowed(string host) => allowedHosts.Contains(host, StringComparer.OrdinalIgnoreCase);

    /// <summary>"localhost" or a loopback address written out: names no other site can make resolve here.</summary>
    private static bool IsLoopbackName(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address) && !address.IsIPv4MappedToIPv6);

    private Task RefuseAsync(HttpContext context, int status, string reason)
    {
        logger.LogWarning("Refused {Method} {Path} from {Host} (Origin {Origin}): {Reason}", context.Request.Method,
            context.Request.Path, context.Request.Host.Value, context.Request.Headers.Origin.ToString(), reason);
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(reason);
    }
}
