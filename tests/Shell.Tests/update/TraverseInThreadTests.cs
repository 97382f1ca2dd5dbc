/*
 * Checks how TraverseInThread spreads items over worker threads and reports completion, and how a
 * single TraverseThrad worker behaves. Run starts a traversal and ticks TimerManager on the test's
 * thread until the completion callback has run there. It hands back a Completion with the number
 * of callbacks, their thread and the actions finished by then, which the tests compare with the
 * expected spread and order. The overlap test starts its first traversal without Run, because that
 * one has to stay unfinished while a second runs.
 */
using System.Collections.Concurrent;
using Base;
using Shell.Tests.Core;

namespace Shell.Tests.Update;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because they tick the
/// process-wide TimerManager.Instance.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TraverseInThreadTests
{
    [Theory]
    [InlineData(3, new[] { 1, 1, 1 })]
    [InlineData(120, new[] { 3, 2 })] // 20 workers with three items, 30 with two
    [InlineData(50, new[] { 1 })]
    public void Items_are_spread_round_robin_over_at_most_fifty_workers(int count, int[] shares)
    {
        using var scope = new DebuggerScope();
        // Maps an item to the thread that ran it, so grouping by value gives one group per worker.
        // A repeated item would only overwrite its entry and would not show here.
        var threadOf = new ConcurrentDictionary<int, int>();
        var done = Run(Enumerable.Range(0, count), count, item => threadOf[(int)item] = Environment.CurrentManagedThreadId);

        Assert.Equal(1, done.Runs);
        var workers = threadOf.GroupBy(p => p.Value).ToList();
        Assert.Equal(Math.Min(50, count), workers.Count);

        // Item i goes to worker i mod n: every worker holds one residue class.
        var n = workers.Count;
        // With 120 items and 50 workers, items 7, 57 and 107 share a worker, since all leave 7
        // when divided by 50.
        Assert.All(workers, w => Assert.Single(w.Select(p => p.Key % n).Distinct()));
        var perWorker = workers.Select(w => w.Count()).OrderDescending().ToArray();
        // Two entries in shares mean an uneven spread: 120 items are two for each of 50 workers
        // plus 20 left over, so 20 workers get a third. Otherwise only the first entry is
        // compared.
        if (shares.Length == 2)
        {
            Assert.Equal(20, perWorker.Count(c => c == shares[0]));
            Assert.Equal(30, perWorker.Count(c => c == shares[1]));
        }
        else
        {
            Assert.All(perWorker, c => Assert.Equal(shares[0], c));
        }
    }

    [Fact]
    public void In_a_big_traversal_a_held_up_worker_s_items_are_run_by_the_others_each_exactly_once()
    {
        using var scope = new DebuggerScope();
        const int count = 20_000;

        // Worker 0 starts on items 0, 50, 100, ...; it is stuck on item 0 until the last of them has run elsewhere.
        const int lastOfWorkerZero = count - 50;
        // One slot per item, raised with Interlocked because the actions run on several threads; a
        // skipped item leaves 0 and a repeated one gives 2.
        var runs = new int[count];
        using var lastRan = new ManualResetEventSlim(false);
        var heldUntilTheLastRan = false;
        var done = Run(Enumerable.Range(0, count), count, item =>
        {
            var i = (int)item;
            if (i == 0)
            {
                // Item 19,950 is queued behind item 0 on the same worker. If no other worker took
                // it over, this wait would time out after 30 seconds and return false, which the
                // first assertion catches.
                heldUntilTheLastRan = lastRan.Wait(TimeSpan.FromSeconds(30));
            }
            else if (i == lastOfWorkerZero)
            {
                lastRan.Set();
            }

            Interlocked.Increment(ref runs[i]);
        });

        Assert.True(heldUntilTheLastRan);
        Assert.All(runs, r => Assert.Equal(1, r));
        Assert.Equal(1, done.Runs);
        Assert.Equal(count, done.SeenAtCompletion);
    }

    [Fact]
    public void An_empty_collection_still_completes_on_the_main_thread()
    {
        using var scope = new DebuggerScope();
        var done = Run<string>([], 0, _ => throw new InvalidOperationException("no item expected"));
        Assert.Equal(1, done.Runs);
        Assert.Equal(Environment.CurrentManagedThreadId, done.Thread);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_every_other_item_still_runs_before_the_one_completion()
    {
        using var scope = new DebuggerScope();
        var seen = new ConcurrentBag<int>();
        var actionThreads = new ConcurrentBag<int>();
        var done = Run(Enumerable.Range(0, 200), 200, item =>
        {
            actionThreads.Add(Environment.CurrentManagedThreadId);
            if ((int)item == 7)
            {
                throw new InvalidOperationException("bad item");
            }

            Thread.Sleep(0);
            seen.Add((int)item);
        });

        Assert.Equal(1, done.Runs);
        Assert.Equal(199, seen.Count);
        // Run counts an action only after it returns, so the item that threw is missing from the
        // 199. The figure also shows that the completion came after the last of the others.
        Assert.Equal(199, done.SeenAtCompletion);
        Assert.Equal(Environment.CurrentManagedThreadId, done.Thread);
        Assert.DoesNotContain(done.Thread, actionThreads);
        Assert.Contains(scope.Console, l => l.Text.Contains("bad item", StringComparison.Ordinal));
    }

    [Fact]
    public void A_worker_refuses_an_empty_item_and_reports_finished_only_after_the_action()
    {
        using var scope = new DebuggerScope();
        using var gate = new ManualResetEventSlim(false);
        // The closed gate keeps the action running, so finish can be seen as false before the gate
        // opens.
        using var worker = new TraverseThrad(_ => gate.Wait(TimeSpan.FromSeconds(30)));
        worker.DoAction(null);
        Assert.True(worker.finish);
        Assert.Contains(scope.Console, l => l.Text == "TraverseDictionaryInThread.TraverseThrad.DoAction obj is null!");

        worker.DoAction("x");
        Assert.False(worker.finish);
        gate.Set();
        SpinWait.SpinUntil(() => worker.finish, TimeSpan.FromSeconds(30));
        Assert.True(worker.finish);
    }

    [Fact]
    public void A_traversal_started_while_another_one_s_actions_wait_runs_and_completes_first()
    {
        using var scope = new DebuggerScope();
        using var gate = new ManualResetEventSlim(false);
        var firstDone = 0;
        _ = new TraverseInThread<int>(Enumerable.Range(0, 60), 60, _ => gate.Wait(TimeSpan.FromSeconds(30)), () => firstDone++);

        // The second traversal needs workers and the coordinator while all of the first one's are busy.
        var second = Run(Enumerable.Range(0, 60), 60, _ => { });
        // Run ticks the same TimerManager that would deliver the first traversal's completion, so
        // it is the closed gate, and not a lack of ticks, that keeps firstDone at 0.
        Assert.Equal(1, second.Runs);
        Assert.Equal(0, firstDone);

        gate.Set();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (firstDone == 0 && DateTime.UtcNow < deadline)
        {
            TimerManager.Instance.Update();
            Thread.Sleep(1);
        }

        Assert.Equal(1, firstDone);
    }

    private sealed class Completion
    {
        public int Runs;
        public int Thread;
        public int SeenAtCompletion;
    }

    // Ticks the timer service on this thread, as the game client's frame does, until the completion has run.
    private static Completion Run<T>(IEnumerable<T> items, int count, Action<object> action)
    {
        var done = new Completion();
        var ran = new ConcurrentBag<int>();
        _ = new TraverseInThread<T>(items, count, o =>
        {
            action(o);
            ran.Add(1);
        }, () =>
        {
            done.Runs++;
            done.Thread = Environment.CurrentManagedThreadId;
            done.SeenAtCompletion = ran.Count;
        });

        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Reaching the deadline does not throw. Runs is then still 0 unless the later ticks
        // deliver the completion, and the callers' check for exactly one run fails.
        while (done.Runs == 0 && DateTime.UtcNow < deadline)
        {
            TimerManager.Instance.Update();
            Thread.Sleep(1);
        }

        // A few more ticks: a second completion would show here.
        for (var i = 0; i < 5; i++)
        {
            TimerManager.Instance.Update();
        }

        return done;
    }
}
