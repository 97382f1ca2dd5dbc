using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>Weak handles given back and handed out again: they keep nothing alive while spare, and the pool stays bounded.</summary>
public sealed class WeakHandlePoolTests
{
    [Fact]
    public void A_handle_given_back_serves_again_for_another_target()
    {
        var first = new object();
        var second = new object();
        for (var i = 0; i < 3; i++)
        {
            var handle = WeakHandlePool.Rent(first);
            Assert.True(handle.TryGetTarget(out var held) && ReferenceEquals(held, first));
            WeakHandlePool.Return(handle);

            var again = WeakHandlePool.Rent(second);
            Assert.True(again.TryGetTarget(out var target) && ReferenceEquals(target, second));
            WeakHandlePool.Return(again);
        }

        WeakHandlePool.Return(default);
        GC.KeepAlive(first);
        GC.KeepAlive(second);
    }

    [Fact]
    public void Handles_given_back_beyond_the_spare_limit_are_freed()
    {
        var target = new object();
        var handles = Enumerable.Range(0, WeakHandlePool.MaxSpare + 50).Select(_ => new WeakGCHandle<object>(target)).ToArray();
        foreach (var handle in handles)
        {
            WeakHandlePool.Return(handle);
        }

        Assert.True(WeakHandlePool.SpareCount <= WeakHandlePool.MaxSpare);
    }
}
