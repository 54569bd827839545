using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// The per-tap traces beside the session records, one per game: a trace is known by the user,
/// the game's start and its game-over count (the fields that link it to its record) and the
/// launch's session number, which tells apart games of two quick launches that share the others.
/// </summary>
public interface ITraceStore
{
    /// <summary>Stores the trace, or finds the one stored for the same game (which is kept as it was).</summary>
    Task<StoreResult> AddAsync(TraceRecord trace, CancellationToken cancellationToken = default);

    /// <summary>Every stored trace in arrival order.</summary>
    IAsyncEnumerable<StoredTrace> ReadAllAsync(CancellationToken cancellationToken = default);

    /// <summary>The stored traces whose id is above <paramref name="afterId"/>, in arrival order: a page of the listing starts here.</summary>
    IAsyncEnumerable<StoredTrace> ReadAfterAsync(long afterId, CancellationToken cancellationToken = default) =>
        ReadAllAsync(cancellationToken).Where(trace => trace.Id > afterId);

    /// <summary>The precise distances of every stored trace with the fields that link it to its record, without the rest of the trace.</summary>
    IAsyncEnumerable<TraceRecord> ReadDistancesAsync(CancellationToken cancellationToken = default);

    /// <summary>
    /// The trace of one game, or null: the one of its session, else one kept without a session
    /// number (<see cref="TraceRecord.UnknownSession"/>) with the same link fields.
    /// </summary>
    Task<StoredTrace?> FindAsync(string userId, string startSessionDate, int gameoverCount, int sessionNumber, CancellationToken cancellationToken = default);
}

/// <summary>A stored trace with the id and the time (UTC) the server gave it.</summary>
public sealed record StoredTrace(long Id, DateTimeOffset ReceivedAt, TraceRecord Trace);
