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

    /// <summary>
    /// Every type declared at the top of a C# file of the project folder (relative to the root): the file's folder
    /// relative to the project, the file's namespace (empty for the global one) and the type's name.
    /// </summary>
    public static IReadOnlyList<(string Folder, string Namespace, string Name)> TopLevelTypes(string projectFolder)
    {
        var project = Path.Combine(Root, projectFolder);
        var found = new List<(string, string, string)>();
        foreach (var file in Directory.EnumerateFiles(project, "*.cs", SearchOption.AllDirectories))
        {
            var folder = Path.GetDirectoryName(Path.GetRelativePath(project, file)) ?? "";
            var first = folder.Split(Path.DirectorySeparatorChar)[0];
            if (first is "bin" or "obj")
            {
                continue;
            }

            var code = WithoutCommentsAndStrings(File.ReadAllText(file));
            var ns = FileNamespace().Match(code) is { Success: true } m ? m.Groups[1].Value : "";
            foreach (Match type in TopLevelDeclaration().Matches(code))
            {
                found.Add((folder.Replace(Path.DirectorySeparatorChar, '/'), ns, type.Groups[1].Value));
            }
        }

        return found;
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex FileNamespace();

    // A declaration that starts a line: with file-scoped namespaces, only top-level types do.
    [GeneratedRegex(@"^(?:(?:public|internal|static|sealed|abstract|partial|readonly|unsafe|file|ref)\s+)*(?:record\s+struct|record\s+class|class|struct|interface|enum|record|delegate\s+[\w<>\[\]?,.]+)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelDeclaration();

    private static string WithoutCommentsAndStrings(string code) => CommentOrString().Replace(code, " ");

    // Line and block comments, XML comments, and plain, verbatim and interpolated string literals.
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|<!--.*?-->|@""(?:[^""]|"""")*""|\$?""(?:[^""\\\n]|\\.)*""", RegexOptions.Singleline)]
    private static partial Regex CommentOrString();
}
