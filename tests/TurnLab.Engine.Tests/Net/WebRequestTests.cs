/*
 * Sends web requests to a local HTTP server and checks the status, body and error they report. A
 * test picks a path, AnswerAsync answers according to it, and Run carries the request through
 * sending, waiting and completion. Results become visible only when CompleteFinished applies them,
 * as the frame loop would do. Form posts travel back from the server to the test through a queue.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using System.Text;
using System.Web;
using TurnLab.Engine.Hosting;
using WebRequest = TurnLab.Engine.Net.WebRequest;

namespace TurnLab.Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// The server's handler adds to this while the test runs on another thread, hence the
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<(string? ContentType, string Body)> posts = new();
    private readonly LocalHttpServer server;
    private readonly RunServices run = new();

    public WebRequestTests()
    {
        server = new LocalHttpServer(AnswerAsync);
    }

    public void Dispose()
    {
        // The run goes first, which aborts its open transfers before the server stops. One test
        // has already disposed the run by then, so a second Dispose must do no harm.
        run.Dispose();
        server.Dispose();
    }

    [Theory]
    [InlineData("/text", 200, "héllo wörld")]
    [InlineData("/bom", 200, "Experiment\tA")]
    [InlineData("/redirect", 200, "héllo wörld")]
    [InlineData("/empty", 200, "")]
    [InlineData("/missing", 404, "no such page")]
    public void GetReportsStatusAndBody(string path, int status, string text)
    {
        using var request = Run(WebRequest.Get(server.Url(path)));

        Assert.False(request.IsNetworkError);
        Assert.Equal(status >= 400, request.IsHttpError);
        Assert.Equal(status, request.StatusCode);
        // The only failing row is the 404, so its status line is written out. The redirect row
        // expects 200, as the client follows the redirect to /text.
        Assert.Equal(status >= 400 ? "HTTP/1.1 404 Not Found" : null, request.Error);
        Assert.Equal(text, request.Text);
        // Data keeps the bytes as received while Text drops the byte order mark: for /bom that is
        // 15 bytes, 3 of them the mark, against 12 for the text.
        Assert.Equal(Encoding.UTF8.GetByteCount(text), request.Data!.Length - (path == "/bom" ? 3 : 0));
    }

    [Theory]
    [InlineData("unreachable", "Cannot connect to destination host")]
    [InlineData("not a url", "Malformed URL")]
    [InlineData("ftp://127.0.0.1/file", "Malformed URL")]
    public void AFailedConnectionIsANetworkErrorWithoutResponse(string url, string error)
    {
        // Attribute arguments must be constants, so this word stands for an address that is only
        // known at run time.
        if (url == "unreachable")
        {
            url = LocalHttpServer.UnreachableUrl("/");
        }

        // Malformed addresses take the same path as failed connections: Run also requires their
        // error to stay hidden until completion.
        using var request = Run(WebRequest.Get(url));

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(0, request.StatusCode);
        Assert.Null(request.Data);
        Assert.Null(request.Text);
        Assert.StartsWith(error, request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void PostSendsTheFormFieldsIntact()
    {
        // The value holds characters with a meaning in form data. Unescaped, the & would end the
        // field and the + would be read back as a space.
        const string record = """{"UserID":"a&b=c+d","Strategy":"é ü 100% ;"}""";

        using var request = Run(WebRequest.PostForm(server.Url("/form"), [new("data", record), new("second", "x y")]));

        Assert.Equal(204, request.StatusCode);
        // An answer without a body gives an empty string; null is what a network error leaves.
        Assert.Equal("", request.Text);
        var post = Assert.Single(posts);
        Assert.Equal("application/x-www-form-urlencoded", post.ContentType);
        var fields = HttpUtility.ParseQueryString(post.Body);
        Assert.Equal(record, fields["data"]);
        Assert.Equal("x y", fields["second"]);
    }

    [Fact]
    public void TheTimeLimitEndsAHangingRequest()
    {
        // Set before sending, and far below the ten seconds that Run waits, so the request ends by
        // its own limit.
        run.Web.TimeLimit = TimeSpan.FromMilliseconds(300);

        using var request = Run(WebRequest.Get(server.Url("/hang")));

        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.StatusCode);
        Assert.Contains("timeout", request.Error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void EndingTheRunAbortsItsTransfersAndTheNextRunDoesNotWaitForThem()
    {
        // Sent directly, because Run would wait for a transfer that does not end by itself.
        var hanging = WebRequest.Get(server.Url("/hang")).Send();
        Assert.Equal(1, run.Web.InFlightCount);

        run.Dispose();
        using var next = HeadlessHost.WithScene(_ => { });
        // With so long a limit, a next run that waited for the old transfer would visibly hang in
        // RunFrame.
        next.WebRequestWaitLimit = TimeSpan.FromMinutes(5);
        next.RunFrame();

        Assert.Equal(0, next.World.Services.Web.InFlightCount);
        // The aborted request stays unfinished, as its run is no longer there to apply the result.
        Assert.False(hanging.IsDone);
    }

    [Fact]
    public void DisposeAbortsATransferInFlight()
    {
        var request = WebRequest.Get(server.Url("/hang")).Send();
        request.Dispose();

        // Run calls Send a second time, and its count of 1 in flight shows that no second transfer
        // starts.
        Run(request);

        Assert.True(request.IsNetworkError);
        Assert.Equal("Request aborted", request.Error);
    }

    [Fact]
    public void ABodyOverTheCapIsANetworkError()
    {
        using var request = Run(WebRequest.Get(server.Url("/huge")));

        Assert.True(request.IsNetworkError);
        Assert.Null(request.Data);
        Assert.StartsWith("Response body larger than", request.Error, StringComparison.Ordinal);
    }

    // Results must appear only when the frame loop applies them.
    private WebRequest Run(WebRequest request)
    {
        request.Send();
        // A finished transfer counts as in flight until CompleteFinished takes it, so the count is
        // 1 after the wait and 0 after completion. The checks need the request to be the only one
        // open in this run.
        Assert.True(run.Web.WaitForInFlight(TimeSpan.FromSeconds(10)));

        Assert.Equal(1, run.Web.InFlightCount);
        Assert.True(request.KeepWaiting);
        Assert.Equal((false, 0L, null, null), (request.IsDone, request.StatusCode, request.Data, request.Error));

        run.Web.CompleteFinished();

        Assert.Equal(0, run.Web.InFlightCount);
        Assert.True(request.IsDone);
        return request;
    }

    private async Task AnswerAsync(HttpContext context, CancellationToken stopping)
    {
        var response = context.Response;
        switch (context.Request.Path.Value)
        {
            case "/text":
                await WriteAsync(response, Encoding.UTF8.GetBytes("héllo wörld"));
                break;
            case "/bom":
                await WriteAsync(response, [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("Experiment\tA")]);
                break;
            case "/redirect":
                response.Redirect(server.Url("/text"));
                break;
            case "/empty":
                response.ContentLength = 0;
                break;
            case "/missing":
                response.StatusCode = 404;
                await WriteAsync(response, Encoding.UTF8.GetBytes("no such page"));
                break;
            case "/form":
                using (var reader = new StreamReader(context.Request.Body, Encoding.UTF8))
                {
                    posts.Enqueue((context.Request.ContentType, await reader.ReadToEndAsync(stopping)));
                }

                response.StatusCode = 204;
                break;
            case "/hang":
                // Ends only through the token, when the server stops.
                await Task.Delay(Timeout.Infinite, stopping);
                break;
            case "/huge":
                // Sent in chunks (no length given), so the client only finds out by counting.
                var chunk = new byte[1024 * 1024];
                // The <= sends one chunk more than fit under the cap: a cap of 4 chunks would get
                // 5.
                for (var i = 0; i <= WebRequest.MaxBodyBytes / chunk.Length; i++)
                {
                    await response.Body.WriteAsync(chunk, stopping);
                }

                break;
        }
    }

    private static async Task WriteAsync(HttpResponse response, byte[] body)
    {
        response.ContentLength = body.Length;
        await response.Body.WriteAsync(body);
    }
}
