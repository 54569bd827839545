namespace TurnLab.ResearchServer.Dashboard;

/// <summary>
/// The last figures of the views researchers have open, so that pages refreshing themselves cost
/// the database little: a view whose records have not changed is answered from here; a view being
/// counted is counted once for every page that asks meanwhile; and while records keep arriving, a
/// view that took long to count is counted again only after four times as long (the page says
/// when its figures were counted), so a large study's open pages never keep the database busy.
/// </summary>
internal sealed class DashboardViews(TimeProvider time)
{
    /// <summary>Views kept; the one counted longest ago goes first.</summary>
    private const int MaxViews = 16;

    private const int RecountAfterTimesTheCount = 4;

    private readonly Dictionary<string, Counted> views = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<Counted>> counting = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    /// <summary>A view's figures, the stamp of the records they count (<see cref="DashboardQueries.StampAsync"/>) and when they were counted.</summary>
    public sealed record Counted(DashboardData Data, string Stamp, DateTimeOffset At, TimeSpan Took);

    /// <summary>The figures of <paramref name="view"/> for the records of <paramref name="stamp"/>, counted by <paramref name="count"/> when needed.</summary>
    public Task<Counted> GetAsync(string view, string stamp, Func<Task<DashboardData>> count)
    {
        lock (gate)
        {
            if (views.TryGetValue(view, out var kept) && (kept.Stamp == stamp || time.GetUtcNow() - kept.At < kept.Took * RecountAfterTimesTheCount))
                return Task.FromResult(kept);
            if (counting.TryGetValue(view, out var running))
                return running;
            var task = CountAsync(view, stamp, count);
            if (!task.IsCompleted)
                counting[view] = task;
            return task;
        }
    }

    private async Task<Counted> CountAsync(string view, string stamp, Func<Task<DashboardData>> count)
    {
        var started = time.GetUtcNow();
        try
        {
            var data = await count().ConfigureAwait(false);
            var at = time.GetUtcNow();
            var counted = new Counted(data, stamp, at, at - started);
            lock (gate)
            {
                views[view] = counted;
                if (views.Count > MaxViews)
                    views.Remove(views.MinBy(v => v.Value.At).Key);
            }
            return counted;
        }
        finally
        {
            lock (gate)
                counting.Remove(view);
        }
    }
}
