using Platform.Scripting;

namespace Platform.Tests.Scripting;

public sealed class ScriptThreadTests
{
    [Fact]
    public void EntryFromAnotherThreadIsRefused()
    {
        using var vm = new ScriptVm();
        vm.DoString("function f() return 1 end", "t");
        var function = vm.GetFunction("f")!;
        var failures = new List<Exception?>();
        var thread = new Thread(() =>
        {
            failures.Add(Record(() => vm.DoString("return 1", "other")));
            failures.Add(Record(() => vm.GetFunction("f")));
            failures.Add(Record(function.Call));
            failures.Add(Record(vm.Dispose));
        })
        { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        Assert.All(failures, e => Assert.IsType<InvalidOperationException>(e));
        Assert.Equal(1L, function.Invoke<long>());
    }

    [Fact]
    public void ReferenceDroppedOnAnotherThreadIsReleasedLater()
    {
        using var vm = new ScriptVm();
        vm.DoString("function f() return 1 end", "t");
        var function = vm.GetFunction("f")!;
        var thread = new Thread(function.Dispose) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        Assert.True(function.IsDisposed);
        vm.CollectGarbage();
        Assert.Equal(2L, vm.DoString("return 2", "t")[0]);
    }

    private static Exception? Record(Action action)
    {
        try
        {
            action();
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    private static Exception? Record(Func<object?> action) => Record(() => { action(); });
}
