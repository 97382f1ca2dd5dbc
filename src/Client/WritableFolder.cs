namespace Client;

/// <summary>Whether files can be created in a folder, tried with a real file: permissions alone do not say (root writes anyway, a read-only mount refuses anyway).</summary>
public static class WritableFolder
{
    /// <summary>Why no file can be created in <paramref name="folder"/>, or null when one can.</summary>
    public static string? Problem(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (File.Exists(folder))
        {
            return "it is a file, not a folder";
        }

        if (!Directory.Exists(folder))
        {
            return "it does not exist";
        }

        var probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            return "it is not writable: " + e.Message;
        }
        catch (IOException e)
        {
            return "no file can be created in it: " + e.Message;
        }
    }
}
