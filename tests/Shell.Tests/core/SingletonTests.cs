/*
 * Shows that Singleton builds its object on the first read of Instance and then keeps returning
 * it, with a separate object per closed type.
 */
using Base;

namespace Shell.Tests.Core;

public sealed class SingletonTests
{
    [Fact]
    public void Instance_is_made_on_first_read_and_kept_per_type()
    {
        // Zero holds because LazyManager is private and read in this test alone.
        Assert.Equal(0, LazyManager.Made);

        var first = LazyManager.Instance;
        Assert.Equal(1, LazyManager.Made);
        Assert.Same(first, LazyManager.Instance);
        Assert.Equal(1, LazyManager.Made);
        Assert.NotSame(first, (object)OtherManager.Instance);
    }

    private sealed class LazyManager : Singleton<LazyManager>
    {
        public static int Made;

        public LazyManager() => Made++;
    }

    private sealed class OtherManager : Singleton<OtherManager>;
}
