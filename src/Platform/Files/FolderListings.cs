using System.Text;

namespace Platform.Files;

/// <summary>
/// Listings of folders, each kept current by the kernel's change notices on the folder and on every folder above
/// it, so that a name missing from a listing is missing from the disk. Every question reads the queued notices
/// first: the kernel queues a notice before the call that made the change returns, so whatever was created, moved
/// in or replaced before the question is known to it. A notice that a folder on a listed path went, moved or was
/// replaced forgets every listing. Folders whose path runs through a link, holds other than plain ASCII, or lies on
/// a file system whose changes can come from elsewhere (network, user space) are not listed.
/// </summary>
internal sealed class FolderListings
{
    private const uint Watched = ChangeNotices.Created | ChangeNotices.Deleted | ChangeNotices.MovedFrom | ChangeNotices.MovedTo
        | ChangeNotices.SelfDeleted | ChangeNotices.SelfMoved | ChangeNotices.OnlyDirectory;

    private const uint Gone = ChangeNotices.SelfDeleted | ChangeNotices.SelfMoved | ChangeNotices.Unmounted | ChangeNotices.Ignored;

    /// <summary>Listings kept at the most; beyond it they are all forgotten and made again as asked.</summary>
    private const int MaxFolders = 256;

    private readonly Lock _gate = new();

    /// <summary>By folder path; null for a folder that is not listed (always asked of the disk).</summary>
    private readonly Dictionary<string, Listing?> _folders = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Watch> _watches = [];
    private readonly byte[] _notices = new byte[16 * 1024];
    private int _queue = -1;

    /// <summary>False when the file at <paramref name="path"/> is known not to exist; true when it may.</summary>
    public bool MayExist(string path)
    {
        var slash = path.LastIndexOf('/');
        if (!OperatingSystem.IsLinux() || slash <= 0 || !IsPlain(path))
        {
            return true;
        }

        lock (_gate)
        {
            ReadNotices();
            var folder = path.AsSpan(0, slash);
            if (!_folders.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(folder, out var listing))
            {
                if (_folders.Count >= MaxFolders)
                {
                    Forget();
                }

                var name = folder.ToString();
                listing = List(name);
                _folders[name] = listing;
            }

            return listing is null || listing.MayHold(path.AsSpan(slash + 1));
        }
    }

    /// <summary>Forgets every listing and the notice queue; the next question starts afresh.</summary>
    public void Forget()
    {
        lock (_gate)
        {
            if (_queue >= 0)
            {
                ChangeNotices.Close(_queue);
                _queue = -1;
            }

            _folders.Clear();
            _watches.Clear();
        }
    }

    /// <summary>An absolute path without empty, "." or ".." parts, in plain ASCII: the disk resolves it as written.</summary>
    private static bool IsPlain(string path)
    {
        if (path.Length < 2 || path[0] != '/' || path[^1] == '/' || !Ascii.IsValid(path) || path.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        return !path.Contains("//", StringComparison.Ordinal) && !path.Contains("/./", StringComparison.Ordinal)
            && !path.Contains("/../", StringComparison.Ordinal) && !path.EndsWith("/.", StringComparison.Ordinal) && !path.EndsWith("/..", StringComparison.Ordinal);
    }

    /// <summary>
    /// Watches every folder from the root down to <paramref name="folder"/>, each before the next is looked at, then
    /// lists it; a folder that is missing (or is a file) is listed as empty. Null when it cannot be listed so.
    /// </summary>
    private Listing? List(string folder)
    {
        if (_queue < 0 && (_queue = ChangeNotices.Open()) < 0)
        {
            return null;
        }

        var above = WatchFolder("/");
        var at = 1;
        while (above is not null)
        {
            var end = folder.IndexOf('/', at);
            var part = end < 0 ? folder[at..] : folder[at..end];
            var path = end < 0 ? folder : folder[..end];

            // Named before it is looked at: a change to it from here on is noticed.
            above.Children.Add(part);
            FileAttributes attributes;
            try
            {
                attributes = File.GetAttributes(path);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                return new Listing();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }

            if ((attributes & FileAttributes.ReparsePoint) != 0)
            {
                return null;
            }

            if ((attributes & FileAttributes.Directory) == 0)
            {
                return new Listing();
            }

            above = WatchFolder(path);
            if (end < 0)
            {
                return above is null ? null : ListWatched(path, above);
            }

            at = end + 1;
        }

        return null;
    }

    private static Listing? ListWatched(string path, Watch watch)
    {
        var listing = new Listing();
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(path))
            {
                listing.Add(Path.GetFileName(entry.AsSpan()));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        watch.Listings.Add(listing);
        return listing;
    }

    /// <summary>The watch of a folder on a file system of this kernel; null when it cannot be had.</summary>
    private Watch? WatchFolder(string path)
    {
        if (!IsLocal(ChangeNotices.FileSystemOf(path)))
        {
            return null;
        }

        var number = ChangeNotices.Watch(_queue, path, Watched);
        if (number < 0)
        {
            return null;
        }

        if (!_watches.TryGetValue(number, out var watch))
        {
            watch = new Watch();
            _watches.Add(number, watch);
        }

        return watch;
    }

    /// <summary>File systems whose every change passes through this kernel: ext2-4, tmpfs, btrfs, xfs, f2fs, overlay, ramfs, zfs.</summary>
    private static bool IsLocal(long fileSystem) =>
        fileSystem is 0xEF53 or 0x01021994 or 0x9123683E or 0x58465342 or 0xF2F52010 or 0x794C7630 or 0x858458F6 or 0x2FC12FC1;

    /// <summary>Takes in every queued notice: a name new to a listed folder joins its listing; a change to a folder on a listed path forgets them all.</summary>
    private void ReadNotices()
    {
        while (_queue >= 0)
        {
            var queued = ChangeNotices.Queued(_queue);
            var read = queued == 0 ? 0 : ChangeNotices.Read(_queue, _notices);
            if (read <= 0)
            {
                if (read < 0)
                {
                    Forget();
                }

                return;
            }

            for (var at = 0; at + ChangeNotices.HeaderSize <= read;)
            {
                var notice = _notices.AsSpan(at);
                var number = BitConverter.ToInt32(notice);
                var events = BitConverter.ToUInt32(notice[4..]);
                var length = BitConverter.ToInt32(notice[12..]);
                at += ChangeNotices.HeaderSize + length;
                var name = notice.Slice(ChangeNotices.HeaderSize, length);
                var nul = name.IndexOf((byte)0);
                if (!Take(number, events, nul < 0 ? name : name[..nul]))
                {
                    Forget();
                    return;
                }
            }
        }
    }

    /// <summary>Applies one notice; false when every listing must go.</summary>
    private bool Take(int number, uint events, ReadOnlySpan<byte> name)
    {
        if ((events & ChangeNotices.Overflowed) != 0)
        {
            return false;
        }

        if (!_watches.TryGetValue(number, out var watch))
        {
            return true;
        }

        if ((events & Gone) != 0)
        {
            return false;
        }

        if (name.IsEmpty)
        {
            return true;
        }

        var text = Encoding.UTF8.GetString(name);
        if (watch.Children.Contains(text))
        {
            return false;
        }

        // A name that went is kept: the listing only has to hold every name that may be there.
        foreach (var listing in watch.Listings)
        {
            listing.Add(text);
        }

        return true;
    }

    /// <summary>One watched folder: the names below it that listed paths go through, and its own listings.</summary>
    private sealed class Watch
    {
        public HashSet<string> Children { get; } = new(StringComparer.OrdinalIgnoreCase);

        public List<Listing> Listings { get; } = [];
    }

    /// <summary>
    /// The names in a folder, compared in any case (a folder may match names so); a name in other than plain ASCII
    /// makes every name possible, since the disk may fold it onto a plain one.
    /// </summary>
    private sealed class Listing
    {
        private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);
        private bool _any;

        public void Add(ReadOnlySpan<char> name)
        {
            if (!Ascii.IsValid(name))
            {
                _any = true;
            }
            else if (!_names.GetAlternateLookup<ReadOnlySpan<char>>().Contains(name))
            {
                _names.Add(name.ToString());
            }
        }

        public bool MayHold(ReadOnlySpan<char> name) => _any || _names.GetAlternateLookup<ReadOnlySpan<char>>().Contains(name);
    }
}
