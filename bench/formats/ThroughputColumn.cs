/*
 * Adds a table column that divides the package's nominal content size by a benchmark's mean time.
 * The same 20 MiB is used for each case, whatever amount of data it handled, so the figures rank
 * the cases by time.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Bench.Formats;

/// <summary>MB/s of script content: the package's decoded size over the mean time.</summary>
public sealed class ThroughputColumn : IColumn
{
    public string Id => nameof(ThroughputColumn);

    public string ColumnName => "Content MB/s";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "MiB of decoded script content (20 MiB) per second of mean time; RC4 alone runs over the smaller stored form";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var report = summary[benchmarkCase];
        // A case without a report or statistics shows a dash, and a mean of zero or less never
        // reaches the division.
        if (report?.ResultStatistics is not { } statistics || statistics.Mean <= 0)
        {
            return "-";
        }

        var seconds = statistics.Mean / 1e9;
        // Bytes become MiB before the division: 20 MiB with a mean of 0.25 s prints 80.0, with a
        // point in any culture.
        return (BenchPackage.ContentSize / (1024.0 * 1024.0) / seconds).ToString("F1", System.Globalization.CultureInfo.InvariantCulture);
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsAvailable(Summary summary) => true;

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
