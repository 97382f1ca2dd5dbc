using Engine.Core;
using Engine.Tests.Support;

namespace Engine.Tests.Core;

[Collection(EngineStateCollection.Name)]
public sealed class MainThreadQueueTests
{
    [Fact]
    public void Actions_posted_from_many_threads_all_run_on_the_loop_thread_in_each_threads_order()
    {
        using var t = new TestLoop();
        const int threads = 8;
        const int perThread = 500;
        var loopThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, int Index)>();
        var offThread = 0;
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(id => new Thread(() =>
        {
            // A worker that is never let go posts nothing, and the counts below fail.
            if (!go.Wait(TimeSpan.FromSeconds(30)))
            {
                return;
            }

            for (var i = 0; i < perThread; i++)
            {
                var index = i;
                MainThreadQueue.Post(() =>
                {
                    if (Environment.CurrentManagedThreadId != loopThread)
                    {
                        offThread++;
                    }

                    seen.Add((id, index));
                });
            }
        })
        { IsBackground = true }).ToList();
        workers.ForEach(w => w.Start());
        go.Set();
        for (var frame = 0; frame < 1000 && workers.Any(w => w.IsAlive); frame++)
        {
            t.Frames(1);
            Thread.Yield();
        }

        Assert.All(workers, w => Assert.True(w.Join(TimeSpan.FromSeconds(30))));
        t.Frames(1);

        Assert.Equal(0, offThread);
        Assert.Equal(threads * perThread, seen.Count);
        foreach (var group in seen.GroupBy(s => s.Thread))
        {
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(g => g.Index));
        }
    }

    [Fact]
    public void An_action_posted_while_draining_runs_next_frame_before_the_updates()
    {
        using var t = new TestLoop();
        var trace = new List<string>();
        var p = Probe.Add(new SceneObject("o"), trace, "a");
        t.Frames(1, 0.02);
        trace.Clear();
        MainThreadQueue.Post(() =>
        {
            trace.Add("first");
            MainThreadQueue.Post(() => trace.Add("second"));
        });
        t.Frames(2, 0.02);
        Assert.Equal(
            "first a.FixedUpdate a.Update a.LateUpdate second a.FixedUpdate a.Update a.LateUpdate",
            string.Join(' ', trace));
    }
}
