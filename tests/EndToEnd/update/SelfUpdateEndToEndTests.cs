using DevServer.Http;
using EndToEnd.Launch;
using Packer.Packing;

namespace EndToEnd.Update;

/// <summary>
/// The demo's two releases, as ./run.sh packs them: the client starts headless on the older install
/// package, updates its resources from the dev server's file server, restarts on them and shows the newer
/// release's first screen; a second run finds nothing to update.
/// </summary>
public sealed class SelfUpdateEndToEndTests : IDisposable
{
    private readonly DemoContent _demo = new();

    public void Dispose() => _demo.Dispose();

    private string Served => Path.Combine(_demo.Root, "server");

    private string NewContent => Path.Combine(_demo.Root, "content-next");

    [Fact]
    public void The_older_client_updates_to_the_newer_release_and_a_second_run_finds_nothing()
    {
        Directory.CreateDirectory(Served);
        using var server = HttpFileServer.Start(Served);
        _demo.Pack();
        Overlay(_demo.Content, NewContent, Path.Combine(_demo.Content, "next"));
        new ContentPacker().Pack(new PackOptions
        {
            ContentFolder = NewContent,
            OutputFolder = Path.Combine(_demo.Root, "out-next"),
            ServerFolder = Served,
            Release = new ReleaseOptions { BaseUrl = server.UrlOf("/"), OlderPackages = [_demo.Package] },
        });
        Directory.CreateDirectory(_demo.DataFolder);
        File.WriteAllText(Path.Combine(_demo.DataFolder, "devserver.txt"), $"update_url = {server.UrlOf("/")}\nresource_url = {server.UrlOf("/Android/")}\nupdate_confirm = auto\n");

        var first = ClientProcess.Run(_demo.HeadlessRun(900));
        var log = File.ReadAllText(_demo.LogFile);
        Assert.True(first.ExitCode == 0, first.Output + first.Error + log);
        Assert.DoesNotContain("[EXCEPTION]", log, StringComparison.Ordinal);
        Assert.Contains("demo: first screen of release 1", log, StringComparison.Ordinal);
        Assert.Contains("demo: update step 8 (waits)", log, StringComparison.Ordinal);
        Assert.Contains("demo: update step 15 (waits)", log, StringComparison.Ordinal);
        Assert.Contains("demo: first screen of release 2", log, StringComparison.Ordinal);
        Assert.Contains("demo: update step 17", log, StringComparison.Ordinal);

        server.ClearRequests();
        var second = ClientProcess.Run(_demo.HeadlessRun(300));
        log = File.ReadAllText(_demo.LogFile);
        Assert.True(second.ExitCode == 0, second.Output + second.Error + log);
        Assert.DoesNotContain("demo: first screen of release 1", log, StringComparison.Ordinal);
        Assert.Contains("demo: first screen of release 2", log, StringComparison.Ordinal);
        Assert.Contains("demo: update step 17", log, StringComparison.Ordinal);
        Assert.DoesNotContain("demo: update step 8", log, StringComparison.Ordinal);
        Assert.Equal(0, server.RequestCount("/Android/NewResourceList.ab"));
    }

    private static void Overlay(string from, string to, string over)
    {
        foreach (var (source, root) in new[] { (from, from), (over, over) })
        {
            foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, file);
                if (root == from && relative.StartsWith("next" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                {
                    continue;
                }

                var target = Path.Combine(to, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target, true);
            }
        }
    }
}
