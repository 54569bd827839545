/*
 * Sends requests with chosen Host and Origin headers to a running service and checks the status
 * and whether a record was stored. Each row of Cases is one request, in which {port} stands for
 * the port the service actually listens on and is filled in by the test. A foreign or incomplete
 * Host is expected to give 400 whatever the method, while a foreign Origin gives 403 for POST and
 * PUT but leaves a GET answered.
 */
using System.Net;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// The service inside the game answers this machine's programs only: a page on another site can
/// reach 127.0.0.1 through a name of its own or post a form to it across origins, and both are refused.
/// </summary>
public sealed class EmbeddedGuardTests : IAsyncLifetime
{
    private TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    public static TheoryData<string, string, string?, HttpStatusCode> Cases => new()
    {
        // method, Host ({port} is the service's), Origin, expected answer
        { "POST", "127.0.0.1:{port}", null, HttpStatusCode.Created },
        { "POST", "localhost:{port}", "http://localhost:{port}", HttpStatusCode.Created },
        { "POST", "127.0.0.1:{port}", "http://127.0.0.1:{port}", HttpStatusCode.Created },
        { "GET", "127.0.0.1:{port}", "https://study.example", HttpStatusCode.OK },
        { "POST", "rebound.example:{port}", null, HttpStatusCode.BadRequest },
        { "GET", "rebound.example:{port}", null, HttpStatusCode.BadRequest },
        { "POST", "127.0.0.1:1", null, HttpStatusCode.BadRequest },
        { "POST", "127.0.0.1", null, HttpStatusCode.BadRequest },
        { "POST", "127.0.0.1:{port}", "https://study.example", HttpStatusCode.Forbidden },
        { "POST", "127.0.0.1:{port}", "null", HttpStatusCode.Forbidden },
        { "POST", "127.0.0.1:{port}", "http://127.0.0.1:1", HttpStatusCode.Forbidden },
        { "PUT", "127.0.0.1:{port}", "https://study.example", HttpStatusCode.Forbidden },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task OnlyTheServicesOwnLoopbackHostAndOriginAreServed(string method, string host, string? origin, HttpStatusCode expected)
    {
        // The port is known only once the service runs, so the static rows carry a placeholder.
        // With port 5000, localhost:{port} becomes localhost:5000, while a row ending in :1 keeps
        // its wrong port.
        var port = service.Host.BaseAddress.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var request = new HttpRequestMessage(new HttpMethod(method), method == "GET" ? "sessions/count" : method == "PUT" ? "experiments.tsv" : "sessions");
        // Only the header changes; the connection still goes to the client's base address, as it
        // would for a foreign name that resolves to this machine.
        request.Headers.Host = host.Replace("{port}", port, StringComparison.Ordinal);
        // A null origin sends no header at all, whereas the text "null" is sent as it stands,
        // which is what browsers send for an opaque origin.
        if (origin is not null)
            request.Headers.Add("Origin", origin.Replace("{port}", port, StringComparison.Ordinal));
        if (method != "GET")
            request.Content = new FormUrlEncodedContent([new("data", Records.Valid().ToJsonString())]);

        using var answer = await service.Client.SendAsync(request);

        Assert.Equal(expected, answer.StatusCode);
        // The status alone would not show that a refused post left nothing behind, so the count
        // must be 1 after a 201 and 0 otherwise.
        Assert.Equal(expected == HttpStatusCode.Created ? 1 : 0, await service.CountAsync());
    }
}
