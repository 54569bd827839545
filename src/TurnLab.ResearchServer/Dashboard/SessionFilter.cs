using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using TurnLab.ResearchServer.Experiments;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Dashboard;

/// <summary>
/// Which records a view or a download holds: one experiment or all, a range of start dates (UTC,
/// both days included), and whether the bot's records count. The dashboard and the exports read it
/// from the same query parameters, so a download link gives exactly the rows the plots show.
/// </summary>
internal sealed record SessionFilter(string? Experiment, DateOnly? From, DateOnly? To, bool IncludeBots)
{
    /// <summary>What a record from a bot's run carries after its version.</summary>
    public const string BotVersionMark = "+autoplay";

    public const string ExperimentKey = "experiment";
    public const string FromKey = "from";
    public const string ToKey = "to";
    public const string BotsKey = "bots";

    /// <summary>Reads the filter; a parameter that cannot be read is named in <paramref name="problem"/>.</summary>
    /// <param name="includeBotsByDefault">The exports keep every record unless asked; the dashboard leaves the bot's out.</param>
    public static SessionFilter Read(IQueryCollection query, bool includeBotsByDefault, out string? problem)
    {
        problem = null;
        var experiment = query[ExperimentKey].ToString();
        var from = Date(query, FromKey, ref problem);
        var to = Date(query, ToKey, ref problem);
        var bots = query[BotsKey].ToString() switch
        {
            "" => includeBotsByDefault,
            "include" => true,
            "exclude" => false,
            var other => Invalid(ref problem, $"\"{BotsKey}\" must be \"include\" or \"exclude\", not \"{other}\""),
        };
        return new SessionFilter(experiment.Length == 0 ? null : experiment, from, to, bots);
    }

    public static bool IsBot(StoredSession session) =>
        session.Record.ApplicationVersion?.Contains(BotVersionMark, StringComparison.Ordinal) == true;

    public bool Matches(StoredSession session)
    {
        if (Experiment is not null && !string.Equals(session.Record.Strategy, Experiment, StringComparison.Ordinal))
            return false;
        if (!IncludeBots && IsBot(session))
            return false;
        if (From is null && To is null)
            return true;
        var day = DateOnly.FromDateTime(ExperimentParameterHistory.StartOf(session).UtcDateTime);
        return (From is null || day >= From) && (To is null || day <= To);
    }

    /// <summary>The records of <paramref name="sessions"/> this filter keeps, in their order.</summary>
    public async IAsyncEnumerable<StoredSession> Apply(
        IAsyncEnumerable<StoredSession> sessions, [EnumeratorCancellation] CancellationToken cancellationToken = default)
    {
        await foreach (var session in sessions.WithCancellation(cancellationToken).ConfigureAwait(false))
        {
            if (Matches(session))
                yield return session;
        }
    }

    /// <summary>The query string that gives this filter back, every parameter stated (bots too).</summary>
    public string ToQuery()
    {
        var query = new StringBuilder();
        void Add(string key, string value) =>
            query.Append(query.Length == 0 ? '?' : '&').Append(key).Append('=').Append(Uri.EscapeDataString(value));
        if (Experiment is not null)
            Add(ExperimentKey, Experiment);
        if (From is { } from)
            Add(FromKey, from.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        if (To is { } to)
            Add(ToKey, to.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        Add(BotsKey, IncludeBots ? "include" : "exclude");
        return query.ToString();
    }

    private static DateOnly? Date(IQueryCollection query, string key, ref string? problem)
    {
        var text = query[key].ToString();
        if (text.Length == 0)
            return null;
        if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            return date;
        problem ??= $"\"{key}\" must be a date such as 2025-03-15, not \"{text}\"";
        return null;
    }

    private static bool Invalid(ref string? problem, string message)
    {
        problem ??= message;
        return false;
    }
}
