using TurnLab.ResearchServer.Dashboard;

namespace TurnLab.ResearchServer.Tests;

public sealed class DashboardViewsTests
{
    private static DashboardData Figures() => new([], [], splitByVersion: false);

    [Fact]
    public async Task AViewIsCountedAgainOnlyWhenItsRecordsChangedAndNotSoonerThanFourTimesItsLastCount()
    {
        var clock = new TestClock(new DateTimeOffset(2026, 6, 1, 10, 0, 0, TimeSpan.Zero));
        var views = new DashboardViews(clock);
        var counts = 0;
        Task<DashboardData> Count(TimeSpan takes)
        {
            counts++;
            clock.Advance(takes);
            return Task.FromResult(Figures());
        }

        var first = await views.GetAsync("?", "stamp 1", () => Count(TimeSpan.FromSeconds(10)));
        Assert.Same(first, await views.GetAsync("?", "stamp 1", () => Count(TimeSpan.Zero)));
        // New records, but the last count took 10 s: its figures stand for 40 s after it.
        clock.Advance(TimeSpan.FromSeconds(29));
        Assert.Same(first, await views.GetAsync("?", "stamp 2", () => Count(TimeSpan.Zero)));
        Assert.Equal(1, counts);
        clock.Advance(TimeSpan.FromSeconds(12));
        var second = await views.GetAsync("?", "stamp 2", () => Count(TimeSpan.FromMilliseconds(5)));
        Assert.Equal(("stamp 2", 2), (second.Stamp, counts));
        // Another view is counted on its own.
        await views.GetAsync("?experiment=A", "stamp 2", () => Count(TimeSpan.Zero));
        Assert.Equal(3, counts);
    }

    [Fact]
    public async Task PagesAskingWhileAViewIsCountedWaitForThatOneCount()
    {
        var views = new DashboardViews(TimeProvider.System);
        var release = new TaskCompletionSource<DashboardData>(TaskCreationOptions.RunContinuationsAsynchronously);
        var counts = 0;
        Task<DashboardData> Count()
        {
            Interlocked.Increment(ref counts);
            return release.Task;
        }

        var asking = Enumerable.Range(0, 5).Select(_ => views.GetAsync("?", "stamp", Count)).ToList();
        release.SetResult(Figures());
        var answers = await Task.WhenAll(asking);
        Assert.Equal(1, counts);
        Assert.All(answers, answer => Assert.Same(answers[0], answer));
    }
}
