using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>
/// Ratios against a baseline on a shared machine: each round times every case once, in turn, over the same
/// number of operations, and a case's figure is the median over the rounds of its time divided by the
/// baseline's time in that round, so that load which comes and goes touches both sides of each ratio alike.
/// </summary>
/// <param name="operationsPerRound">A fixed count of operations a round, for cases long enough that one makes a round; calibrated to the round target when null.</param>
public sealed class RatioRunner(int rounds = 41, TimeSpan? roundTarget = null, long? operationsPerRound = null)
{
    private readonly TimeSpan _target = roundTarget ?? TimeSpan.FromMilliseconds(20);

    /// <summary>One row: the baseline and the cases measured against it, each doing one operation per call.</summary>
    public IReadOnlyList<(string Name, double Ratio, double Nanoseconds)> Measure(Action baseline, params (string Name, Action Run)[] cases) =>
        Measure(null, baseline, cases);

    /// <summary>As <see cref="Measure(Action, ValueTuple{string, Action}[])"/>, with <paramref name="prepare"/> run untimed before every operation.</summary>
    public IReadOnlyList<(string Name, double Ratio, double Nanoseconds)> Measure(Action? prepare, Action baseline, params (string Name, Action Run)[] cases)
    {
        ArgumentNullException.ThrowIfNull(baseline);
        ArgumentNullException.ThrowIfNull(cases);
        long operations = operationsPerRound ?? Calibrate(baseline);
        Time(baseline, Math.Max(1, operations / 10), prepare);
        foreach (var (_, run) in cases)
            Time(run, Math.Max(1, operations / 10), prepare);

        var ratios = new double[cases.Length][];
        var times = new double[cases.Length][];
        for (int c = 0; c < cases.Length; c++)
        {
            ratios[c] = new double[rounds];
            times[c] = new double[rounds];
        }
        for (int round = 0; round < rounds; round++)
        {
            double baseTime = Time(baseline, operations, prepare);
            for (int c = 0; c < cases.Length; c++)
            {
                double time = Time(cases[c].Run, operations, prepare);
                ratios[c][round] = time / baseTime;
                times[c][round] = time * 1e9 / operations;
            }
        }
        return [.. cases.Select((c, i) => (c.Name, Median(ratios[i]), Median(times[i])))];
    }

    /// <summary>Writes a row as the runner prints it.</summary>
    public static void Print(string row, IReadOnlyList<(string Name, double Ratio, double Nanoseconds)> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        Console.WriteLine(row);
        foreach (var (name, ratio, nanoseconds) in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {name,-40} {ratio,6:0.00}x  ({nanoseconds:0.0} ns)"));
    }

    // Operations that take about the round target for the baseline.
    private long Calibrate(Action baseline)
    {
        long operations = 1000;
        while (true)
        {
            double seconds = Time(baseline, operations);
            if (seconds >= _target.TotalSeconds / 4 || operations > 1L << 30)
                return Math.Max(1, (long)(operations * _target.TotalSeconds / Math.Max(seconds, 1e-9)));
            operations *= 4;
        }
    }

    private static double Time(Action run, long operations, Action? prepare = null)
    {
        if (prepare is not null)
        {
            double total = 0;
            for (long i = 0; i < operations; i++)
            {
                prepare();
                long begin = Stopwatch.GetTimestamp();
                run();
                total += Stopwatch.GetElapsedTime(begin).TotalSeconds;
            }
            return total;
        }

        long start = Stopwatch.GetTimestamp();
        for (long i = 0; i < operations; i++)
            run();
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
