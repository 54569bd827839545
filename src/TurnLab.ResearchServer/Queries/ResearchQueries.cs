using System.Runtime.CompilerServices;
using TurnLab.ResearchServer.Dashboard;
using TurnLab.ResearchServer.Experiments;
using TurnLab.ResearchServer.Records;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.ResearchServer.Queries;

/// <summary>
/// What the researchers' routes read across the stores: the records with the precise distances of
/// their traces and the parameters of the experiment table each player was given.
/// </summary>
internal sealed class ResearchQueries(ISessionStore sessions, ITraceStore traces, IExperimentTableStore tables)
{
    /// <summary>
    /// The records an export writes, each with its trace and the parameters its player was given:
    /// those the filter keeps after <see cref="SessionPage.After"/>, at most <see cref="SessionPage.Limit"/>,
    /// read as they are written. What must be known before the first row (the table versions, the
    /// version the filter names) is read here, so a failure there is still an error status; no
    /// records, with the reason, when the filter's version prefix starts more than one version.
    /// </summary>
    public async Task<SessionExport> ExportAsync(SessionFilter filter, SessionPage page, CancellationToken cancellationToken)
    {
        var served = await tables.ReadServedAsync(cancellationToken).ConfigureAwait(false);
        var resolved = filter.WithVersionOf(served.Select(version => version.Hash), out var problem);
        if (problem is not null)
            return new SessionExport(AsyncEnumerable.Empty<ExportedSession>(), problem);
        var kept = Kept(resolved, new ExperimentParameterHistory(served), sessions.ReadWithTracesAfterAsync(page.After, cancellationToken), cancellationToken);
        return new SessionExport(page.Limit is { } limit ? kept.Take(limit) : kept, null);
    }

    private static async IAsyncEnumerable<ExportedSession> Kept(
        SessionFilter filter, ExperimentParameterHistory experiments, IAsyncEnumerable<StoredSessionWithTrace> rows, [EnumeratorCancellation] CancellationToken cancellationToken)
    {
        await foreach (var (session, trace) in rows.WithCancellation(cancellationToken).ConfigureAwait(false))
        {
            if (!filter.Matches(session))
                continue;
            var assignment = experiments.For(session, trace);
            if (filter.MatchesVersion(assignment?.TableHash))
                yield return new ExportedSession(session, trace, assignment);
        }
    }

    /// <summary>The record with this id and its game's trace; null when no record has the id.</summary>
    public async Task<StoredGame?> GameAsync(long id, CancellationToken cancellationToken)
    {
        await foreach (var session in sessions.ReadAfterAsync(id - 1, cancellationToken).ConfigureAwait(false))
        {
            if (session.Id != id)
                return null;
            var record = session.Record;
            var trace = await traces.FindAsync(record.UserID ?? "", record.StartSessionDate ?? "", record.GameoverCount, record.SessionNumber, cancellationToken).ConfigureAwait(false);
            return new StoredGame(session, trace);
        }
        return null;
    }

    /// <summary>The filter with its version prefix made the whole hash of the served version it names; a prefix naming two is the problem.</summary>
    public async Task<(SessionFilter Filter, string? Problem)> ResolveVersionAsync(SessionFilter filter, CancellationToken cancellationToken)
    {
        if (filter.Version is null)
            return (filter, null);
        var served = await tables.ReadServedAsync(cancellationToken).ConfigureAwait(false);
        var resolved = filter.WithVersionOf(served.Select(v => v.Hash), out var problem);
        return (resolved, problem);
    }
}

/// <summary>One stored record and its game's trace (null: none), for a replay.</summary>
internal sealed record StoredGame(StoredSession Session, StoredTrace? Trace);

/// <summary>The records of an export in arrival order, or (with no records) why the export is refused.</summary>
internal sealed record SessionExport(IAsyncEnumerable<ExportedSession> Sessions, string? Problem);

/// <summary>One record as an export writes it: with its game's trace (null: none) and its experiment's parameters (null: unknown).</summary>
internal sealed record ExportedSession(StoredSession Session, TraceRecord? Trace, ExperimentAssignment? Assignment);
