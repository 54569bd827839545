using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using OpenQA.Selenium;
using Xunit.Abstractions;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// The dashboard of a study whose table changed midway, with experiments named in Cyrillic and
/// Chinese, traces beside the records and one game far above the rest, as a researcher sees it.
/// </summary>
public sealed class DashboardStudyTests(ITestOutputHelper output)
{
    private const string Token = "5f0c1d9e2b7a4c3f8e6d1a0b9c8d7e6f";
    private const string Cyrillic = "Быстрый";
    private const string Chinese = "慢速";

    private static readonly string Version1 = Table(1.0, 1.4);
    private static readonly string Version2 = Table(1.1, 1.5);

    [BrowserFact]
    public async Task PreciseDistancesLeadEveryGameIsShownAndNamesInAnyScriptReachTheLegends()
    {
        var folder = Directory.CreateTempSubdirectory("turnlab-dashboard-study-").FullName;
        var tablePath = Path.Combine(folder, "table.tsv");
        await File.WriteAllTextAsync(tablePath, Version1);
        await using var service = await TestService.StartAsync(tablePath, configure: options => options.AccessToken = Token);
        await service.Client.GetStringAsync("experiments.tsv");

        var random = new Random(19);
        var precise = new Dictionary<string, List<double>>();
        var game = 0;
        foreach (var (installation, experiment, version) in new[]
        {
            ("a1", Cyrillic, Version1), ("a2", Cyrillic, Version1), ("b1", Chinese, Version1), ("b2", Chinese, Version1),
            ("a3", Cyrillic, Version2), ("b3", Chinese, Version2),
        })
        {
            for (var g = 1; g <= 6; g++, game++)
            {
                // The record's own distances run a tile long now and then; the trace's are the true ones.
                var exact = Enumerable.Range(0, 8).Select(_ => Math.Round(0.2 + random.NextDouble() * (experiment == Cyrillic ? 1.2 : 0.9), 3)).ToArray();
                var perFrame = exact.Select(d => random.NextDouble() < 0.2 ? d + 1.2 : d).ToArray();
                var score = installation == "b1" && g == 6 ? 124 : 3 + random.Next(12);
                var record = Records.Valid(installation)
                    .With("Strategy", experiment)
                    .With("SessionNumber", 1)
                    .With("GameoverCount", g)
                    .With("TotalGameScore", score)
                    .With("StartSessionDate", DashboardSeed.FirstDay.AddMinutes(game * 7).ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture))
                    .With("DistancesOnTurnArray", new JsonArray([.. perFrame.Select(d => (JsonNode)d)]))
                    .With("PassedTimePeriodsArray", new JsonArray([.. perFrame.Select(_ => (JsonNode)Math.Round(0.3 + random.NextDouble(), 3))]));
                using (var posted = await service.PostRecordAsync(record.ToJsonString()))
                    Assert.Equal(HttpStatusCode.Created, posted.StatusCode);
                var trace = TraceTests.TraceOf(record, exact);
                trace["Experiment"] = JsonNode.Parse(Experiment(experiment, version == Version1 ? 1.0 : 1.1));
                trace["ExperimentTableHash"] = Sha256(version);
                trace["GameId"] = $"{installation}/1/{g}";
                using (var posted = await TraceTests.PostTraceAsync(service, trace.ToJsonString()))
                    Assert.Equal(HttpStatusCode.Created, posted.StatusCode);
                (precise.TryGetValue(experiment, out var list) ? list : precise[experiment] = []).AddRange(exact);
            }

            if (installation == "b2")
            {
                using var upload = new HttpRequestMessage(HttpMethod.Put, "experiments.tsv") { Content = new StringContent(Version2, Encoding.UTF8) };
                upload.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
                using (var uploaded = await service.Client.SendAsync(upload))
                    Assert.Equal(HttpStatusCode.Created, uploaded.StatusCode);
                await service.Client.GetStringAsync("experiments.tsv");
            }
        }

        using var browser = DashboardBrowserTests.Browser.Start();
        var driver = browser.Driver;
        driver.Navigate().GoToUrl(service.Host.BaseAddress);
        driver.FindElement(By.Id("token")).SendKeys(Token);
        driver.FindElement(By.Id("sign-in")).Click();
        browser.WaitFor(By.Id("summary"));

        foreach (var experiment in new[] { Cyrillic, Chinese })
        {
            // The headline mean is the traces' precise one; the records' own stands beside it.
            Assert.StartsWith(precise[experiment].Average().ToString("0.000", CultureInfo.InvariantCulture),
                browser.Text($"#summary tr[data-experiment='{experiment}'] td[data-cell='mean-precise-distance']"), StringComparison.Ordinal);
            Assert.Contains($"{experiment} (n = ", browser.Text("#plot-scores .legend"), StringComparison.Ordinal);
            Assert.Contains($"{experiment} (n = {precise[experiment].Count} turns, per-frame)", browser.Text("#plot-distances .legend"), StringComparison.Ordinal);
        }
        Assert.Equal("18", browser.Text($"#summary tr[data-experiment='{Chinese}'] td[data-cell='gameovers']"));
        // Every game shows: the outlier's bin is marked and told.
        Assert.Contains("the highest 124", browser.Text("#plot-scores figcaption"), StringComparison.Ordinal);
        Assert.Contains("≥", browser.Text("#plot-scores .plot-wide"), StringComparison.Ordinal);
        Assert.Equal(2, driver.FindElements(By.CssSelector("#versions tbody tr")).Count);
        browser.Screenshot("dashboard-study.png", 1366, output);

        driver.FindElement(By.Id("split")).Click();
        driver.FindElement(By.Id("apply")).Click();
        browser.WaitFor(() => driver.FindElements(By.CssSelector("#summary tbody tr")).Count == 4);
        Assert.Equal("12", browser.Text($"#summary tr[data-experiment='{Cyrillic}@{Sha256(Version1)}'] td[data-cell='records']"));
        Assert.Equal("6", browser.Text($"#summary tr[data-experiment='{Cyrillic}@{Sha256(Version2)}'] td[data-cell='records']"));
        Assert.Contains($"{Chinese} · table {Sha256(Version2)[..8]}", browser.Text("#plot-scores .legend"), StringComparison.Ordinal);
        browser.Screenshot("dashboard-study-split.png", 1366, output);

        // One table version alone: its records only, in the table, the plots and the download links.
        driver.FindElement(By.CssSelector($"#version option[value='{Sha256(Version2)}']")).Click();
        browser.WaitFor(() => driver.Url.Contains("version=" + Sha256(Version2), StringComparison.Ordinal) && driver.FindElements(By.CssSelector("#summary tbody tr")).Count == 2);
        Assert.Equal("12", browser.Text("#record-count"));
        Assert.Equal("6", browser.Text($"#summary tr[data-experiment='{Cyrillic}@{Sha256(Version2)}'] td[data-cell='records']"));
        Assert.DoesNotContain(Sha256(Version1)[..8], browser.Text("#plot-scores .legend"), StringComparison.Ordinal);
        Assert.Contains("version=" + Sha256(Version2), driver.FindElement(By.Id("download-csv")).GetAttribute("href"), StringComparison.Ordinal);

        var severe = browser.SevereLogEntries();
        Assert.True(severe.Count == 0, string.Join("\n", severe));
        Directory.Delete(folder, recursive: true);
    }

    private static string Table(double cyrillicSpeed, double chineseSize) =>
        string.Create(CultureInfo.InvariantCulture, $"Experiment\t{Cyrillic}\nProbability\t1\nBoxSize\t1\nBoxSpeed\t{cyrillicSpeed}\nEasyTurn\t1\t2\nHardTurn\t3\t7\n") +
        string.Create(CultureInfo.InvariantCulture, $"Experiment\t{Chinese}\nProbability\t1\nBoxSize\t{chineseSize}\nBoxSpeed\t0.8\nEasyTurn\t2\t3\nHardTurn\t4\t8\n");

    private static string Experiment(string name, double speed) =>
        string.Create(CultureInfo.InvariantCulture, $$$"""{"Experiment":"{{{name}}}","Probability":1,"BoxSize":1,"BoxSpeed":{{{speed}}},"EasyTurn":{"min":1,"max":2},"HardTurn":{"min":3,"max":7}}""");

    private static string Sha256(string text) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
