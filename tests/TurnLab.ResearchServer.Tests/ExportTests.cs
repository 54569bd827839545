using System.Net;
using System.Text;

namespace TurnLab.ResearchServer.Tests;

public sealed class ExportTests : IAsyncLifetime
{
    private TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Fact]
    public async Task CsvQuotesTextAndDefusesFormulasWhileNumbersStayReadable()
    {
        var record = Records.Valid("=HYPERLINK(\"http://example.invalid\",\"x\")")
            .With("ApplicationVersion", "+1.0")
            .With("Strategy", "-Fast, \"quoted\"\r\nsecond line")
            .With("StartSessionDate", "@SUM(A1)")
            .With("EndSessionDate", null)
            .With("PassedTimePeriodsArray", new System.Text.Json.Nodes.JsonArray(1.25, -0.5, 1e-7))
            .With("DistancesOnTurnArray", new System.Text.Json.Nodes.JsonArray());
        using var posted = await service.PostRecordAsync(record.ToJsonString());
        Assert.Equal(HttpStatusCode.Created, posted.StatusCode);

        using var answer = await service.Client.GetAsync("sessions.csv");
        var text = await answer.Content.ReadAsStringAsync();
        var rows = ParseCsv(text);

        Assert.Equal("text/csv", answer.Content.Headers.ContentType?.MediaType);
        Assert.EndsWith("\r\n", text, StringComparison.Ordinal);
        Assert.Equal(2, rows.Count);
        var cells = rows[0].Zip(rows[1]).ToDictionary(pair => pair.First, pair => pair.Second);
        Assert.Equal(21, cells.Count);
        Assert.Equal("", cells["ExperimentTableHash"]);
        Assert.Equal("'=HYPERLINK(\"http://example.invalid\",\"x\")", cells["UserID"]);
        Assert.Equal("'+1.0", cells["ApplicationVersion"]);
        Assert.Equal("'-Fast, \"quoted\"\r\nsecond line", cells["Strategy"]);
        Assert.Equal("'@SUM(A1)", cells["StartSessionDate"]);
        Assert.Equal("", cells["EndSessionDate"]);
        Assert.Equal("4", cells["SessionNumber"]);
        Assert.Equal("1.25;-0.5;1E-07", cells["PassedTimePeriodsArray"]);
        Assert.Equal("", cells["DistancesOnTurnArray"]);
    }

    /// <summary>A strict RFC 4180 reader: a stray quote or a bare line break fails the test.</summary>
    private static List<List<string>> ParseCsv(string text)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var cell = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '"')
            {
                i++;
                while (!(text[i] == '"' && (i + 1 == text.Length || text[i + 1] != '"')))
                {
                    cell.Append(text[i]);
                    i += text[i] == '"' ? 2 : 1;
                }
                i++;
            }
            while (i < text.Length && text[i] is not (',' or '\r'))
            {
                Assert.NotEqual('"', text[i]);
                Assert.NotEqual('\n', text[i]);
                cell.Append(text[i++]);
            }
            row.Add(cell.ToString());
            cell.Clear();
            if (i < text.Length && text[i] == '\r')
            {
                Assert.Equal('\n', text[i + 1]);
                rows.Add(row);
                row = [];
                i += 2;
                continue;
            }
            i++;
        }
        Assert.Empty(row);
        return rows;
    }
}
