namespace TurnLab.ResearchServer;

/// <summary>
/// Guards the service embedded in the game, which listens on 127.0.0.1 for this machine's own
/// programs. A web page the player opens can still reach it: through a name of its own that
/// resolves to 127.0.0.1 (so the Host must be the loopback address or name, with the port the
/// service listens on), or by posting a form across origins (so a request that changes anything
/// and carries an Origin must come from the service's own origin).
/// </summary>
internal sealed class LoopbackOnly(RequestDelegate next, ILogger<LoopbackOnly> logger)
{
    public Task InvokeAsync(HttpContext context)
    {
        var request = context.Request;
        var port = context.Connection.LocalPort;
        if (!IsOwn(request.Host.Host, request.Host.Port, port))
            return RefuseAsync(context, StatusCodes.Status400BadRequest, "the Host header must name this service's loopback address and port");

        var origin = request.Headers.Origin;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method) && origin.Count > 0
            && !(origin.Count == 1 && Uri.TryCreate(origin[0], UriKind.Absolute, out var from) && from.Scheme == Uri.UriSchemeHttp
                 && from.AbsolutePath == "/" && IsOwn(from.Host, from.Port, port)))
            return RefuseAsync(context, StatusCodes.Status403Forbidden, "requests from other web origins are refused");

        return next(context);
    }

    private static bool IsOwn(string host, int? hostPort, int port) =>
        hostPort == port && (host == "127.0.0.1" || host.Equals("localhost", StringComparison.OrdinalIgnoreCase));

    private Task RefuseAsync(HttpContext context, int status, string reason)
    {
        logger.LogWarning("Refused {Method} {Path} from {Host} (Origin {Origin}): {Reason}", context.Request.Method,
            context.Request.Path, context.Request.Host.Value, context.Request.Headers.Origin.ToString(), reason);
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(reason);
    }
}
