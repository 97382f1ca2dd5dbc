namespace Client;

/// <summary>The file that <c>--screenshot</c> names, checked before the run so that a bad path is not found only after all its frames.</summary>
public static class ScreenshotTarget
{
    /// <summary>Why the last frame cannot be written to <paramref name="path"/>, or null when its folder exists and takes new files.</summary>
    public static string? Problem(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            return $"{full} is a folder, not a file";
        }

        var folder = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(folder))
        {
            return $"{full} has no folder";
        }

        return WritableFolder.Problem(folder) is { } why ? $"the folder {folder} cannot take the file: {why}" : null;
    }
}
