using System.Runtime.CompilerServices;
using Packer.Packing;
using Shell.Resources;

namespace EndToEnd.Launch;

/// <summary>A copy of the demo game's content folder in a temporary folder, changed by a test and packed by the packer.</summary>
public sealed class DemoContent : IDisposable
{
    public DemoContent()
    {
        Root = Directory.CreateTempSubdirectory("launch-e2e-").FullName;
        Content = Path.Combine(Root, "content");
        Output = Path.Combine(Root, "out");
        DataFolder = Path.Combine(Root, "data");
        Copy(Path.Combine(RepositoryRoot(), "demo"), Content);
    }

    public string Root { get; }

    public string Content { get; }

    public string Output { get; }

    /// <summary>The writable data folder the client runs share.</summary>
    public string DataFolder { get; }

    public string Package => Path.Combine(Output, InstallPackage.DefaultFileName);

    public string LogFile => Path.Combine(DataFolder, "log.txt");

    public DemoContent With(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public string Read(string relative) => File.ReadAllText(Path.Combine(Content, relative));

    /// <summary>Packs the content with the packer's own classes, bundles included.</summary>
    public void Pack() => new ContentPacker().Pack(new PackOptions { ContentFolder = Content, OutputFolder = Output });

    /// <summary>The client's arguments for a headless run of some frames on this package and data folder.</summary>
    public string[] HeadlessRun(int frames) =>
        ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--package", Package, "--data-dir", DataFolder];

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The repository: above this source file when the build kept its path, else above the test's or the working folder.</summary>
    private static string RepositoryRoot([CallerFilePath] string source = "")
    {
        foreach (var start in new[] { Path.GetDirectoryName(source), AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = string.IsNullOrEmpty(start) ? null : new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "GameShell.slnx")))
                {
                    return dir.FullName;
                }
            }
        }

        throw new InvalidOperationException("the repository root (GameShell.slnx) was not found");
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
