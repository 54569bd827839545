/*
 * Stands in for the research data service in tests. For each request it reads the form body,
 * parses the data field as JSON, asks the rule whether to refuse it, queues the text as received
 * or refused, and answers 201 or the refusal status. The queues are concurrent because requests
 * can arrive while a test reads them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using System.Web;

namespace TurnLab.Game.Tests.Research;

/// <summary>A research data service on 127.0.0.1 that keeps every posted record and refuses those a rule picks.</summary>
internal sealed class ResearchServerDouble : IDisposable
{
    private readonly LocalHttpServer server;

    public ResearchServerDouble(Func<JsonElement, bool>? refuse = null, HttpStatusCode refusal = HttpStatusCode.InternalServerError)
    {
        server = new LocalHttpServer(async (context, token) =>
        {
            using var reader = new StreamReader(context.Request.Body);
            var form = HttpUtility.ParseQueryString(await reader.ReadToEndAsync(token));
            var data = form["data"] ?? "";
            ContentTypes.Enqueue(context.Request.ContentType ?? "");
            // Text that is not JSON throws here, before either record queue is touched.
            using var record = JsonDocument.Parse(data);
            var refused = refuse?.Invoke(record.RootElement) ?? false;
            (refused ? Refused : Received).Enqueue(data);
            // The status is set after queuing, so a client that has its answer can already find
            // its record here.
            context.Response.StatusCode = refused ? (int)refusal : (int)HttpStatusCode.Created;
        });
    }

    public string SessionsUrl => server.Url("/sessions");

    /// <summary>Records taken, in arrival order.</summary>
    public ConcurrentQueue<string> Received { get; } = new();

    public ConcurrentQueue<string> Refused { get; } = new();

    public ConcurrentQueue<string> ContentTypes { get; } = new();

    public List<JsonElement> ReceivedRecords() => [.. Received.Select(json => JsonDocument.Parse(json).RootElement)];

    public void Dispose() => server.Dispose();
}
