using Base;

namespace Shell.Update;

/// <summary>
/// Groups consecutive files of one server archive into ranges that one request each can fetch. A group closes
/// when the next file overlaps or precedes the group's last file, lies in another archive, would bring the
/// group above <c>limit</c> bytes, or would bring its gaps above <c>maxBreak</c> bytes. A single file larger
/// than the limit is a group of its own. Files that are not packed stay outside and do not close a group.
/// </summary>
public static class RangeGroups
{
    /// <summary>The groups, each the indices of its files in archive order; <paramref name="skip"/> marks files left out (those already present).</summary>
    public static List<List<int>> Group(IReadOnlyList<DownloadFile> files, Func<int, bool> skip, long limit, long maxBreak)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(skip);
        var groups = new List<List<int>>();
        List<int>? current = null;
        long bytes = 0;
        long gaps = 0;
        var lastEnd = 0;
        string? url = null;
        for (var i = 0; i < files.Count; i++)
        {
            var file = files[i];
            if (skip(i) || !IsGroupable(file))
            {
                continue;
            }

            var length = (long)file.endpos - file.startpos;
            if (current is not null)
            {
                var gap = (long)file.startpos - lastEnd;
                if (gap < 0 || bytes + length > limit || gaps + gap > maxBreak || !string.Equals(file.bigFileUrl, url, StringComparison.Ordinal))
                {
                    current = null;
                }
                else
                {
                    gaps += gap;
                }
            }

            if (current is null)
            {
                groups.Add(current = []);
                bytes = 0;
                gaps = 0;
                url = file.bigFileUrl;
            }

            bytes += length;
            current.Add(i);
            lastEnd = file.endpos;
        }

        return groups;
    }

    /// <summary>Packed, in an archive with a url, with a range of at least one byte.</summary>
    public static bool IsGroupable(DownloadFile file) =>
        file.bigfile && file.endpos != 0 && !string.IsNullOrEmpty(file.bigFileUrl) && file.startpos >= 0 && file.endpos > file.startpos;
}
