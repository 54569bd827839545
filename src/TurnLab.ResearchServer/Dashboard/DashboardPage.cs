using System.Globalization;
using System.Net;
using System.Text;

namespace TurnLab.ResearchServer.Dashboard;

/// <summary>Writes the dashboard's HTML: the filters, the summary table, the plots and the download links.</summary>
internal static class DashboardPage
{
    public const string Title = "TurnLab research data";

    public static string Render(DashboardData data, SessionFilter filter, string? installation, bool signedIn, int refreshSeconds, DateTimeOffset now)
    {
        var html = new StringBuilder(64 * 1024);
        Head(html);
        html.Append("<header class=\"top\"><div><h1>").Append(Title).Append("</h1>");
        html.Append("<p class=\"status\" id=\"status\">Updated ").Append(Encode(now.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)))
            .Append(" UTC · refreshes every ").Append(refreshSeconds).Append(" s</p></div>");
        if (signedIn)
            html.Append("<form method=\"post\" action=\"/sign-out\"><button type=\"submit\" class=\"quiet\">Sign out</button></form>");
        html.Append("</header>");

        Filters(html, data, filter);
        html.Append("<main id=\"report\" data-refresh-seconds=\"").Append(refreshSeconds).Append("\">");
        Report(html, data, filter, installation);
        html.Append("</main></body></html>");
        return html.ToString();
    }

    public static string SignIn(string? message, bool plainHttpOffLoopback)
    {
        var html = new StringBuilder();
        Head(html);
        html.Append("<main class=\"sign-in\"><h1>").Append(Title).Append("</h1>");
        html.Append("<form method=\"post\" action=\"/sign-in\" class=\"card\">");
        html.Append("<p>This service keeps a study's records. Enter the researcher token (the setting Research:AccessToken) to see them.</p>");
        if (message is not null)
            html.Append("<p class=\"error\" role=\"alert\">").Append(Encode(message)).Append("</p>");
        if (plainHttpOffLoopback)
        {
            html.Append("<p class=\"error\">This page came over plain HTTP from another machine: the browser will not keep the sign-in, " +
                "and the token would cross the network unprotected. Serve the dashboard over HTTPS (a Kestrel certificate or a reverse proxy).</p>");
        }

        html.Append("<label>Researcher token <input type=\"password\" name=\"token\" id=\"token\" autocomplete=\"current-password\" required autofocus></label>");
        html.Append("<button type=\"submit\" id=\"sign-in\">Sign in</button></form></main></body></html>");
        return html.ToString();
    }

    private static void Head(StringBuilder html) =>
        html.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>").Append(Title).Append("</title>")
            .Append("<link rel=\"icon\" href=\"data:,\"><link rel=\"stylesheet\" href=\"/dashboard.css\"><script src=\"/dashboard.js\" defer></script></head><body>");

    private static void Filters(StringBuilder html, DashboardData data, SessionFilter filter)
    {
        html.Append("<form class=\"filters\" id=\"filters\" method=\"get\" action=\"/\">");
        html.Append("<label>Experiment <select name=\"experiment\" id=\"experiment\"><option value=\"\">All experiments</option>");
        foreach (var experiment in data.AllExperiments.Where(e => e.Length > 0))
        {
            html.Append("<option value=\"").Append(Encode(experiment)).Append('"')
                .Append(experiment == filter.Experiment ? " selected" : "").Append('>').Append(Encode(Shorten(experiment, 60))).Append("</option>");
        }
        html.Append("</select></label>");
        html.Append("<label>From <input type=\"date\" name=\"from\" id=\"from\" value=\"").Append(Date(filter.From)).Append("\"></label>");
        html.Append("<label>To <input type=\"date\" name=\"to\" id=\"to\" value=\"").Append(Date(filter.To)).Append("\"></label>");
        html.Append("<label class=\"check\"><input type=\"checkbox\" name=\"bots\" id=\"bots\" value=\"include\"")
            .Append(filter.IncludeBots ? " checked" : "").Append("> Include bot runs (autoplay)</label>");
        html.Append("<button type=\"submit\" id=\"apply\">Apply</button>");
        html.Append("<p class=\"hint\">Dates are the games' start days in UTC, both included.</p></form>");
    }

    private static void Report(StringBuilder html, DashboardData data, SessionFilter filter, string? installation)
    {
        var query = filter.ToQuery();
        html.Append("<section class=\"downloads\"><span><strong id=\"record-count\">").Append(data.Sessions.Count)
            .Append("</strong> records in this view.</span><span class=\"links\">Download them: ")
            .Append("<a id=\"download-csv\" href=\"/sessions.csv").Append(Encode(query)).Append("\">CSV</a> ")
            .Append("<a id=\"download-json\" href=\"/sessions").Append(Encode(query)).Append("\">JSON</a></span>")
            .Append("<span class=\"hint\">with each record's experiment parameters and table hash</span></section>");

        if (data.Sessions.Count == 0)
        {
            html.Append("<p class=\"empty\" id=\"empty\">No records match these filters yet.</p>");
            return;
        }

        Summary(html, data);
        html.Append("<div class=\"plots\">");
        Figure(html, "plot-records-over-time", DashboardPlots.RecordsOverTime(data));
        Figure(html, "plot-scores", DashboardPlots.ScoreDistribution(data));
        Figure(html, "plot-distances", DashboardPlots.DistanceDistribution(data));
        var step = DashboardPlots.ScatterStep(data);
        Figure(html, "plot-distance-time", DashboardPlots.DistanceAgainstTurnTime(data),
            step == 1 ? null : $"One turn in {step} is drawn, so the page stays light; the legend counts them all.");
        html.Append("</div>");
        Installation(html, data, installation);
    }

    private static string Distance(double units) => double.IsNaN(units) ? "–" : units.ToString("0.000", CultureInfo.InvariantCulture);

    private static void Summary(StringBuilder html, DashboardData data)
    {
        html.Append("<section class=\"summary\"><h2>Per experiment</h2><div class=\"table-scroll\"><table id=\"summary\"><thead><tr>")
            .Append("<th scope=\"col\">Experiment</th><th scope=\"col\" class=\"num\">Records</th><th scope=\"col\" class=\"num\">Installations</th>")
            .Append("<th scope=\"col\" class=\"num\">Game overs</th><th scope=\"col\" class=\"num\">Mean score</th>")
            .Append("<th scope=\"col\" class=\"num\">Mean turn distance</th><th scope=\"col\" class=\"num\">Mean precise distance</th></tr></thead><tbody>");
        foreach (var row in data.Summary)
        {
            html.Append("<tr data-experiment=\"").Append(Encode(row.Experiment)).Append("\"><th scope=\"row\"><span class=\"swatch\" data-colour=\"")
                .Append(data.CssColourOf(row.Experiment)).Append("\"></span>")
                .Append(Encode(row.Experiment.Length == 0 ? "(no experiment)" : Shorten(row.Experiment, 60))).Append("</th>");
            Cell(html, "records", row.Records.ToString(CultureInfo.InvariantCulture));
            Cell(html, "installations", row.Installations.ToString(CultureInfo.InvariantCulture));
            Cell(html, "gameovers", row.GameOvers.ToString(CultureInfo.InvariantCulture));
            Cell(html, "mean-score", row.MeanScore.ToString("0.0", CultureInfo.InvariantCulture));
            Cell(html, "mean-distance", Distance(row.MeanDistance));
            Cell(html, "mean-precise-distance", row.Traces == 0 ? "–" : Distance(row.MeanPreciseDistance) + " (" + row.Traces.ToString(CultureInfo.InvariantCulture) + (row.Traces == 1 ? " trace)" : " traces)"));
            html.Append("</tr>");
        }
        html.Append("</tbody></table></div><p class=\"hint\">Game overs: the highest game-over count each session of an installation reported, added up; " +
            "it is above the records when some are still waiting on the players' machines. " +
            "Turn distances (world units) are the records' own, measured once a frame; precise ones come from the per-tap traces, measured at the moment of each press from the tile really left last.</p></section>");
    }

    private static void Installation(StringBuilder html, DashboardData data, string? chosen)
    {
        var installation = data.Installations.FirstOrDefault(i => i.UserId == chosen) ?? data.Installations[0];
        html.Append("<section class=\"installation\"><h2>One installation</h2>");
        html.Append("<label>Installation <select name=\"installation\" id=\"installation\" form=\"filters\">");
        foreach (var item in data.Installations.Take(500))
        {
            html.Append("<option value=\"").Append(Encode(item.UserId)).Append('"').Append(item == installation ? " selected" : "").Append('>')
                .Append(Encode(Shorten(item.UserId.Length == 0 ? "(no id)" : item.UserId, 48))).Append(" — ").Append(item.Records).Append(" games</option>");
        }
        html.Append("</select></label><p class=\"hint\">Latest active first; the list follows the filters above.</p>");
        Figure(html, "plot-installation", DashboardPlots.InstallationGames(data, installation.UserId));
        html.Append("</section>");
    }

    // The style sheet shows one of the two drawings, by the window's width.
    private static void Figure(StringBuilder html, string id, PlotSvg svg, string? caption = null)
    {
        html.Append("<figure class=\"plot\" id=\"").Append(id).Append("\"><div class=\"plot-wide\">").Append(svg.Wide)
            .Append("</div><div class=\"plot-narrow\">").Append(svg.Narrow).Append("</div>");
        if (caption is not null)
            html.Append("<figcaption class=\"hint\">").Append(Encode(caption)).Append("</figcaption>");
        html.Append("</figure>");
    }

    private static void Cell(StringBuilder html, string name, string value) =>
        html.Append("<td class=\"num\" data-cell=\"").Append(name).Append("\">").Append(value).Append("</td>");

    private static string Date(DateOnly? date) => date?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) ?? "";

    private static string Shorten(string text, int length) => text.Length <= length ? text : text[..(length - 1)] + "…";

    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
