/*
 * Tests the object pools that PoolMgr creates and finds by name or by component type. Each test
 * makes a pool from a template object, takes objects with GetOneGo and returns them with
 * RestoreOneGo, then checks which object comes back. The manager is a shared instance that keeps
 * pools by name, so the tests use different names.
 */
using Marlin.Engine;
using rivulet;

namespace Marlin.Shell.Tests.Download;

/// <summary>The worker pool: oldest resting first, capacity, names, and refused returns.</summary>
public sealed class PoolTests : ShellTestBase
{
    /// <summary>
    /// Counts the hook calls so that a test can see how often each object was taken and returned.
    /// </summary>
    private sealed class Hooked : PoolObject
    {
        public int Uses;
        public int Restores;

        public override void OnUse() => Uses++;

        public override void OnRestore() => Restores++;
    }

    public PoolTests() => FrameLoop.Start(new NullBackend());

    [Fact]
    public void Resting_objects_come_back_oldest_first_and_hooks_are_called()
    {
        var template = new SceneObject("Worker");
        template.AddComponent<Hooked>();
        var pool = PoolMgr.instance.CreatPool(template)!;
        Assert.Equal("Pool_Worker", pool.poolName);
        // Asking for a name that exists returns the existing pool and ignores the new capacity: it
        // stays at -1, which does not stop two objects from being out at once.
        Assert.Same(pool, PoolMgr.instance.CreatPool(template, true, "Pool_Worker", 1));
        Assert.Equal(-1, pool.maxCapacity);
        Assert.Same(pool, PoolMgr.instance.GetPool<Hooked>());

        var a = pool.GetOneGo()!;
        var b = pool.GetOneGo()!;
        Assert.NotSame(a, b);
        Assert.Same(pool.workGo, a.Parent);
        pool.RestoreOneGo(a);
        pool.RestoreOneGo(b);
        Assert.False(a.ActiveInHierarchy);
        Assert.Same(a, pool.GetOneGo());
        // Taken, returned and taken again: two uses and one restore.
        Assert.Equal(2, a.GetComponent<Hooked>()!.Uses);
        Assert.Equal(1, a.GetComponent<Hooked>()!.Restores);
        Assert.Same(pool, a.GetComponent<Hooked>()!.pool);
    }

    /// <summary>
    /// With a capacity of 1 and its object still out, the pool answers null instead of growing or
    /// waiting.
    /// </summary>
    [Fact]
    public void A_full_pool_answers_nothing()
    {
        var pool = PoolMgr.instance.CreatPool(new SceneObject("W"), false, "one", 1)!;
        Assert.NotNull(pool.GetOneGo());
        Assert.Null(pool.GetOneGo());
    }

    [Fact]
    public void Returning_twice_or_to_the_wrong_pool_never_hands_an_object_out_twice()
    {
        var first = PoolMgr.instance.CreatPool(new SceneObject("A"), false, "first")!;
        var second = PoolMgr.instance.CreatPool(new SceneObject("B"), false, "second")!;
        var a = first.GetOneGo()!;
        first.RestoreOneGo(a);
        // This second return and the one to the other pool are both refused, which makes the two
        // warnings counted below. Had either been accepted, the same object would be queued twice
        // and y or z would be a again.
        first.RestoreOneGo(a);
        second.RestoreOneGo(a);
        var x = first.GetOneGo()!;
        var y = first.GetOneGo()!;
        var z = second.GetOneGo()!;
        Assert.Same(a, x);
        Assert.NotSame(x, y);
        Assert.NotSame(a, z);
        Assert.Equal(2, Messages(LogLevel.Warning).Count(m => m.Contains("refused to take back", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_destroyed_pool_is_forgotten()
    {
        var pool = PoolMgr.instance.CreatPool(new SceneObject("T"), false, "gone")!;
        pool.DestroyThisPool();
        FrameLoop.StepFrames(1);
        Assert.Null(PoolMgr.instance.GetPool("gone"));
        Assert.Contains("切换或销毁场景，清空该poolName在内存中的pool池子和prefab池子：gone", Messages());
        // An unknown name only logs a message. The texts are compared whole, so they must match
        // the pool manager's wording exactly.
        PoolMgr.instance.RemovePoolByPoolName("never");
        Assert.Contains("还未生成过never就调用了RemovePool！", Messages());
    }
}
