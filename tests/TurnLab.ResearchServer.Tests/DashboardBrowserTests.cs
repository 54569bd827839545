using System.Net;
using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;
using OpenQA.Selenium.Support.UI;
using Xunit.Abstractions;

namespace TurnLab.ResearchServer.Tests;

/// <summary>
/// The dashboard in a real browser (headless Chromium) against a service with a seeded study:
/// the page loads without script errors, shows the seeded numbers, a filter changes them, and a
/// download link gives the filtered rows. Screenshots go to the test's output folder.
/// </summary>
public sealed class DashboardBrowserTests(ITestOutputHelper output)
{
    private const string Token = "browser-test-researcher-token";

    [BrowserFact]
    public async Task TheDashboardShowsTheSeededStudyAndItsFiltersReachThePlotsAndTheDownloads()
    {
        var study = DashboardSeed.Build();
        await using var service = await TestService.StartAsync(configure: options =>
        {
            options.AccessToken = Token;
            options.DashboardRefreshSeconds = 1;
        });
        foreach (var (_, record) in study)
        {
            using var posted = await service.PostRecordAsync(record.ToJsonString());
            Assert.Equal(HttpStatusCode.Created, posted.StatusCode);
        }
        var people = study.Select(s => s.Facts).Where(f => !f.Bot).ToList();

        using var browser = Browser.Start();
        var driver = browser.Driver;
        driver.Navigate().GoToUrl(service.Host.BaseAddress);

        // Without the cookie the page is the sign-in form; a wrong token is told, the right one lets in.
        driver.FindElement(By.Id("token")).SendKeys("not-the-token");
        driver.FindElement(By.Id("sign-in")).Click();
        browser.WaitFor(By.CssSelector("[role=alert]"));
        Assert.Contains("not the researcher token", driver.FindElement(By.CssSelector("[role=alert]")).Text, StringComparison.Ordinal);
        driver.FindElement(By.Id("token")).SendKeys(Token);
        driver.FindElement(By.Id("sign-in")).Click();
        browser.WaitFor(By.Id("summary"));
        var cookie = driver.Manage().Cookies.GetCookieNamed("TurnLabResearcher");
        Assert.NotNull(cookie);
        Assert.True(cookie.IsHttpOnly);
        Assert.True(cookie.Secure);

        // Bot records are left out unless asked for.
        Assert.Equal(Count(people.Count), browser.Text("#record-count"));
        foreach (var experiment in new[] { "Baseline", "FastSmall", "SlowLarge" })
        {
            var ofExperiment = people.Where(p => p.Experiment == experiment).ToList();
            Assert.Equal(Count(ofExperiment.Count), browser.Text(SummaryCell(experiment, "records")));
            Assert.Equal(Count(ofExperiment.Select(p => p.UserId).Distinct().Count()), browser.Text(SummaryCell(experiment, "installations")));
            Assert.Contains($"{experiment} (n = {ofExperiment.Count} records)", browser.Text("#plot-records-over-time"), StringComparison.Ordinal);
            Assert.Contains($"{experiment} (n = {ofExperiment.Count} games)", browser.Text("#plot-scores"), StringComparison.Ordinal);
        }
        browser.Screenshot("dashboard-laptop.png", 1366, output);

        // The experiment list applies at once: one experiment left in table and plots.
        driver.FindElement(By.CssSelector("#experiment option[value='FastSmall']")).Click();
        browser.WaitFor(() => driver.FindElements(By.CssSelector("#summary tbody tr")).Count == 1);
        var fastSmall = people.Where(p => p.Experiment == "FastSmall").ToList();
        Assert.Equal(Count(fastSmall.Count), browser.Text(SummaryCell("FastSmall", "records")));
        Assert.DoesNotContain("Baseline", browser.Text("#plot-scores"), StringComparison.Ordinal);

        // A date range, then the CSV link: exactly the rows the view shows.
        var script = (IJavaScriptExecutor)driver;
        script.ExecuteScript("document.getElementById('from').value = '2025-03-11'; document.getElementById('to').value = '2025-03-12';");
        driver.FindElement(By.Id("apply")).Click();
        var inRange = fastSmall.Where(p => p.Start.Date >= new DateTime(2025, 3, 11) && p.Start.Date <= new DateTime(2025, 3, 12)).ToList();
        Assert.NotEmpty(inRange);
        Assert.True(inRange.Count < fastSmall.Count);
        browser.WaitFor(() => driver.Url.Contains("from=2025-03-11", StringComparison.Ordinal) && browser.Text("#record-count") == Count(inRange.Count));

        var csvLink = browser.Attribute("#download-csv", "href");
        Assert.Equal(new Uri(csvLink).Query, new Uri(browser.Attribute("#download-parquet", "href")).Query);
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, csvLink);
        request.Headers.Add("Cookie", $"{cookie.Name}={cookie.Value}");
        using var answer = await client.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var rows = (await answer.Content.ReadAsStringAsync()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Skip(1).ToList();
        Assert.Equal(inRange.Select(p => p.UserId).Order(), rows.Select(row => row.Split(',')[2].Trim('"')).Order());
        Assert.All(rows, row => Assert.Contains("\"FastSmall\"", row, StringComparison.Ordinal));

        // Asking for the bot's records brings them back.
        driver.Navigate().GoToUrl(new Uri(service.Host.BaseAddress, "?experiment=Baseline&bots=include"));
        browser.WaitFor(By.Id("summary"));
        Assert.Equal(Count(study.Count(s => s.Facts.Experiment == "Baseline")), browser.Text(SummaryCell("Baseline", "records")));
        driver.Navigate().GoToUrl(service.Host.BaseAddress);
        browser.WaitFor(By.Id("summary"));
        browser.Screenshot("dashboard-narrow.png", 420, output);

        // While the study runs, a new record shows up without the researcher reloading the page.
        var marker = ((IJavaScriptExecutor)driver).ExecuteScript("window.notReloaded = true; return window.notReloaded;");
        using (var late = await service.PostRecordAsync(DashboardSeed.Build()[0].Record.With("UserID", "late-joiner").With("Strategy", "LateJoin").ToJsonString()))
            Assert.Equal(HttpStatusCode.Created, late.StatusCode);
        browser.WaitFor(() => driver.FindElements(By.CssSelector("#summary tr[data-experiment='LateJoin']")).Count == 1);
        browser.WaitFor(() => driver.FindElements(By.CssSelector("#experiment option[value='LateJoin']")).Count == 1);
        Assert.Equal(true, ((IJavaScriptExecutor)driver).ExecuteScript("return window.notReloaded === true;"));
        Assert.Equal(true, marker);

        var severe = browser.SevereLogEntries();
        Assert.True(severe.Count == 0, string.Join("\n", severe));
    }

    private static string SummaryCell(string experiment, string cell) => $"#summary tr[data-experiment='{experiment}'] td[data-cell='{cell}']";

    private static string Count(int count) => count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Headless Chromium from the system, on a fresh profile that reaches no other machine.</summary>
    internal sealed class Browser : IDisposable
    {
        private readonly string profile;

        private Browser(ChromeDriver driver, string profile)
        {
            Driver = driver;
            this.profile = profile;
        }

        public ChromeDriver Driver { get; }

        /// <summary>Starts the browser; <paramref name="arguments"/> are added to its command line.</summary>
        public static Browser Start(params string[] arguments)
        {
            if (BrowserFactAttribute.Missing() is { } missing)
                throw new InvalidOperationException($"The dashboard's browser test cannot run: {missing}.");
            var profile = Directory.CreateTempSubdirectory("turnlab-chromium-").FullName;
            var options = new ChromeOptions { BinaryLocation = BrowserFactAttribute.ChromiumPath };
            // The browser opens only this test's own loopback page. A CI container often lacks the
            // namespaces Chromium's sandbox needs, and has a small /dev/shm that crashes its tabs.
            options.AddArguments(
                "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                "--disable-component-update", "--disable-sync", "--no-sandbox", "--disable-dev-shm-usage",
                "--window-size=1366,900", "--user-data-dir=" + profile);
            options.AddArguments(arguments);
            options.SetLoggingPreference(LogType.Browser, OpenQA.Selenium.LogLevel.All);
            var service = ChromeDriverService.CreateDefaultService(
                Path.GetDirectoryName(BrowserFactAttribute.DriverPath)!, Path.GetFileName(BrowserFactAttribute.DriverPath));
            service.HideCommandPromptWindow = true;
            service.SuppressInitialDiagnosticInformation = true;
            return new Browser(new ChromeDriver(service, options, TimeSpan.FromSeconds(60)), profile);
        }

        public void WaitFor(By element) => WaitFor(() => Driver.FindElements(element).Count > 0);

        // Generous: the machine may be busy; a wait returns as soon as its condition holds.
        public void WaitFor(Func<bool> condition)
        {
            var wait = new WebDriverWait(Driver, TimeSpan.FromSeconds(45));
            // A page still loading may not hold the element yet, or may replace it as it is read.
            wait.IgnoreExceptionTypes(typeof(InvalidOperationException), typeof(StaleElementReferenceException));
            wait.Until(_ => condition());
        }

        /// <summary>
        /// The text of the first element <paramref name="selector"/> finds, read in one script: the page
        /// replaces its report while it refreshes, so an element found in one command may be gone in the next.
        /// </summary>
        public string Text(string selector) =>
            (string?)Driver.ExecuteScript("const e = document.querySelector(arguments[0]); return e ? e.textContent : null;", selector)
                ?? throw new InvalidOperationException($"The page has no {selector}.");

        public string Attribute(string selector, string name) =>
            (string?)Driver.ExecuteScript("const e = document.querySelector(arguments[0]); return e ? e[arguments[1]] : null;", selector, name)
                ?? throw new InvalidOperationException($"The page has no {selector} with {name}.");

        /// <summary>The page at <paramref name="width"/> pixels wide and its whole height, as a PNG in the output folder.</summary>
        public void Screenshot(string name, int width, ITestOutputHelper output)
        {
            var height = Convert.ToInt32(((IJavaScriptExecutor)Driver).ExecuteScript("return document.documentElement.scrollHeight;"), System.Globalization.CultureInfo.InvariantCulture);
            Driver.Manage().Window.Size = new System.Drawing.Size(width, 900);
            height = Convert.ToInt32(((IJavaScriptExecutor)Driver).ExecuteScript("return document.documentElement.scrollHeight;"), System.Globalization.CultureInfo.InvariantCulture);
            Driver.Manage().Window.Size = new System.Drawing.Size(width, Math.Min(height + 120, 6000));
            var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, name);
            Driver.GetScreenshot().SaveAsFile(path);
            output.WriteLine($"screenshot: {path}");
            Driver.Manage().Window.Size = new System.Drawing.Size(1366, 900);
        }

        /// <summary>Script errors, failed loads and blocked content the browser reported.</summary>
        public List<string> SevereLogEntries() =>
            [.. Driver.Manage().Logs.GetLog(LogType.Browser).Where(entry => entry.Level == OpenQA.Selenium.LogLevel.Severe).Select(entry => entry.Message)
                // The sign-in form is answered with 401 by design; the browser logs that as a failed load.
                .Where(message => !message.Contains("401", StringComparison.Ordinal))];

        public void Dispose()
        {
            Driver.Quit();
            Driver.Dispose();
            try
            {
                Directory.Delete(profile, recursive: true);
            }
            catch (IOException)
            {
                // Chromium may still be closing files in its profile; the temporary folder is left.
            }
        }
    }
}

/// <summary>
/// A test that needs Chromium and its driver from the system. Without them it is skipped, saying
/// why, on a developer's machine; in CI (where .ci/run installs them) it runs and fails with the reason.
/// </summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public const string ChromiumPath = "/usr/bin/chromium";
    public const string DriverPath = "/usr/bin/chromedriver";

    public BrowserFactAttribute()
    {
        if (Missing() is { } missing && !InContinuousIntegration())
            Skip = missing;
    }

    public static string? Missing()
    {
        var absent = new[] { ChromiumPath, DriverPath }.Where(path => !File.Exists(path)).ToList();
        return absent.Count == 0
            ? null
            : $"{string.Join(" and ", absent)} not found (Debian's chromium and chromium-driver packages; .ci/run installs them)";
    }

    private static bool InContinuousIntegration() =>
        Environment.GetEnvironmentVariable("CI") is { Length: > 0 } value && !value.Equals("false", StringComparison.OrdinalIgnoreCase);
}
