/*
 * Builds a throwaway content folder on disk for the packer tests. The constructor makes a fresh
 * temporary root with an empty content folder in it, and the chained With calls fill that folder.
 * Output folders are siblings of the content folder, so packed results never become input of a
 * later pack. Dispose deletes the root with both.
 */
using System.Text;

namespace Packer.Tests.Packing;

/// <summary>A content folder in a temporary folder, written file by file.</summary>
public sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Directory.CreateTempSubdirectory("packer-tests-").FullName;
        Content = Path.Combine(Root, "content");
        Directory.CreateDirectory(Content);
    }

    public string Root { get; }

    public string Content { get; }

    /// <summary>
    /// Only composes the path and creates nothing, so a test can check that a refused pack left no
    /// folder.
    /// </summary>
    public string Output(string name = "out") => Path.Combine(Root, name);

    public ContentFolder With(string relative, string text) => With(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Writes over an existing file, so a later call for package.json replaces the one Minimal
    /// wrote.
    /// </summary>
    public ContentFolder With(string relative, byte[] bytes)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    /// <summary>The smallest content that packs: a manifest and one script.</summary>
    public static ContentFolder Minimal() => new ContentFolder()
        .With("package.json", """{"identifier":"com.test.pack","versionCode":57,"versionName":"5.7"}""")
        .With("lua/Main.lua", "return 1");

    /// <summary>The repository's demo content folder.</summary>
    public static string DemoFolder()
    {
        // Single throws unless the test assembly carries exactly one RepositoryRoot entry.
        var root = typeof(ContentFolder).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>()
            .Single(a => a.Key == "RepositoryRoot").Value!;
        return Path.Combine(root, "demo");
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
