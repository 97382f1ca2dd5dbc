/*
 * Runs the same catalogue comparison on the worker pool and on Parallel.ForEach, and records when
 * each thread touched its items. Each item calls Mark, which stamps a slot owned by the current
 * thread and lists new slots in a shared bag. Measure retires the previous run's slots, runs one
 * side, and turns the bag into one row of figures; Run collects the rows and Print reduces them to
 * medians and percentiles.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Base;

namespace Bench.Update;

/// <summary>
/// Where a traversal's time goes, for the worker pool and for Parallel.ForEach over the same comparison:
/// how many threads ran items, when they got their first and last item, how long each worked and when the
/// caller saw the end (medians over rounds, in milliseconds from the start). Run with
/// <c>dotnet run -c Release --project bench -- pool-breakdown</c>.
/// </summary>
public static class PoolBreakdown
{
    /// <summary>
    /// The order here must match the array Measure returns, since Print pairs them by index.
    /// </summary>
    private static readonly string[] Columns = ["threads", "first item", "median first", "last first", "first done", "last item", "median work", "longest work", "seen done", "gen0 GCs"];

    /// <summary>
    /// One slot per thread, so stamping an item needs no lock; only adding to the bag is shared.
    /// </summary>
    [ThreadStatic]
    private static Slot? t_slot;

    private static ConcurrentBag<Slot> s_slots = [];

    public static void Run()
    {
        var bench = new CatalogueComparisonBench();
        bench.Setup();
        try
        {
            var pool = new List<double[]>();
            var parallel = new List<double[]>();
            // Both sides run in every round, so slow drift of the machine touches both; 60 rounds
            // less 10 leave 50 rows a side.
            for (var round = 0; round < 60; round++)
            {
                // The first rounds warm both sides up.
                var keep = round >= 10;
                var row = Measure(bench, usePool: true);
                if (keep)
                {
                    pool.Add(row);
                }

                row = Measure(bench, usePool: false);
                if (keep)
                {
                    parallel.Add(row);
                }
            }

            Print("worker pool", pool);
            Print("Parallel.ForEach", parallel);
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static double[] Measure(CatalogueComparisonBench bench, bool usePool)
    {
        // Pool threads outlive a run and keep their slot. Marking it stale makes Mark register a
        // new one, and this must happen before the bag is replaced, as the bag is how the old
        // slots are reached.
        foreach (var old in s_slots)
        {
            old.Stale = true;
        }

        s_slots = [];
        var comparison = bench.Comparison;
        var server = bench.Server;
        var needed = new List<string>();
        Action<object> action = item =>
        {
            // Stamped before the comparison, so a slot's Last is the start of its last item, and a
            // thread that ran one item shows zero work.
            Mark();
            var (key, entry) = (KeyValuePair<string, NewResourceData>)item;
            if (comparison.IsNeeded(key, entry))
            {
                lock (needed)
                {
                    needed.Add(key);
                }
            }
        };

        var collections = GC.CollectionCount(0);
        var start = Stopwatch.GetTimestamp();
        if (usePool)
        {
            var done = false;
            _ = new TraverseInThread<KeyValuePair<string, NewResourceData>>(server, server.Count, action, () => done = true);
            // The caller must keep turning the timer service here, because the pool's completion
            // arrives through it.
            while (!done)
            {
                TimerManager.Instance.Update();
                Thread.Sleep(0);
            }
        }
        else
        {
            Parallel.ForEach(server, new ParallelOptions { MaxDegreeOfParallelism = TraverseInThread<object>.MAX_THREAD }, pair => action(pair));
        }

        var end = Stopwatch.GetTimestamp();
        var slots = s_slots.ToArray();
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        var firsts = slots.Select(s => Ms(s.First - start)).Order().ToArray();
        var lasts = slots.Select(s => Ms(s.Last - start)).Order().ToArray();
        var work = slots.Select(s => Ms(s.Last - s.First)).Order().ToArray();
        // The middle index takes the upper median: with 4 slots it is index 2. At least one item
        // must have run, or the first index fails.
        return [slots.Length, firsts[0], firsts[firsts.Length / 2], firsts[^1], lasts[0], lasts[^1], work[work.Length / 2], work[^1], Ms(end - start), GC.CollectionCount(0) - collections];
    }

    private static void Mark()
    {
        var now = Stopwatch.GetTimestamp();
        var slot = t_slot;
        if (slot is null || slot.Stale)
        {
            slot = t_slot = new Slot { First = now };
            s_slots.Add(slot);
        }

        slot.Last = now;
    }

    private static void Print(string name, List<double[]> rows)
    {
        Console.WriteLine(name + " (medians over " + rows.Count + " rounds; ms from the start)");
        for (var c = 0; c < Columns.Length; c++)
        {
            // With 50 sorted rows the median is index 25, p10 index 5 and p90 index 45.
            var values = rows.Select(r => r[c]).Order().ToArray();
            Console.WriteLine(FormattableString.Invariant($"  {Columns[c],-14} {values[values.Length / 2],8:0.000}   (p10 {values[values.Length / 10]:0.000}, p90 {values[values.Length * 9 / 10]:0.000})"));
        }
    }

    private sealed class Slot
    {
        public long First;
        public long Last;
        public bool Stale;
    }
}
