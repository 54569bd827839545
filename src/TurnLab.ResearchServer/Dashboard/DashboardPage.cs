/*
 * Builds the dashboard's two HTML pages as strings: the report page and the sign-in form. Render
 * and SignIn each fill their own StringBuilder, start with the shared Head and close the tags it
 * leaves open. Render then writes the filter form and hands the rest to Report, which adds the
 * downloads, tables, plots and the installation section in page order. The numbers come ready from
 * DashboardData, whose Done must have run first, since its groups are empty until then. No state
 * is kept between calls. Names and ids from the records pass through Encode on their way into the
 * page.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace TurnLab.ResearchServer.Dashboard;

/// <summary>Writes the dashboard's HTML: the filters, the summary table, the plots and the download links.</summary>
internal static class DashboardPage
{
    /// <summary>
    /// Written into the title and both headings without encoding, so it must stay free of markup
    /// characters.
    /// </summary>
    public const string Title = "TurnLab research data";

    /// <summary>The query parameter (and its value) that splits each experiment by the table version its games played.</summary>
    public const string SplitKey = "split";
    /// <summary>
    /// The checkbox in Filters writes this pair and the page endpoint compares the query with it,
    /// so both sides must keep using the constants.
    /// </summary>
    public const string SplitByVersion = "version";

    /// <summary>
    /// The time in counted is when the data was counted, which may be earlier than this call
    /// because counts are shared between pages. The tag is the same value the endpoint sends as the
    /// ETag header.
    /// </summary>
    public static string Render(DashboardData data, SessionFilter filter, string tag, bool signedIn, int refreshSeconds, DateTimeOffset counted)
    {
        // Only a starting size, in characters, that spares early regrowth; a longer page still
        // fits.
        var html = new StringBuilder(64 * 1024);
        Head(html);
        html.Append("<header class=\"top\"><div><h1>").Append(Title).Append("</h1>");
        // UtcDateTime takes off the offset first, so 14:30 at +02:00 prints as 12:30:00 and the
        // "UTC" after it holds.
        html.Append("<p class=\"status\" id=\"status\">Updated ").Append(Encode(counted.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)))
            .Append(" UTC · refreshes every ").Append(refreshSeconds).Append(" s</p></div>");
        // The endpoint passes whether the service has a researcher token. Without one, signing in
        // only redirects and sets no cookie, so there is nothing to sign out of.
        if (signedIn)
            html.Append("<form method=\"post\" action=\"/sign-out\"><button type=\"submit\" class=\"quiet\">Sign out</button></form>");
        html.Append("</header>");

        Filters(html, data, filter);
        // The tag contains its own double quotes, as an ETag does; encoding keeps them from ending
        // the attribute early.
        html.Append("<main id=\"report\" data-refresh-seconds=\"").Append(refreshSeconds).Append("\" data-tag=\"").Append(Encode(tag)).Append("\">");
        Report(html, data, filter);
        html.Append("</main></body></html>");
        return html.ToString();
    }

    /// <summary>
    /// The message is null unless a wrong token was given. The endpoint sends this page with status
    /// 401 in place of the one asked for.
    /// </summary>
    public static string SignIn(string? message, bool plainHttpOffLoopback)
    {
        var html = new StringBuilder();
        Head(html);
        html.Append("<main class=\"sign-in\"><h1>").Append(Title).Append("</h1>");
        html.Append("<form method=\"post\" action=\"/sign-in\" class=\"card\">");
        html.Append("<p>This service keeps a study's records. Enter the researcher token (the setting Research:AccessToken) to see them.</p>");
        if (message is not null)
            html.Append("<p class=\"error\" role=\"alert\">").Append(Encode(message)).Append("</p>");
        // The sign-in cookie is marked Secure, so a browser drops it over plain HTTP from another
        // machine. The form is still shown below the warning.
        if (plainHttpOffLoopback)
        {
            html.Append("<p class=\"error\">This page came over plain HTTP from another machine: the browser will not keep the sign-in, " +
                "and the token would cross the network unprotected. Serve the dashboard over HTTPS (a Kestrel certificate or a reverse proxy).</p>");
        }

        // The field's name must stay "token": the sign-in endpoint reads the posted form by it.
        html.Append("<label>Researcher token <input type=\"password\" name=\"token\" id=\"token\" autocomplete=\"current-password\" required autofocus></label>");
        html.Append("<button type=\"submit\" id=\"sign-in\">Sign in</button></form></main></body></html>");
        return html.ToString();
    }

    /// <summary>
    /// Leaves the body element open for the caller to close. The style sheet and script come from
    /// routes that need no token, so the sign-in page can load them too. The empty data icon spares
    /// a request for a favicon, and the content security policy allows data: for images.
    /// </summary>
    private static void Head(StringBuilder html) =>
        html.Append("<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>").Append(Title).Append("</title>")
            .Append("<link rel=\"icon\" href=\"data:,\"><link rel=\"stylesheet\" href=\"/dashboard.css\"><script src=\"/dashboard.js\" defer></script></head><body>");

    /// <summary>
    /// The form is sent with GET, so the choices become the query string that the page endpoint
    /// reads back; renaming a field here breaks that reading.
    /// </summary>
    private static void Filters(StringBuilder html, DashboardData data, SessionFilter filter)
    {
        html.Append("<form class=\"filters\" id=\"filters\" method=\"get\" action=\"/\">");
        html.Append("<label>Experiment <select name=\"experiment\" id=\"experiment\"><option value=\"\">All experiments</option>");
        // An empty name is left out because the empty value already stands for all experiments.
        foreach (var experiment in data.AllExperiments.Where(e => e.Length > 0))
        {
            // Only the label is shortened. The value keeps the full name, so the filter sent back
            // still matches exactly.
            html.Append("<option value=\"").Append(Encode(experiment)).Append('"')
                .Append(experiment == filter.Experiment ? " selected" : "").Append('>').Append(Encode(Shorten(experiment, 60))).Append("</option>");
        }
        html.Append("</select></label>");
        html.Append("<label>Table version <select name=\"").Append(SessionFilter.VersionKey).Append("\" id=\"version\"><option value=\"\">All versions</option>");
        // A chosen version that is not among the known ones is added to this list only. Without
        // its option the browser would show "All versions", and the next Apply would silently drop
        // the filter.
        var versions = filter.Version is { } chosen && !data.AllVersions.Contains(chosen) ? [.. data.AllVersions, chosen] : data.AllVersions;
        foreach (var hash in versions)
        {
            html.Append("<option value=\"").Append(Encode(hash)).Append('"').Append(hash == filter.Version ? " selected" : "")
                .Append(" title=\"").Append(Encode(hash)).Append("\">").Append(Encode(DashboardData.VersionName(hash))).Append("</option>");
        }
        html.Append("</select></label>");
        // A date input takes only the yyyy-MM-dd form; an empty value leaves that end of the range
        // open.
        html.Append("<label>From <input type=\"date\" name=\"from\" id=\"from\" value=\"").Append(Date(filter.From)).Append("\"></label>");
        html.Append("<label>To <input type=\"date\" name=\"to\" id=\"to\" value=\"").Append(Date(filter.To)).Append("\"></label>");
        // An unticked box sends nothing at all, which the endpoint reads as leaving bot runs out.
        html.Append("<label class=\"check\"><input type=\"checkbox\" name=\"bots\" id=\"bots\" value=\"include\"")
            .Append(filter.IncludeBots ? " checked" : "").Append("> Include bot runs (autoplay)</label>");
        html.Append("<label class=\"check\"><input type=\"checkbox\" name=\"").Append(SplitKey).Append("\" id=\"split\" value=\"").Append(SplitByVersion).Append('"')
            .Append(data.SplitByVersion ? " checked" : "").Append("> Split by table version</label>");
        html.Append("<button type=\"submit\" id=\"apply\">Apply</button>");
        html.Append("<p class=\"hint\">Dates are the games' start days in UTC, both included.</p></form>");
    }

    private static void Report(StringBuilder html, DashboardData data, SessionFilter filter)
    {
        // Built from the filter alone: the split and the chosen installation change how the page
        // is drawn and are handed around separately from it.
        var query = filter.ToQuery();
        html.Append("<section class=\"downloads\"><span><strong id=\"record-count\">").Append(data.RecordCount)
            .Append("</strong> records in this view.</span><span class=\"links\">Download them: ")
            .Append("<a id=\"download-csv\" href=\"/sessions.csv").Append(Encode(query)).Append("\">CSV</a> ")
            .Append("<a id=\"download-json\" href=\"/sessions").Append(Encode(query)).Append("\">JSON</a> ")
            .Append("<a id=\"download-parquet\" href=\"/sessions.parquet").Append(Encode(query)).Append("\">Parquet</a></span>")
            .Append("<span class=\"hint\">with each record's experiment parameters and table hash</span></section>");

        // Must return before the sections below: Installation looks up the chosen installation
        // with First, which throws when the list is empty.
        if (data.RecordCount == 0)
        {
            html.Append("<p class=\"empty\" id=\"empty\">No records match these filters yet.</p>");
            return;
        }

        Summary(html, data);
        Versions(html, data);
        html.Append("<div class=\"plots\">");
        Figure(html, "plot-records-over-time", DashboardPlots.RecordsOverTime(data));
        Figure(html, "plot-scores", DashboardPlots.ScoreDistribution(data));
        Figure(html, "plot-distances", DashboardPlots.DistanceDistribution(data));
        var step = data.ScatterStep;
        // The note appears only when games were left out; a step of 4 reads "one game in 4".
        Figure(html, "plot-distance-time", DashboardPlots.DistanceAgainstTurnTime(data),
            step == 1 ? null : $"The turns of one game in {step} are drawn, so the page stays light; the legend counts them all.");
        html.Append("</div>");
        Installation(html, data);
    }

    /// <summary>
    /// NaN is how a histogram without values reports its mean, so it becomes a dash; 1.23456
    /// becomes 1.235.
    /// </summary>
    private static string Distance(double units) => double.IsNaN(units) ? "–" : units.ToString("0.000", CultureInfo.InvariantCulture);

    private static void Summary(StringBuilder html, DashboardData data)
    {
        html.Append("<section class=\"summary\"><h2>").Append(data.SplitByVersion ? "Per experiment and table version" : "Per experiment")
            .Append("</h2><div class=\"table-scroll\"><table id=\"summary\"><thead><tr>")
            .Append("<th scope=\"col\">Experiment</th><th scope=\"col\" class=\"num\">Records</th><th scope=\"col\" class=\"num\">Installations</th>")
            .Append("<th scope=\"col\" class=\"num\">Games</th><th scope=\"col\" class=\"num\">Mean score</th><th scope=\"col\" class=\"num\">95 % interval</th>")
            .Append("<th scope=\"col\" class=\"num\">Mean turn distance (precise)</th><th scope=\"col\" class=\"num\">Per-frame, the records' own</th></tr></thead><tbody>");
        // Summary computes its rows anew at each read, so it is read once here.
        foreach (var row in data.Summary)
        {
            // The key is the experiment, or experiment@hash when split, which tells apart the rows
            // of one experiment; they still share its colour. The colour goes into a data
            // attribute because the content security policy blocks inline styles.
            html.Append("<tr data-experiment=\"").Append(Encode(row.Group.Key)).Append("\"><th scope=\"row\"><span class=\"swatch\" data-colour=\"")
                .Append(data.CssColourOf(row.Group.Experiment)).Append("\"></span>")
                .Append(Encode(Shorten(row.Group.Name, 80))).Append("</th>");
            Cell(html, "records", row.Records.ToString(CultureInfo.InvariantCulture));
            Cell(html, "installations", row.Installations.ToString(CultureInfo.InvariantCulture));
            Cell(html, "gameovers", row.Games.ToString(CultureInfo.InvariantCulture));
            Cell(html, "mean-score", row.MeanScore.ToString("0.0", CultureInfo.InvariantCulture));
            // Below two records the margin is NaN and a dash is shown. For scores 10 and 14 the
            // mean is 12 and the variance 8, so the margin is 1.96 × √(8 / 2) = 3.92, shown as "±
            // 3.9".
            Cell(html, "mean-score-interval", double.IsNaN(row.ScoreMargin) ? "–" : "± " + row.ScoreMargin.ToString("0.0", CultureInfo.InvariantCulture));
            // The strong tags work because Cell writes its value unencoded. With traces that hold
            // no turns, the mean is NaN and a dash stands beside the trace count.
            Cell(html, "mean-precise-distance", row.Traces == 0 ? "– (no traces)" : "<strong>" + Distance(row.MeanPreciseDistance) + "</strong> (" + row.Traces.ToString(CultureInfo.InvariantCulture) + (row.Traces == 1 ? " trace)" : " traces)"));
            Cell(html, "mean-distance", Distance(row.MeanDistance));
            html.Append("</tr>");
        }
        html.Append("</tbody></table></div><p class=\"hint\">Games: in each launch of an installation, the highest number of a game its records carry (the game's id, else its game-over count), added up; " +
            "it is above the records when some are still waiting on the players' machines. " +
            "The interval is the mean score's 95 % confidence interval, taking the games as independent. " +
            "Turn distances are in world units. The precise ones come from the per-tap traces, measured at the moment of each press from the tile really left last; " +
            "the records' own are measured once a frame and run long by about a tile when a press falls just after a tile was left.</p></section>");
    }

    private static void Versions(StringBuilder html, DashboardData data)
    {
        html.Append("<section class=\"versions\"><h2>Table versions</h2><div class=\"table-scroll\"><table id=\"versions\"><thead><tr>")
            .Append("<th scope=\"col\">Version</th><th scope=\"col\" class=\"num\">Records</th><th scope=\"col\">Text</th></tr></thead><tbody>");
        foreach (var (hash, records) in data.Versions)
        {
            html.Append("<tr data-version=\"").Append(Encode(hash)).Append("\"><th scope=\"row\" title=\"").Append(Encode(hash)).Append("\">")
                .Append(Encode(DashboardData.VersionName(hash))).Append("</th>");
            Cell(html, "records", records.ToString(CultureInfo.InvariantCulture));
            html.Append("<td>");
            // An empty hash groups the records whose version is not known, so there is no text to
            // link. Otherwise the hash is escaped first as one path segment, then encoded for the
            // attribute.
            if (hash.Length > 0)
                html.Append("<a href=\"/experiments/versions/").Append(Encode(Uri.EscapeDataString(hash))).Append("\">experiments.tsv</a>");
            html.Append("</td></tr>");
        }
        html.Append("</tbody></table></div><p class=\"hint\">The version each record's game played, as its trace says, or for a record without one the table served by its start. " +
            "All versions, with when each was first served: <a href=\"/experiments/versions\">/experiments/versions</a>.</p></section>");
    }

    private static void Installation(StringBuilder html, DashboardData data)
    {
        // Throws if ChosenInstallation is not in the list, so whoever fills the data must choose
        // one of its entries.
        var installation = data.Installations.First(i => i.UserId == data.ChosenInstallation);
        html.Append("<section class=\"installation\"><h2>One installation</h2>");
        // This list stands outside the filter form; the form attribute makes its choice travel
        // with the other filters.
        html.Append("<label>Installation <select name=\"installation\" id=\"installation\" form=\"filters\">");
        foreach (var item in data.Installations)
        {
            html.Append("<option value=\"").Append(Encode(item.UserId)).Append('"').Append(item == installation ? " selected" : "").Append('>')
                .Append(Encode(Shorten(item.UserId.Length == 0 ? "(no id)" : item.UserId, 48))).Append(" — ").Append(item.Records).Append(" games</option>");
        }
        html.Append("</select></label><p class=\"hint\">Latest active first; the list follows the filters above.</p>");
        var consent = data.Consent;
        // The answer, time and version come from a trace, so the finished sentence is encoded as a
        // whole.
        html.Append("<p class=\"consent\">Research consent: ").Append(consent is null
            ? "not stated by its traces"
            : Encode($"{consent.Answer} at {consent.Time} (consent texts {Shorten(consent.Version, 16)})")).Append("</p>");
        Figure(html, "plot-installation", DashboardPlots.InstallationGames(data));
        html.Append("</section>");
    }

    // The style sheet shows one of the two drawings, by the window's width.
    private static void Figure(StringBuilder html, string id, PlotSvg svg, string? caption = null)
    {
        // Both drawings go in as markup, unencoded, so DashboardPlots has to deliver them with
        // their text already escaped. The legend is written once and serves both widths.
        html.Append("<figure class=\"plot\" id=\"").Append(id).Append("\"><div class=\"plot-wide\">").Append(svg.Wide)
            .Append("</div><div class=\"plot-narrow\">").Append(svg.Narrow).Append("</div><ul class=\"legend\">");
        foreach (var item in svg.Legend)
            html.Append("<li>").Append(LegendKey(item)).Append(Encode(item.Text)).Append("</li>");
        html.Append("</ul>");
        // Joins the plot's own caption and the caller's with a space, skipping missing ones; with
        // neither, no figcaption is written.
        var captions = string.Join(' ', new[] { svg.Caption, caption }.Where(t => !string.IsNullOrEmpty(t)));
        if (captions.Length > 0)
            html.Append("<figcaption class=\"hint\">").Append(Encode(captions)).Append("</figcaption>");
        html.Append("</figure>");
    }

    /// <summary>A legend line's key as a small drawing: the line in the experiment's colour and the group's marker on it.</summary>
    private static string LegendKey(LegendItem item)
    {
        var colour = Encode(item.Colour);
        // Four shapes repeat. Under the numbers DashboardData.MarkerOf gives, 0 (not split) is a
        // dot, the first three versions get square, triangle and diamond, and the fourth, number
        // 4, is a dot again.
        var marker = (item.Marker % 4) switch
        {
            0 => $"<circle cx=\"14\" cy=\"6\" r=\"3\" fill=\"{colour}\"/>",
            1 => $"<rect x=\"11\" y=\"3\" width=\"6\" height=\"6\" fill=\"#fff\" stroke=\"{colour}\" stroke-width=\"1.5\"/>",
            2 => $"<path d=\"M14 1.5 L18.5 9.5 L9.5 9.5 Z\" fill=\"{colour}\"/>",
            _ => $"<path d=\"M14 1.5 L18.5 6 L14 10.5 L9.5 6 Z\" fill=\"{colour}\"/>",
        };
        // A thin item gets a fainter, narrower line and no marker. The looks are set by SVG
        // attributes, which the policy on inline styles does not touch.
        return $"<svg class=\"key\" viewBox=\"0 0 28 12\" width=\"28\" height=\"12\" aria-hidden=\"true\"{(item.Thin ? " opacity=\"0.6\"" : "")}>" +
            $"<line x1=\"1\" y1=\"6\" x2=\"27\" y2=\"6\" stroke=\"{colour}\" stroke-width=\"{(item.Thin ? 1 : 2)}\"/>{(item.Thin ? "" : marker)}</svg>";
    }

    /// <summary>
    /// Writes the value as HTML, so callers may pass tags but must encode any text taken from
    /// records themselves.
    /// </summary>
    private static void Cell(StringBuilder html, string name, string value) =>
        html.Append("<td class=\"num\" data-cell=\"").Append(name).Append("\">").Append(value).Append("</td>");

    private static string Date(DateOnly? date) => date?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) ?? "";

    /// <summary>
    /// The result is never longer than the given length, as the ellipsis takes the last place: 20
    /// characters cut to 16 keep 15. Call it before Encode, or the cut could fall inside an entity
    /// such as &amp;amp;.
    /// </summary>
    private static string Shorten(string text, int length) => text.Length <= length ? text : text[..(length - 1)] + "…";

    /// <summary>
    /// Escapes quotes as well as angle brackets and ampersands, so the result fits both element
    /// text and the quoted attributes written here.
    /// </summary>
    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
