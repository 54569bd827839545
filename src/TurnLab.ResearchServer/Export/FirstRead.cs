namespace TurnLab.ResearchServer.Export;

/// <summary>
/// A sequence whose first item is read before anything is written, so that a source that cannot
/// be read at all fails while an error status can still be answered; the rest follows from there.
/// </summary>
internal sealed class FirstRead<T> : IAsyncDisposable
{
    private readonly IAsyncEnumerator<T> items;
    private readonly bool any;

    private FirstRead(IAsyncEnumerator<T> items, bool any)
    {
        this.items = items;
        this.any = any;
    }

    public static async Task<FirstRead<T>> StartAsync(IAsyncEnumerable<T> source, CancellationToken cancellationToken)
    {
        var items = source.GetAsyncEnumerator(cancellationToken);
        try
        {
            return new FirstRead<T>(items, await items.MoveNextAsync().ConfigureAwait(false));
        }
        catch
        {
            await items.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Every item, the first one included; to be read once.</summary>
    public async IAsyncEnumerable<T> Rest()
    {
        if (!any)
            yield break;
        yield return items.Current;
        while (await items.MoveNextAsync().ConfigureAwait(false))
            yield return items.Current;
    }

    public ValueTask DisposeAsync() => items.DisposeAsync();
}
