using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>Where checked session records are kept, each content once, in arrival order.</summary>
public interface ISessionStore
{
    /// <summary>
    /// Stores the record, or finds the stored record with the same content. Completes only once
    /// the record is durably stored; a failure to store faults the task.
    /// </summary>
    Task<StoreResult> AddAsync(SessionRecord record, CancellationToken cancellationToken = default);

    /// <summary>The number of stored records.</summary>
    Task<long> CountAsync(CancellationToken cancellationToken = default);

    /// <summary>Every stored record in arrival order.</summary>
    IAsyncEnumerable<StoredSession> ReadAllAsync(CancellationToken cancellationToken = default);

    /// <summary>The stored records whose id is above <paramref name="afterId"/>, in arrival order: a page of a listing starts here.</summary>
    IAsyncEnumerable<StoredSession> ReadAfterAsync(long afterId, CancellationToken cancellationToken = default) =>
        ReadAllAsync(cancellationToken).Where(session => session.Id > afterId);

    /// <summary>
    /// As <see cref="ReadAfterAsync"/>, each record with its game's trace, read in one pass that
    /// joins them (a store that keeps no traces gives none).
    /// </summary>
    IAsyncEnumerable<StoredSessionWithTrace> ReadWithTracesAfterAsync(long afterId, CancellationToken cancellationToken = default) =>
        ReadAfterAsync(afterId, cancellationToken).Select(session => new StoredSessionWithTrace(session, null));
}
