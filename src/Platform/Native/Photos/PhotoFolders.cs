using Engine.Core;

namespace Platform.Native.Photos;

/// <summary>Where the desktop looks for the user's photos, and which files there are images.</summary>
public static class PhotoFolders
{
    /// <summary>Most files a picker lists from all its folders.</summary>
    public const int MaxListed = 500;

    /// <summary>
    /// The user's pictures folder: <c>XDG_PICTURES_DIR</c> from the environment, else from the user's folder
    /// settings (<c>~/.config/user-dirs.dirs</c>), else <c>~/Pictures</c>.
    /// </summary>
    public static string PicturesFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var fromEnvironment = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Expand(fromEnvironment, home);
        }

        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var settings = Path.Combine(string.IsNullOrEmpty(config) ? Path.Combine(home, ".config") : config, "user-dirs.dirs");
        try
        {
            if (File.Exists(settings))
            {
                foreach (var line in File.ReadLines(settings))
                {
                    var trimmed = line.Trim();
                    if (trimmed.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                    {
                        return Expand(trimmed["XDG_PICTURES_DIR=".Length..].Trim('"'), home);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Core.EngineLog.Warning($"user folder settings not read: {e.Message}");
        }

        return Path.Combine(home, "Pictures");
    }

    /// <summary>The PNG and JPEG files directly inside each folder that exists, by name within each folder, at most <see cref="MaxListed"/>.</summary>
    public static IReadOnlyList<string> ListImages(IEnumerable<string> folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        var found = new List<string>();
        foreach (var folder in folders.Distinct(StringComparer.Ordinal))
        {
            try
            {
                if (!Directory.Exists(folder))
                {
                    continue;
                }

                var files = Directory.EnumerateFiles(folder)
                    .Where(IsImageName)
                    .Order(StringComparer.Ordinal)
                    .Take(MaxListed - found.Count);
                found.AddRange(files);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Engine.Core.EngineLog.Warning($"photo folder {folder} not listed: {e.Message}");
            }

            if (found.Count >= MaxListed)
            {
                break;
            }
        }

        return found;
    }

    public static bool IsImageName(string path) =>
        Path.GetExtension(path).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg";

    private static string Expand(string path, string home) =>
        path.StartsWith("$HOME", StringComparison.Ordinal) ? home + path["$HOME".Length..] : path;
}
