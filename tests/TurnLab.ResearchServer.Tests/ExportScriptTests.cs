using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TurnLab.ResearchServer.Tests;

/// <summary>The CSV export read by a pandas script as it comes: dates parse as UTC, arrays split, an empty array is not a missing one.</summary>
public sealed class ExportScriptTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-export-script-").FullName;
    private TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync()
    {
        await service.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task APandasScriptReadsTheExportWithoutCleaning()
    {
        var withTrace = Records.Valid("traced").With("StartSessionDate", "03/15/2025 14:05:09");
        var emptyTrace = Records.Valid("empty-trace").With("DistancesOnTurnArray", new JsonArray());
        var noTrace = Records.Valid("no-trace");
        foreach (var record in new[] { withTrace, emptyTrace, noTrace })
        {
            using var posted = await service.PostRecordAsync(record.ToJsonString());
            Assert.Equal(HttpStatusCode.Created, posted.StatusCode);
        }
        using (await TraceTests.PostTraceAsync(service, TraceTests.TraceOf(withTrace, 0.91, 1.25).ToJsonString()))
        using (await TraceTests.PostTraceAsync(service, TraceTests.TraceOf(emptyTrace).ToJsonString()))
        {
        }

        var csv = Path.Combine(folder, "sessions.csv");
        var columns = Path.Combine(folder, "columns.json");
        await File.WriteAllBytesAsync(csv, await service.Client.GetByteArrayAsync("sessions.csv"));
        await File.WriteAllBytesAsync(columns, await service.Client.GetByteArrayAsync("sessions/columns"));

        using var found = JsonDocument.Parse(RunScript(csv, columns));
        var root = found.RootElement;
        Assert.True(root.GetProperty("described").GetBoolean(), "the served description does not list the CSV's columns in order");
        Assert.True(root.GetProperty("startsUtc").GetBoolean());
        Assert.True(root.GetProperty("receivedUtc").GetBoolean());
        Assert.Equal("2025-03-15T14:05:09+00:00", root.GetProperty("starts")[0].GetString());
        Assert.Equal([0.91, 1.25], root.GetProperty("precise").GetProperty("traced").EnumerateArray().Select(e => e.GetDouble()));
        Assert.Equal(2, root.GetProperty("preciseCount").GetProperty("traced").GetInt32());
        Assert.Equal(0, root.GetProperty("preciseCount").GetProperty("empty-trace").GetInt32());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("preciseCount").GetProperty("no-trace").ValueKind);
        Assert.Equal(0, root.GetProperty("distanceCount").GetProperty("empty-trace").GetInt32());
    }

    private static string RunScript(string csv, string columns)
    {
        var script = Path.Combine(AppContext.BaseDirectory, "Scripts", "read_export.py");
        // The system's Python, which has the distribution's pandas, before any other on the path.
        var interpreter = File.Exists("/usr/bin/python3") ? "/usr/bin/python3" : "python3";
        using var python = Process.Start(new ProcessStartInfo(interpreter, [script, csv, columns])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var output = python.StandardOutput.ReadToEndAsync();
        var error = python.StandardError.ReadToEndAsync();
        Assert.True(python.WaitForExit(TimeSpan.FromSeconds(60)), "the script did not finish within a minute");
        Assert.True(python.ExitCode == 0, error.Result);
        return output.Result;
    }
}
