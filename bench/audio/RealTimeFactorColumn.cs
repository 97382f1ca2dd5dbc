/*
 * Adds a table column that divides a fixed length of audio by a benchmark's mean time. The figure
 * is right only where one operation makes audioSeconds of audio, which the column has no way to
 * check.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench.Audio;

/// <summary>Seconds of audio made per second of mean time.</summary>
public sealed class RealTimeFactorColumn(int audioSeconds) : IColumn
{
    public string Id => nameof(RealTimeFactorColumn);

    public string ColumnName => "Real-time factor";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => audioSeconds + " s of audio over the mean time";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var report = summary[benchmarkCase];
        // A case without a report or statistics shows a dash, and the test on the mean keeps zero
        // out of the division.
        if (report?.ResultStatistics is not { } statistics || statistics.Mean <= 0)
        {
            return "-";
        }

        // Mean is in nanoseconds: 60 s of audio with a mean of 1.5e9 gives 60 / 1.5 = 40.0.
        return (audioSeconds / (statistics.Mean / 1e9)).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
