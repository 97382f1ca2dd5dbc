/*
 * Checks the bookkeeping of ObjectPool and the emptying of lists by ListPool. The object pool
 * tests build pools of their own, while ListPool is static and is kept apart by a private element
 * type.
 */
using Engine;

namespace Shell.Tests.Core;

[Collection(DebuggerCollection.Name)]
public sealed class PoolTests
{
    private const string RepeatedRelease = "Internal error. Trying to destroy object that is already released to pool.";

    [Fact]
    public void Counts_follow_gets_and_releases()
    {
        var gets = 0;
        var releases = 0;
        var pool = new ObjectPool<StringWriter>(_ => gets++, _ => releases++);
        Assert.Equal((0, 0, 0), (pool.countAll, pool.countActive, pool.countInactive));

        var a = pool.Get();
        pool.Get();
        pool.Release(a);

        // Two objects were made, one is out and one is back. The next Get hands out the returned
        // one, and the Get after that finds the pool empty and makes a third.
        Assert.Equal((2, 1, 1), (pool.countAll, pool.countActive, pool.countInactive));
        Assert.Equal((2, 1), (gets, releases));
        Assert.Same(a, pool.Get());
        Assert.NotSame(a, pool.Get());
        Assert.Equal(3, pool.countAll);
    }

    [Fact]
    public void Repeated_release_logs_once_and_keeps_one_copy()
    {
        using var scope = new DebuggerScope();
        var releases = 0;
        var pool = new ObjectPool<object>(null, _ => releases++);
        var item = pool.Get();

        pool.Release(item);
        pool.Release(item);

        // The second release must stop at the error: the release action is not run again and the
        // item is not stored again.
        Assert.Equal([(LogKind.Error, RepeatedRelease)], scope.Console);
        Assert.Equal(1, releases);
        Assert.Equal(1, pool.countInactive);
        // Had the item been stored twice, both calls would return it.
        Assert.NotSame(pool.Get(), pool.Get());
    }

    [Fact]
    public void Released_list_comes_back_empty()
    {
        var list = ListPool<Cell>.Get();
        list.AddRange([new Cell(1), new Cell(2)]);
        ListPool<Cell>.Release(list);

        var again = ListPool<Cell>.Get();
        // Getting the same list back shows that it was emptied and reused, not replaced by a new
        // one.
        Assert.Same(list, again);
        Assert.Empty(again);
        ListPool<Cell>.Release(again);
    }

    /// <summary>An element type of this test's own, so the process-wide pool is not shared with others.</summary>
    private readonly record struct Cell(int Value);
}
