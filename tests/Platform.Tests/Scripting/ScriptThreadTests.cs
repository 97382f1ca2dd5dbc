/*
 * Pins down the thread rule of ScriptVm: it belongs to one thread, entry from another gives
 * InvalidOperationException, and MoveToCurrentThread hands it over between calls. The tests act on
 * a background thread, join it with a time limit and only then read the locals it wrote. Record
 * carries exceptions back as values, because one that escapes a raw thread would end the test
 * process.
 */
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
            // The list needs no lock: this thread fills it, and the test reads it after Join.
            failures.Add(Record(() => vm.DoString("return 1", "other")));
            failures.Add(Record(() => vm.GetFunction("f")));
            failures.Add(Record(function.Call));
            failures.Add(Record(vm.Dispose));
        })
        { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        Assert.All(failures, e => Assert.IsType<InvalidOperationException>(e));
        // The refused calls, Dispose among them, must leave the VM and the function working for
        // the owner.
        Assert.Equal(1L, function.Invoke<long>());
    }

    [Fact]
    public void ReferenceDroppedOnAnotherThreadIsReleasedLater()
    {
        using var vm = new ScriptVm();
        vm.DoString("function f() return 1 end", "t");
        var function = vm.GetFunction("f")!;
        // Unlike the VM's own Dispose, disposing a reference is accepted on a foreign thread and
        // marks it disposed at once.
        var thread = new Thread(function.Dispose) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        Assert.True(function.IsDisposed);
        vm.CollectGarbage();
        Assert.Equal(2L, vm.DoString("return 2", "t")[0]);
    }

    [Fact]
    public void AMachineBuiltOnAnotherThreadServesTheThreadThatTakesItOver()
    {
        ScriptVm? vm = null;
        var builder = new Thread(() =>
        {
            vm = new ScriptVm();
            vm.DoString("function f(x) return x + 1 end", "built");
        })
        { IsBackground = true };
        builder.Start();
        Assert.True(builder.Join(TimeSpan.FromSeconds(30)));
        using var machine = vm!;
        // Construction tied the machine to the builder, and that tie outlasts the builder thread.
        Assert.IsType<InvalidOperationException>(Record(() => machine.DoString("return 1", "here")));

        // A wrapper prepared on yet another thread serves the delegates made here.
        var preparer = new Thread(() => ScriptFunction.PrepareDelegate(typeof(Func<long, long>))) { IsBackground = true };
        preparer.Start();
        Assert.True(preparer.Join(TimeSpan.FromSeconds(30)));

        machine.MoveToCurrentThread();
        Assert.Equal(3L, machine.GetDelegate<Func<long, long>>("f")!(2));

        Exception? fromBuilder = null;
        // This is a new thread, not the builder, which has ended; after the move, it is refused
        // like other outsiders.
        var late = new Thread(() => fromBuilder = Record(() => machine.DoString("return 1", "old thread"))) { IsBackground = true };
        late.Start();
        Assert.True(late.Join(TimeSpan.FromSeconds(30)));
        Assert.IsType<InvalidOperationException>(fromBuilder);
    }

    [Fact]
    public void AMachineDoesNotChangeThreadsDuringACall()
    {
        using var vm = new ScriptVm();
        Exception? during = null;
        // The callback runs while DoString is still on the stack, so even the owning thread is
        // refused. Record sits inside the callback, so the exception does not travel through Lua.
        vm.RegisterFunction("move", new Action(() => during = Record(vm.MoveToCurrentThread)));
        vm.DoString("move()", "t");
        Assert.IsType<InvalidOperationException>(during);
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

    /// <summary>
    /// The braces matter: a lambda with a statement body can only bind to the Action overload,
    /// while '() =&gt; action()' would pick this one again and recurse without end.
    /// </summary>
    private static Exception? Record(Func<object?> action) => Record(() => { action(); });
}
