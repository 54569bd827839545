using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using TurnLab.ResearchServer.Experiments;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Dashboard;

/// <summary>
/// Which records a view or a download holds: one experiment or all, a range of start dates (UTC,
/// both days included), whether the bot's records count, and one table version or all (by its
/// hash, or a prefix of it: see <see cref="MatchesVersion"/>). The dashboard and the exports read it
/// from the same query parameters, so a download link gives exactly the rows the plots show.
/// </summary>
internal sealed record SessionFilter(string? Experiment, DateOnly? From, DateOnly? To, bool IncludeBots, string? Version = null)
{
    /// <summary>What a record from a bot's run carries after its version.</summary>
    public const string BotVersionMark = "+autoplay";

    public const string ExperimentKey = "experiment";
    public const string FromKey = "from";
    public const string ToKey = "to";
    public const string BotsKey = "bots";
    public const string VersionKey = "version";

    /// <summary>The fewest hex digits of a table hash that name a version (a prefix shorter would soon match two).</summary>
    public const int MinVersionDigits = 8;

    /// <summary>The digits of a whole table hash (SHA-256).</summary>
    public const int VersionDigits = 64;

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
        var version = ReadVersion(query, ref problem);
        return new SessionFilter(experiment.Length == 0 ? null : experiment, from, to, bots, version);
    }

    /// <summary>
    /// The filter with its version prefix made the whole hash of the one known version it names, so
    /// that a link or an export states the version exactly. A prefix that names two known versions
    /// is named in <paramref name="problem"/>; one that names none is kept as it is (records may
    /// carry a hash this service never served) and matches what starts with it.
    /// </summary>
    public SessionFilter WithVersionOf(IEnumerable<string> knownHashes, out string? problem)
    {
        problem = null;
        if (Version is not { Length: < VersionDigits } prefix)
            return this;
        var matches = knownHashes.Where(MatchesVersion).Distinct(StringComparer.Ordinal).Take(2).ToList();
        if (matches.Count == 2)
        {
            problem = $"\"{VersionKey}\" {prefix} starts more than one table version's hash; give more of its digits";
            return this;
        }
        return matches.Count == 1 ? this with { Version = matches[0] } : this;
    }

    /// <summary>Whether a record of this table version (its hash, "" when none is known) is kept: all are without a version filter.</summary>
    public bool MatchesVersion(string? tableHash) =>
        Version is null || (tableHash is not null && tableHash.StartsWith(Version, StringComparison.Ordinal));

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
        if (Version is not null)
            Add(VersionKey, Version);
        return query.ToString();
    }

    // Hashes are written in lower-case hex; an upper-case copy from elsewhere names the same version.
    private static string? ReadVersion(IQueryCollection query, ref string? problem)
    {
        var text = query[VersionKey].ToString();
        if (text.Length == 0)
            return null;
        if (text.Length is >= MinVersionDigits and <= VersionDigits && text.All(char.IsAsciiHexDigit))
            return text.ToLowerInvariant();
        problem ??= $"\"{VersionKey}\" must be a table version's hash, or its first {MinVersionDigits} or more hex digits, not \"{text}\"";
        return null;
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
