namespace Client;

/// <summary>The writable data folder: created when missing, and refused with the reason when it cannot be written.</summary>
public static class DataFolder
{
    /// <summary>Why <paramref name="folder"/> cannot serve as the data folder, or null once it exists and is writable.</summary>
    public static string? Prepare(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (File.Exists(folder))
        {
            return "it is a file, not a folder";
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it cannot be created: " + e.Message;
        }

        return WritableFolder.Problem(folder);
    }
}
