using System.Diagnostics.CodeAnalysis;
using Engine;

namespace Shell.Resources;

/// <summary>
/// Where a file path handed in from outside (a script's argument to a file operation) may lead: a write stays
/// inside the writable data folder, a read inside it or at the install package. A relative path is taken
/// inside the data folder; a path with a ".." segment is refused wherever it would lead. A refused path is
/// logged, and the operation touches nothing.
/// </summary>
public static class OutsidePath
{
    /// <summary>The full path to write when <paramref name="path"/> lies inside the data folder; false (logged) otherwise.</summary>
    public static bool TryWritable(string? path, string operation, [NotNullWhen(true)] out string? fullPath) =>
        TryResolve(path, operation, write: true, out fullPath);

    /// <summary>The full path to read when <paramref name="path"/> lies inside the data folder or is the install package; false (logged) otherwise.</summary>
    public static bool TryReadable(string? path, string operation, [NotNullWhen(true)] out string? fullPath) =>
        TryResolve(path, operation, write: false, out fullPath);

    private static bool TryResolve(string? path, string operation, bool write, [NotNullWhen(true)] out string? fullPath)
    {
        fullPath = null;
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || HasParentSegment(path))
        {
            return Refuse(path, operation);
        }

        string full;
        string root;
        try
        {
            root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.PersistentDataPath));
            full = Path.GetFullPath(path, root);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Refuse(path, operation);
        }

        if (IsInside(full, root) || (!write && string.Equals(full, Path.GetFullPath(InstallPackage.Path), StringComparison.Ordinal)))
        {
            fullPath = full;
            return true;
        }

        return Refuse(path, operation);
    }

    private static bool HasParentSegment(string path) => path.Split('/', '\\').Contains("..");

    private static bool IsInside(string full, string root) =>
        string.Equals(full, root, StringComparison.Ordinal)
        || full.StartsWith(Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static bool Refuse(string? path, string operation)
    {
        // A warning, not an error: an error line in the start-up window would start a repair.
        Debugger.LogWarning($"{operation}: path refused, it leaves the data folder: {path}");
        return false;
    }
}
