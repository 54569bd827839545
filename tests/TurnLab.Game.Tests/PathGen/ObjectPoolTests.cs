/*
 * Checks how ObjectPoolManager hands out scene objects by tag and takes them back. Each test
 * builds a PoolScene, which starts a headless host holding the manager and one template per kind,
 * then requests and hides objects. The results are read from poolList and Count: an object is free
 * while its own active flag is off, and Count grows when a request finds no free object and makes
 * a copy.
 */
namespace TurnLab.Game.Tests.PathGen;

public class ObjectPoolTests
{
    [Fact]
    public void ObjectsGoOutActiveAndDetachedAndComeBackOffUnderTheContainer()
    {
        using var pool = new PoolScene(("Red", 2), ("Blue", 1));
        Assert.Equal(3, pool.Manager.Count);
        Assert.All(pool.Manager.poolList, o => Assert.False(o.ActiveSelf));

        var red = pool.Manager.GetNewGameObjectOrNull("Red")!;
        Assert.True(red.ActiveInHierarchy);
        Assert.Null(red.Transform.Parent);
        Assert.Equal("Red", red.Tag);

        pool.Manager.HideGameObject(red);
        Assert.False(red.ActiveSelf);
        Assert.Equal(pool.Manager.Transform, red.Transform.Parent);
        // Hiding an object that is already hidden must change nothing: it is still the next one
        // out and the count stays 3.
        pool.Manager.HideGameObject(red);
        Assert.Same(red, pool.Manager.GetNewGameObjectOrNull("Red"));
        Assert.Equal(3, pool.Manager.Count);
    }

    [Fact]
    public void AnEmptyKindMakesACopyOnRequestAndTheCopyIsReusedAfterHiding()
    {
        using var pool = new PoolScene(("Red", 0), ("Blue", 0));
        var first = pool.Manager.GetNewGameObjectOrNull("Blue")!;
        Assert.Equal(1, pool.Manager.Count);
        var second = pool.Manager.GetNewGameObjectOrNull("Blue")!;
        Assert.NotSame(first, second);
        Assert.Equal(2, pool.Manager.Count);

        pool.Manager.HideGameObject(first);
        Assert.Same(first, pool.Manager.GetNewGameObjectOrNull("Blue"));
        Assert.Equal(2, pool.Manager.Count);
    }

    [Fact]
    public void AnUnknownTagGivesNothingAndAnUntaggedRequestTakesAnyFreeObject()
    {
        using var pool = new PoolScene(("Red", 1));
        Assert.Null(pool.Manager.GetNewGameObjectOrNull("Green"));
        // The unknown tag made no copy, so the count is unchanged.
        Assert.Equal(1, pool.Manager.Count);
        // The first request takes the free Red object; the second finds none free and makes a
        // copy, so the count goes from 1 to 2.
        Assert.NotNull(pool.Manager.GetNewGameObject());
        Assert.NotNull(pool.Manager.GetNewGameObject());
        Assert.Equal(2, pool.Manager.Count);
    }

    [Fact]
    public void OnlyTheOwnActiveFlagMakesAnObjectFreeAndForeignObjectsAreNeverHandedOut()
    {
        using var pool = new PoolScene(("Red", 1));
        var red = pool.Manager.GetNewGameObjectOrNull("Red")!;
        var parent = new SceneObject("Parent");
        red.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        // The parent switches red off in the hierarchy while red's own flag stays on, so red still
        // counts as taken and the next request must return another object.
        Assert.False(red.ActiveInHierarchy);
        Assert.NotSame(red, pool.Manager.GetNewGameObjectOrNull("Red"));

        var foreign = new SceneObject("Foreign") { Tag = "Red" };
        // Hiding switches the foreign object off but must not adopt it, even though its tag
        // matches a pooled kind.
        pool.Manager.HideGameObject(foreign);
        Assert.False(foreign.ActiveSelf);
        Assert.DoesNotContain(foreign, pool.Manager.poolList);
    }

    [Fact]
    public void TakesFollowListOrderAndAnObjectFreedAnyWayIsTheNextOneHandedOut()
    {
        using var pool = new PoolScene(("Red", 4), ("Blue", 2));
        var list = pool.Manager.poolList;
        SceneObject[] FreeInOrder(string tag) => [.. list.Where(o => !o.ActiveSelf && o.Tag == tag)];

        // Both arrays are captured before anything is taken, so they keep the original list order
        // for the checks below.
        var reds = FreeInOrder("Red");
        var blues = FreeInOrder("Blue");
        Assert.Same(reds[0], pool.Manager.GetNewGameObjectOrNull("Red"));
        Assert.Same(blues[0], pool.Manager.GetNewGameObjectOrNull("Blue"));
        Assert.Same(reds[1], pool.Manager.GetNewGameObjectOrNull("Red"));
        Assert.Same(reds[2], pool.Manager.GetNewGameObjectOrNull("Red"));

        // Switched off by its own code, not handed back: still the first free one.
        reds[0].SetActive(false);
        Assert.Same(reds[0], pool.Manager.GetNewGameObjectOrNull("Red"));
        Assert.Same(reds[3], pool.Manager.GetNewGameObjectOrNull("Red"));

        // A free object that takes the tag counts from then on.
        blues[1].Tag = "Red";
        Assert.Same(blues[1], pool.Manager.GetNewGameObjectOrNull("Red"));
        var copy = pool.Manager.GetNewGameObjectOrNull("Red")!;
        // All six objects are out by now, four reds and two former blues, so this request makes a
        // seventh, which goes to the end of the list.
        Assert.Same(list[^1], copy);
        Assert.Equal(7, pool.Manager.Count);
    }

    private sealed class PoolScene : IDisposable
    {
        public PoolScene(params (string Tag, int Size)[] kinds)
        {
            ObjectPoolManager manager = null!;
            // The callback has run by the time WithScene returns, so manager is set when the
            // property takes it below.
            Host = HeadlessHost.WithScene(_ =>
            {
                manager = new SceneObject("Pool").AddComponent<ObjectPoolManager>();
                manager.objectPoolArray = kinds
                    .Select(k => new ObjectPool { PrefabGameObject = new Template(k.Tag) { Root = { Tag = k.Tag } }, PoolSize = k.Size })
                    .ToArray();
            });
            Manager = manager;
        }

        public HeadlessHost Host { get; }

        public ObjectPoolManager Manager { get; }

        public void Dispose() => Host.Dispose();
    }
}
