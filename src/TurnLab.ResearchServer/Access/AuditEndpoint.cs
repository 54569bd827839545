using System.Globalization;
using Microsoft.Extensions.Options;
using TurnLab.ResearchServer.Endpoints;

namespace TurnLab.ResearchServer.Access;

/// <summary>Writes down what researchers do with the data, and serves the log to a manage token at /audit.</summary>
internal static class AuditEndpoint
{
    public const int MaxLimit = 10_000;

    public static void Map(IEndpointRouteBuilder routes, AuditLog audit) =>
        routes.MapGet("/audit", (HttpContext context) =>
        {
            var query = context.Request.Query;
            long after = 0;
            var limit = 1000;
            if ((query.ContainsKey("after") && !long.TryParse(query["after"], NumberStyles.None, CultureInfo.InvariantCulture, out after))
                || (query.ContainsKey("limit") && (!int.TryParse(query["limit"], NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit is < 1 or > MaxLimit)))
            {
                return PlainText.Answer(StatusCodes.Status400BadRequest, $"after must be a line number and limit from 1 to {MaxLimit}");
            }

            return Results.Json(audit.Read(after, limit), AuditLog.Json);
        });

    /// <summary>
    /// Notes the request in the audit log once it is answered, with its status, when it is an
    /// export or a change: every GET of the researchers' routes but the page, the count and the
    /// log itself is an export; a PUT of the table is its upload; a DELETE is a deletion.
    /// </summary>
    public static void RecordOnCompletion(HttpContext context, AuditLog audit)
    {
        var request = context.Request;
        var action = HttpMethods.IsGet(request.Method) || HttpMethods.IsHead(request.Method)
            ? request.Path == "/" || request.Path.StartsWithSegments("/sessions/count") || request.Path.StartsWithSegments("/audit") ? null : AuditLog.Export
            : HttpMethods.IsDelete(request.Method) ? AuditLog.Deletion
            : HttpMethods.IsPut(request.Method) && request.Path.StartsWithSegments("/experiments.tsv") ? AuditLog.TableUpload
            : request.Method.ToLowerInvariant();
        if (action is null)
            return;
        var who = ResearcherAccess.Researcher(context) ?? "unknown";
        var address = context.Connection.RemoteIpAddress;
        var detail = AuditLog.Describe(request);
        context.Response.OnCompleted(() =>
        {
            audit.Record(who, address, action, detail, context.Response.StatusCode);
            return Task.CompletedTask;
        });
    }
}
