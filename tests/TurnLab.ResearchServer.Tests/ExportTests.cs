using System.Net;
using System.Text;
using TurnLab.ResearchServer.Export;

namespace TurnLab.ResearchServer.Tests;

public sealed class ExportTests : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run. xUnit makes a new instance of the class for each test
    /// case and awaits InitializeAsync first, so no case sees records another one posted.
    /// </summary>
    private TestService service = null!;

    public async Task InitializeAsync() => service = await TestService.StartAsync();

    public async Task DisposeAsync() => await service.DisposeAsync();

    [Fact]
    public async Task AnEmptyStudyIsItsHeaderLineAloneAndTheCsvStartsWithoutAByteOrderMark()
    {
        var bytes = await service.Client.GetByteArrayAsync("sessions.csv");
        Assert.Equal(Encoding.UTF8.GetBytes(ExportColumns.CsvHeader + "\r\n"), bytes);
        Assert.StartsWith("Id,ReceivedAt,UserID,", Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
    }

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
        Assert.Equal(ExportColumns.All.Count, cells.Count);
        Assert.Equal("", cells["ExperimentTableHash"]);
        Assert.Equal("", cells["ExperimentSource"]);
        Assert.Equal("", cells["GameId"]);
        Assert.Equal("'=HYPERLINK(\"http://example.invalid\",\"x\")", cells["UserID"]);
        Assert.Equal("'+1.0", cells["ApplicationVersion"]);
        Assert.Equal("'-Fast, \"quoted\"\r\nsecond line", cells["Strategy"]);
        Assert.Equal("'@SUM(A1)", cells["StartSessionDate"]);
        Assert.Equal("", cells["EndSessionDate"]);
        Assert.Equal("4", cells["SessionNumber"]);
        Assert.Equal("1.25;-0.5;1E-07", cells["PassedTimePeriodsArray"]);
        Assert.Equal("", cells["DistancesOnTurnArray"]);
        // The round-trip form of a UTC time: to the ten-millionth of a second, with its Z.
        Assert.Matches("^\\d{4}-\\d\\d-\\d\\dT\\d\\d:\\d\\d:\\d\\d\\.\\d{7}Z$", cells["ReceivedAt"]);
    }

    /// <summary>
    /// Eight cases start with a character that calls for the apostrophe, control characters
    /// included. The rest show the limits: a=1 has its equals sign later and stays as it is, inner
    /// quotes are only doubled, and empty text becomes a pair of quotes.
    /// </summary>
    [Theory]
    [InlineData("=1+1", "\"'=1+1\"")]
    [InlineData("+1", "\"'+1\"")]
    [InlineData("-1", "\"'-1\"")]
    [InlineData("@A1", "\"'@A1\"")]
    [InlineData("\t=1", "\"'\t=1\"")]
    [InlineData("\r=1", "\"'\r=1\"")]
    [InlineData("\n=1", "\"'\n=1\"")]
    [InlineData("\0=1", "\"'\0=1\"")]
    [InlineData("a=1", "\"a=1\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("", "\"\"")]
    public void ATextCellThatASpreadsheetWouldRunGetsALeadingApostrophe(string text, string cell) =>
        Assert.Equal(cell, Export.SessionCsvWriter.AppendText(new StringBuilder(), text).ToString());

    [Theory]
    [InlineData("from=2025-13-01", "\"from\" must be a date such as 2025-03-15")]
    [InlineData("to=15.03.2025", "\"to\" must be a date such as 2025-03-15")]
    [InlineData("bots=maybe", "\"bots\" must be \"include\" or \"exclude\"")]
    [InlineData("version=abc1234", "\"version\" must be a table version's hash, or its first 8 or more hex digits")]
    [InlineData("version=abcdefgh", "\"version\" must be a table version's hash")]
    public async Task AFilterThatCannotBeReadIsA400WithTheReason(string query, string reason)
    {
        // The same filter text goes to the JSON list, the CSV export and the root page, so the
        // three must refuse it alike.
        foreach (var route in new[] { "sessions", "sessions.csv", "" })
        {
            using var answer = await service.Client.GetAsync(route + "?" + query);
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            Assert.Contains(reason, await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task ExportsKeepTheBotsRecordsUnlessToldAndFilterByExperimentAndStartDay()
    {
        // The start times lie around midnight: person-a starts one second before 15 March and
        // person-b exactly on it. That shows whether a day filter is off by one at either end.
        var records = new[]
        {
            Records.Valid("person-a").With("Strategy", "A").With("StartSessionDate", "03/14/2025 23:59:59"),
            Records.Valid("person-b").With("Strategy", "A").With("StartSessionDate", "03/15/2025 00:00:00"),
            Records.Valid("person-c").With("Strategy", "B").With("StartSessionDate", "03/15/2025 12:00:00"),
            Records.Valid("bot").With("Strategy", "A").With("ApplicationVersion", "1.0.0+autoplay").With("StartSessionDate", "03/15/2025 13:00:00"),
        };
        foreach (var record in records)
        {
            using var posted = await service.PostRecordAsync(record.ToJsonString());
            Assert.Equal(HttpStatusCode.Created, posted.StatusCode);
        }

        // Returns the user ids in the order the service lists them; the comparisons below
        // therefore check order as well as membership.
        async Task<string[]> Users(string query)
        {
            using var document = System.Text.Json.JsonDocument.Parse(await service.Client.GetStringAsync("sessions" + query));
            return [.. document.RootElement.EnumerateArray().Select(r => r.GetProperty("UserID").GetString()!)];
        }

        Assert.Equal(["person-a", "person-b", "person-c", "bot"], await Users(""));
        Assert.Equal(["person-a", "person-b", "person-c"], await Users("?bots=exclude"));
        // Both bounds include their whole day, so from and to on the same date select 00:00:00 and
        // 13:00:00 alike. person-c started that day too but has Strategy B.
        Assert.Equal(["person-b", "bot"], await Users("?experiment=A&from=2025-03-15&to=2025-03-15"));
        Assert.Equal(["person-a"], await Users("?experiment=A&to=2025-03-14"));
        var csv = await service.Client.GetStringAsync("sessions.csv?experiment=B");
        // One header line and one record are left once the empty piece after the final line break
        // is dropped.
        Assert.Equal(2, csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Contains("\"person-c\"", csv, StringComparison.Ordinal);
    }

    /// <summary>A strict RFC 4180 reader: a stray quote or a bare line break fails the test.</summary>
    internal static List<List<string>> ParseCsv(string text)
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
                // Stops at a quote that ends the text or is not followed by a second quote. A cell
                // that is never closed runs past the end of the text, and the index exception
                // fails the test.
                while (!(text[i] == '"' && (i + 1 == text.Length || text[i + 1] != '"')))
                {
                    cell.Append(text[i]);
                    // Inside the loop a quote is known to be the first of a pair, so one is kept
                    // and both are skipped: a""b is read as a"b.
                    i += text[i] == '"' ? 2 : 1;
                }
                i++;
            }
            // Reads an unquoted cell. After a quoted one it should find a comma or a line break at
            // once, and a further quote fails here.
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
        // A row is only handed over at its CRLF, so cells left here mean that the last line was
        // not ended. Empty text gives no rows and passes.
        Assert.Empty(row);
        return rows;
    }
}
