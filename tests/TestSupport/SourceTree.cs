using System.Reflection;
using System.Text.RegularExpressions;

namespace TestSupport;

/// <summary>
/// Reads the repository's C# sources, to keep rules the compiler sees only per project: which folders of a
/// project may name a library's namespace.
/// </summary>
public static partial class SourceTree
{
    public static string Root { get; } = typeof(SourceTree).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "RepositoryRoot").Value!;

    /// <summary>
    /// The files of the project folder (relative to the root) outside <paramref name="allowedFolder"/> whose code
    /// names one of the namespaces, and every file of the folder that imports one of them for the whole project
    /// (a global using, in code or in the project file). Paths are relative to the root.
    /// </summary>
    public static IReadOnlyList<string> FilesNaming(string projectFolder, string allowedFolder, params string[] namespaces)
    {
        var project = Path.Combine(Root, projectFolder);
        var allowed = Path.Combine(project, allowedFolder) + Path.DirectorySeparatorChar;
        var names = string.Join('|', namespaces.Select(Regex.Escape));
        var naming = new Regex($@"\b({names})\b");
        var global = new Regex($@"\bglobal\s+using\s+(static\s+)?(\w+\s*=\s*)?({names})\b|<Using\s+Include=""({names})\b");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(project, "*.*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(project, file);
            var first = relative.Split(Path.DirectorySeparatorChar)[0];
            if (first is "bin" or "obj" || !(file.EndsWith(".cs", StringComparison.Ordinal) || file.EndsWith(".csproj", StringComparison.Ordinal)))
            {
                continue;
            }

            var code = WithoutCommentsAndStrings(File.ReadAllText(file));
            var inAllowed = file.StartsWith(allowed, StringComparison.Ordinal);
            if (global.IsMatch(code) || (!inAllowed && file.EndsWith(".cs", StringComparison.Ordinal) && naming.IsMatch(code)))
            {
                found.Add(Path.GetRelativePath(Root, file));
            }
        }

        return found;
    }

    private static string WithoutCommentsAndStrings(string code) => CommentOrString().Replace(code, " ");

    // Line and block comments, XML comments, and plain, verbatim and interpolated string literals.
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|<!--.*?-->|@""(?:[^""]|"""")*""|\$?""(?:[^""\\\n]|\\.)*""", RegexOptions.Singleline)]
    private static partial Regex CommentOrString();
}
