/*
 * Checks how RangeGroups.Group splits a task's files into groups that one range request can cover.
 * Each case writes files as short specs, ToFile turns them into DownloadFile objects, and the
 * resulting groups of list indexes are joined into a string for comparison. Nothing is downloaded,
 * so the addresses are never contacted.
 */
using Base;
using Shell.Update;

namespace Shell.Tests.Update;

/// <summary>Which files of a task share one range request.</summary>
public sealed class RangeGroupsTests
{
    /// <summary>Files as "archive:start-end", or "-" for a file outside any archive; groups as "0 1|2".</summary>
    public static TheoryData<string, string[], long, long, string> Cases => new()
    {
        { "back to back", ["a:0-10", "a:10-20", "a:20-30"], 100, 5, "0 1 2" },
        { "a small gap is read through", ["a:0-10", "a:15-20"], 100, 5, "0 1" },
        { "gaps add up past the break size", ["a:0-10", "a:13-20", "a:23-30"], 100, 5, "0 1|2" },
        { "a gap above the break size", ["a:0-10", "a:20-30"], 100, 5, "0|1" },
        { "another archive", ["a:0-10", "b:10-20"], 100, 5, "0|1" },
        { "an overlap", ["a:0-10", "a:5-20"], 100, 5, "0|1" },
        { "a file before the last one", ["a:10-20", "a:0-10"], 100, 5, "0|1" },
        { "the size limit", ["a:0-40", "a:40-80", "a:80-120"], 100, 5, "0 1|2" },
        { "one file above the limit is a group", ["a:0-500", "a:500-510"], 100, 5, "0|1" },
        { "a file outside archives does not split", ["a:0-10", "-", "a:10-20"], 100, 5, "0 2" },
        { "an empty range is not grouped", ["a:0-10", "a:10-10", "a:10-20"], 100, 5, "0 2" },
        { "a reversed range is not grouped", ["a:0-10", "a:30-20"], 100, 5, "0" },
        { "skipped files are left out", ["a:0-10", "skip:10-20", "a:20-30"], 100, 5, "0|2" },
    };

    /// <summary>
    /// Most cases use a limit of 100 and a break size of 5. With a:0-10, a:13-20 and a:23-30 the
    /// gaps are 3 and 3: the first fits, the sum of 6 does not, so file 2 opens a new group. With
    /// a:0-40, a:40-80 and a:80-120 the third file would stretch the group to 120 bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Groups(string what, string[] files, long limit, long maxBreak, string expected)
    {
        var list = files.Select(ToFile).ToList();
        // The skip rule receives an index into the list, which matches files because ToFile keeps
        // the order.
        var groups = RangeGroups.Group(list, i => files[i].StartsWith("skip", StringComparison.Ordinal), limit, maxBreak);

        Assert.True(expected == string.Join("|", groups.Select(g => string.Join(" ", g))), what + ": " + string.Join("|", groups.Select(g => string.Join(" ", g))));
    }

    private static DownloadFile ToFile(string spec)
    {
        var file = new DownloadFile("http://x/" + spec, null, "f", 1, 0, false);
        // Must return before the split below: "-" has no colon, and slicing at index -1 would
        // throw.
        if (spec == "-")
        {
            return file;
        }

        var (archive, range) = (spec[..spec.IndexOf(':')], spec[(spec.IndexOf(':') + 1)..]);
        var bounds = range.Split('-').Select(b => int.Parse(b, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // A skipped file lies in archive "a" like its neighbours. Leaving out 10-20 opens a gap of
        // 10 between 0-10 and 20-30, above the break size of 5, hence "0|2".
        file.SetBigDownloadParam("http://x/" + (archive == "skip" ? "a" : archive), "", bounds[0], bounds[1], true);
        return file;
    }
}
