using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// The loopback guard judges the Host header against the port the request really came in on,
/// including HTTP's default port, which a browser and most clients leave out of the header.
/// </summary>
public sealed class LoopbackOnlyPortTests
{
    public static TheoryData<int, string, bool> Cases => new()
    {
        // port listened on, Host header, served
        { 80, "127.0.0.1", true },
        { 80, "localhost", true },
        { 80, "127.0.0.1:80", true },
        { 80, "127.0.0.1:8080", false },
        { 80, "rebound.example", false },
        { 5080, "127.0.0.1", false },
        { 5080, "127.0.0.1:5080", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task AHostWithoutAPortNamesHttpDefaultPortOnly(int listenedPort, string host, bool served)
    {
        var passed = false;
        var guard = new LoopbackOnly(_ => { passed = true; return Task.CompletedTask; },
            Options.Create(new ResearchServiceOptions { DatabasePath = "unused.db" }), NullLogger<LoopbackOnly>.Instance);
        var context = new DefaultHttpContext();
        context.Connection.LocalIpAddress = IPAddress.Loopback;
        context.Connection.LocalPort = listenedPort;
        context.Request.Method = "GET";
        context.Request.Host = HostString.FromUriComponent(host);
        context.Response.Body = new MemoryStream();

        await guard.InvokeAsync(context);

        Assert.Equal(served, passed);
        Assert.Equal(served ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest, context.Response.StatusCode);
    }
}
