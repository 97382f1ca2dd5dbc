using System.Globalization;
using System.Text;

namespace Client;

/// <summary>
/// The data folder's lock file, held open without sharing (an OS lock) for the whole run, so that a second
/// client on the same folder is refused instead of recreating the first one's log files. The OS drops the
/// lock when the process ends, however it ends: a file left by a crashed run does not block.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "client.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the lock of <paramref name="folder"/>; null, with the reason, when another client holds it
    /// (<paramref name="heldElsewhere"/>) or the file cannot be opened.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string? problem, out bool heldElsewhere)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var path = Path.Combine(folder, FileName);
        FileStream? stream = null;
        heldElsewhere = false;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

            // For a person looking at the folder: which process holds it.
            stream.SetLength(0);
            stream.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            stream.Flush();
            problem = null;
            return new DataFolderLock(stream);
        }
        catch (IOException e) when (File.Exists(path) && IsHeldElsewhere(e))
        {
            stream?.Dispose();
            heldElsewhere = true;
            problem = $"another client is already running on the data folder {folder} (it holds {path})";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            problem = $"the lock file {path} cannot be opened: {e.Message}";
            return null;
        }
    }

    /// <summary>Releases the lock; the file stays, for the next run to take.</summary>
    public void Dispose() => _stream.Dispose();

    /// <summary>A sharing or lock violation: the file is open, unshared, in another process (or another handle of this one).</summary>
    private static bool IsHeldElsewhere(IOException e) => (e.HResult & 0xFFFF) is 32 or 33 || e.HResult == 11;
}
