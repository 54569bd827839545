/*
 * Checks what a GET of experiments.tsv returns in three situations: a configured table, no
 * setting, and a configured path with no file behind it. Each test starts its own service, since
 * the path is given at start. The first two compare raw bytes with the file on disk or the bytes
 * written to it, because the table must reach the game unchanged; the last also shows that a
 * missing table does not stop records from being accepted.
 */
using System.Net;
using System.Text;

namespace TurnLab.ResearchServer.Tests;

public sealed class ExperimentTableTests
{
    [Fact]
    public async Task TheConfiguredTableIsServedByteForByte()
    {
        var folder = Directory.CreateTempSubdirectory("turnlab-table-").FullName;
        try
        {
            // CR LF line ends, a comma as decimal point and a non-ASCII name: nothing may be normalised.
            var table = Encoding.UTF8.GetBytes("Experiment\tÄquator\r\nProbability\t0,25\r\nEasyTurn\t1\t3\r\n");
            var path = Path.Combine(folder, "table.tsv");
            await File.WriteAllBytesAsync(path, table);
            // Declared inside the try block so that the service is disposed before the finally
            // block deletes the folder holding its table.
            await using var service = await TestService.StartAsync(path);

            using var answer = await service.Client.GetAsync("experiments.tsv");

            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal("text/tab-separated-values; charset=utf-8", answer.Content.Headers.ContentType?.ToString());
            // Compared as bytes, because reading text could hide a change such as a dropped byte
            // order mark or another encoding.
            Assert.Equal(table, await answer.Content.ReadAsByteArrayAsync());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task WithoutASettingTheBundledSampleOfThreeExperimentsIsServed()
    {
        await using var service = await TestService.StartAsync();

        var served = await service.Client.GetByteArrayAsync("experiments.tsv");

        Assert.Equal(await File.ReadAllBytesAsync(ResearchServiceOptions.BundledExperimentTablePath), served);
        var lines = Encoding.UTF8.GetString(served).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The name is the second cell of an Experiment line; the tab in the prefix keeps out lines
        // whose key merely begins with that word.
        var names = lines.Where(line => line.StartsWith("Experiment\t", StringComparison.Ordinal)).Select(line => line.Split('\t')[1]);
        Assert.Equal(3, names.Distinct().Count());
        foreach (var key in new[] { "Probability", "BoxSize", "BoxSpeed", "EasyTurn", "HardTurn" })
        {
            // Each key must occur three times, with at least two different lines. Whole lines are
            // compared, so a range such as EasyTurn counts as different when either end differs.
            var values = lines.Where(line => line.StartsWith(key + "\t", StringComparison.Ordinal)).ToList();
            Assert.Equal(3, values.Count);
            Assert.True(values.Distinct().Count() > 1, $"{key} is the same in every experiment");
        }
    }

    [Fact]
    public async Task AMissingTableIsA404WithAReasonAndTheServiceGoesOn()
    {
        // The service must start even though the path leads to no file; the absence shows only
        // when the table is requested.
        await using var service = await TestService.StartAsync(Path.Combine(Path.GetTempPath(), "turnlab-no-such-table.tsv"));

        using var answer = await service.Client.GetAsync("experiments.tsv");

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.Contains("experiment table", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // Posted after the 404, to show that the failed request left the service working.
        using var posted = await service.PostRecordAsync(Records.Valid().ToJsonString());
        Assert.Equal(HttpStatusCode.Created, posted.StatusCode);
    }
}
