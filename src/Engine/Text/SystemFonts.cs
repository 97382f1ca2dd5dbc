using Engine.Rendering;

namespace Engine.Text;

/// <summary>Finds the default font chain among the fonts installed on the machine: Latin, then CJK, then emoji.</summary>
public static class SystemFonts
{
    /// <summary>File names in fallback order; the first file found of each group joins the chain.</summary>
    public static IReadOnlyList<IReadOnlyList<string>> DefaultChain { get; } =
    [
        ["DejaVuSans.ttf"],
        ["DroidSansFallbackFull.ttf", "DroidSansFallback.ttf"],
        ["NotoColorEmoji.ttf", "NotoEmoji-Regular.ttf"],
    ];

    /// <summary>The folders searched, user folders first.</summary>
    public static IReadOnlyList<string> SearchFolders()
    {
        var folders = new List<string>();
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) && !string.IsNullOrEmpty(home))
        {
            dataHome = Path.Combine(home, ".local", "share");
        }

        if (!string.IsNullOrEmpty(dataHome))
        {
            folders.Add(Path.Combine(dataHome, "fonts"));
        }

        if (!string.IsNullOrEmpty(home))
        {
            folders.Add(Path.Combine(home, ".fonts"));
        }

        folders.Add("/usr/local/share/fonts");
        folders.Add("/usr/share/fonts");
        return folders;
    }

    /// <summary>The full path of the first file with that name under the search folders, or null.</summary>
    public static string? Find(string fileName)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 4 };
        foreach (var folder in SearchFolders())
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }

            var match = Directory.EnumerateFiles(folder, fileName, options).FirstOrDefault();
            if (match is not null)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>Builds the default font from the faces found; a face that is missing or does not load is left out.</summary>
    public static Font LoadDefault()
    {
        var faces = new List<byte[]>();
        foreach (var group in DefaultChain)
        {
            foreach (var name in group)
            {
                var path = Find(name);
                var data = path is null ? null : TryRead(path);
                if (data is not null && SfntHeader.TryGetFaceOffset(data, 0, out _))
                {
                    faces.Add(data);
                    break;
                }
            }
        }

        return new Font("Default", faces);
    }

    private static byte[]? TryRead(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
