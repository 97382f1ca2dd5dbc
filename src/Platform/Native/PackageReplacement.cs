namespace Platform.Native;

/// <summary>
/// Replaces a file atomically: the new content is copied beside the target, checked there, and renamed
/// over the target, so the target is always either the old file or the whole new one.
/// </summary>
public static class PackageReplacement
{
    public const string StagingSuffix = ".installing";

    /// <param name="check">Given the staged copy; returns null to accept it or the reason to refuse it.</param>
    /// <returns>Null when the target was replaced, else the reason it was not (the target is untouched).</returns>
    public static string? Replace(string source, string target, Func<string, string?> check)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(check);
        var staged = target + StagingSuffix;
        try
        {
            if (!File.Exists(source))
            {
                return "the new file does not exist";
            }

            File.Copy(source, staged, overwrite: true);
            if (check(staged) is { } refusal)
            {
                File.Delete(staged);
                return refusal;
            }

            File.Move(staged, target, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(staged);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // The staged copy stays; the next replace overwrites it.
            }

            return e.Message;
        }
    }
}
