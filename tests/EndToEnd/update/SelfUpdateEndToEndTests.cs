/*
 * Packs two releases from one copy of the demo, serves the newer one from a file server inside the
 * test process, and lets client processes update themselves from it. Each test creates the served
 * folder, starts the server on it, and only then calls Publish, which writes the server's
 * addresses into the release and into the client's devserver.txt. Results are read from the log,
 * the files on disk and the server's request counts, which show what was really downloaded. The
 * data folder lasts through a test, so a later run starts from what an earlier one stored.
 */
using System.Globalization;
using DevServer.Http;
using EndToEnd.Launch;
using Engine.Settings;
using Packer.Packing;
using Shell.Resources;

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

    /// <summary>
    /// This folder and the two below lie under the demo's Root, so its Dispose removes them too.
    /// </summary>
    private string Served => Path.Combine(_demo.Root, "server");

    private string NewContent => Path.Combine(_demo.Root, "content-next");

    private string NewOutput => Path.Combine(_demo.Root, "out-next");

    /// <summary>Packs the installed release and, into the served folder, the newer one as ./run.sh does.</summary>
    private void Publish(HttpFileServer server, bool newClient, Action<string>? change = null)
    {
        // The installed release is packed first because the newer one names its package under
        // OlderPackages.
        _demo.Pack();
        // The newer content is the installed content with the files of its "next" folder laid over
        // it; a test's own change comes after that and so has the last word.
        Overlay(_demo.Content, NewContent, Path.Combine(_demo.Content, "next"));
        change?.Invoke(NewContent);
        if (newClient)
        {
            var package = Path.Combine(NewContent, "package.json");
            // Replace changes nothing if the text is not found, so the newer package.json must
            // hold the version in exactly this form. The new number 3.0 is also part of the patch
            // name the test looks for, 2.5_to_3.0.patch.
            File.WriteAllText(package, File.ReadAllText(package).Replace("\"codeVersion\": 2.5", "\"codeVersion\": 3.0", StringComparison.Ordinal));
        }

        new ContentPacker().Pack(new PackOptions
        {
            ContentFolder = NewContent,
            OutputFolder = NewOutput,
            ServerFolder = Served,
            Release = new ReleaseOptions { BaseUrl = server.UrlOf("/"), OlderPackages = [_demo.Package] },
        });
        Directory.CreateDirectory(_demo.DataFolder);
        // Points the client at this server, whose address is known only once it runs, and has
        // updates confirmed automatically, as a headless run has nobody to ask.
        File.WriteAllText(Path.Combine(_demo.DataFolder, "devserver.txt"), $"update_url = {server.UrlOf("/")}\nresource_url = {server.UrlOf("/Android/")}\nupdate_confirm = auto\n");
    }

    [Fact]
    public void A_new_client_is_patched_checked_installed_and_started_with_the_same_arguments()
    {
        Directory.CreateDirectory(Served);
        using var server = HttpFileServer.Start(Served);
        Publish(server, newClient: true);

        var run = ClientProcess.Run(_demo.HeadlessRun(600));
        var log = File.ReadAllText(_demo.LogFile);
        Assert.True(run.ExitCode == 0, run.Output + run.Error + log);
        // The update replaces the installed package itself, and it must match the newer release's
        // package byte for byte.
        Assert.Equal(File.ReadAllBytes(Path.Combine(NewOutput, "game.apk")), File.ReadAllBytes(_demo.Package));
        // One request for the patch and none for the .apk path show that the new package was built
        // from the old one and the patch.
        Assert.True(server.RequestCount("/patch/2.5_to_3.0.patch") == 1, string.Join(", ", server.RequestCounts().Select(p => p.Key + "=" + p.Value)));
        Assert.Equal(0, server.RequestCount("/patch/_.apk"));

        // The log is the restarted client's: the new package's scripts, and nothing left to update.
        Assert.Contains("demo: first screen of release 2", log, StringComparison.Ordinal);
        Assert.Contains("demo: update step 17", log, StringComparison.Ordinal);
        // Each client reports its frames once when it ends, so two reports, three pieces less one,
        // stand for the client that updated and the one it started.
        Assert.Equal(2, run.Output.Split("Client: ran ").Length - 1);
    }

    /// <summary>The stored download choice: one by one, or grouped ranges of the server's archives for the update.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void The_older_client_updates_to_the_newer_release_and_a_second_run_finds_nothing(int downloadType)
    {
        Directory.CreateDirectory(Served);
        using var server = HttpFileServer.Start(Served);
        Publish(server, newClient: false);
        // The choice must be stored before the first run, in the data folder that Publish has
        // created.
        var settings = new Engine.Settings.SettingsStore(Path.Combine(_demo.DataFolder, Engine.StoredSettings.FileName));
        settings.SetInt("DOWNlOAD_TYPE", downloadType);
        Assert.True(settings.Save());

        var first = ClientProcess.Run(_demo.HeadlessRun(900));
        var log = File.ReadAllText(_demo.LogFile);
        Assert.True(first.ExitCode == 0, first.Output + first.Error + log);
        // Counts requests for archives only: with choice 0 there must be none, with choice 3 at
        // least one, so the update is also known to have gone the chosen way.
        var archiveRequests = server.RequestCounts().Where(p => p.Key.EndsWith(".pak", StringComparison.Ordinal)).Sum(p => p.Value);
        Assert.True(downloadType == 0 ? archiveRequests == 0 : archiveRequests > 0, string.Join(", ", server.RequestCounts().Select(p => p.Key + "=" + p.Value)));
        Assert.DoesNotContain("[EXCEPTION]", log, StringComparison.Ordinal);
        // One run's log holds both releases: the older first screen, the update's waiting steps,
        // and the newer first screen after the restart on the new resources.
        Assert.Contains("demo: first screen of release 1", log, StringComparison.Ordinal);
        Assert.Contains("demo: update step 8 (waits)", log, StringComparison.Ordinal);
        Assert.Contains("demo: update step 15 (waits)", log, StringComparison.Ordinal);
        Assert.Contains("demo: first screen of release 2", log, StringComparison.Ordinal);
        Assert.Contains("demo: update step 17", log, StringComparison.Ordinal);

        // Clears the counts of the first run, so the zero checked below speaks of the second run
        // alone.
        server.ClearRequests();
        var second = ClientProcess.Run(_demo.HeadlessRun(300));
        log = File.ReadAllText(_demo.LogFile);
        Assert.True(second.ExitCode == 0, "exit code " + second.ExitCode + ": " + second.Output + second.Error + log);
        // The second run begins on the resources stored by the first and never shows the older
        // release, although the installed package is still the old one.
        Assert.DoesNotContain("demo: first screen of release 1", log, StringComparison.Ordinal);
        Assert.Contains("demo: first screen of release 2", log, StringComparison.Ordinal);
        Assert.Contains("demo: update step 17", log, StringComparison.Ordinal);
        Assert.DoesNotContain("demo: update step 8", log, StringComparison.Ordinal);
        Assert.Equal(0, server.RequestCount("/Android/NewResourceList.ab"));
    }

    [Fact]
    public void A_client_killed_mid_download_resumes_from_its_journal_and_fetches_only_what_was_missing()
    {
        Directory.CreateDirectory(Served);
        using var server = HttpFileServer.Start(Served);
        // Gives the names Extra/Paced00.bytes to Extra/Paced15.bytes. They are added to the newer
        // content only, so the client has to download every one of them.
        var extras = Enumerable.Range(0, 16).Select(i => "Extra/Paced" + i.ToString("00", CultureInfo.InvariantCulture) + ".bytes").ToArray();
        Publish(server, newClient: false, content =>
        {
            Directory.CreateDirectory(Path.Combine(content, "raw", "Extra"));
            foreach (var extra in extras)
            {
                // The name at the start makes each file's content different, so a mix-up would
                // show in the comparison at the end. Each file has 19 + 3000 = 3019 characters,
                // about three seconds at the pace set below.
                File.WriteAllText(Path.Combine(content, "raw", extra), extra + new string('x', 3000));
            }
        });

        // Three seconds a file, five at a time: the first journal save comes after six seconds, well before the end.
        var urls = extras.ToDictionary(e => e, e => "/Android/" + ResourceNaming.Key(e) + ".bytes");
        // Sixteen files, five at a time, take four rounds or about twelve seconds, so a save after
        // six seconds finds some files done and others missing.
        foreach (var url in urls.Values)
        {
            server.SetFault(url, HttpFault.Paced(1000));
        }

        var journal = Path.Combine(_demo.DataFolder, "files", "NewResourceList.ab");
        using (var client = ClientProcess.Start(_demo.HeadlessRun(6000)))
        {
            try
            {
                var deadline = DateTime.UtcNow.AddSeconds(120);
                // The short pause between looks lets the kill follow soon after the save. A client
                // that ended by itself, or two minutes without a save, fails the test with the log
                // as its message.
                while (!JournalSaved(journal))
                {
                    Assert.True(DateTime.UtcNow < deadline && !client.HasExited, "no journal save before the end: " + ReadShared(_demo.LogFile));
                    Thread.Sleep(20);
                }
            }
            finally
            {
                client.Kill(); // SIGKILL: no finally block of the client runs
                client.WaitForExit();
            }
        }

        var saved = Catalogue(journal);
        // The journal lists resources by key, so an extra counts as recorded if its key is there.
        var journalled = extras.Where(e => saved.Resources.ContainsKey(ResourceNaming.Key(e))).ToHashSet();
        // The journal must hold some extras but not all: with none the second run would be a plain
        // download, and with all there would be nothing left to resume.
        Assert.NotEmpty(journalled);
        Assert.NotEqual(extras.Length, journalled.Count);

        // The second run downloads at full speed, and its requests are counted from zero.
        server.ClearFaults();
        server.ClearRequests();
        var second = ClientProcess.Run(_demo.HeadlessRun(900));
        var log = File.ReadAllText(_demo.LogFile);
        Assert.True(second.ExitCode == 0, "exit code " + second.ExitCode + ": " + second.Output + second.Error + log);
        Assert.Contains("demo: first screen of release 2", log, StringComparison.Ordinal);
        foreach (var extra in extras)
        {
            // A file that arrived whole after the last save may be found on disk instead of fetched again.
            var requests = server.RequestCount(urls[extra]);
            Assert.True(journalled.Contains(extra) ? requests == 0 : requests <= 1, extra + ": " + string.Join(", ", server.RequestCounts().Select(p => p.Key + "=" + p.Value)));
            var key = ResourceNaming.Key(extra);
            // Whether it came in the first run or the second, each extra must end up complete and
            // equal to its source.
            Assert.Equal(File.ReadAllText(Path.Combine(NewContent, "raw", extra)), File.ReadAllText(Path.Combine(_demo.DataFolder, "files", ResourceNaming.FileName(key, ".bytes"))));
        }
    }

    // A save is whole once its log line is out and its temporary file has been copied over and deleted.
    private bool JournalSaved(string journal) =>
        ReadShared(_demo.LogFile).Contains("SaveResourceList!!!!!!", StringComparison.Ordinal) && !File.Exists(journal + ".ab") && File.Exists(journal);

    /// <summary>
    /// Reads a file the running client may hold open for writing. A missing or momentarily blocked
    /// file gives an empty string, so the polling loop simply looks again.
    /// </summary>
    private static string ReadShared(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>
    /// Reads the journal as a protobuf message; broken data makes the parser throw, so it is called
    /// only after the client has ended.
    /// </summary>
    private static Base.NewResourceDatas Catalogue(string path) => Base.NewResourceDatas.Parser.ParseFrom(File.ReadAllBytes(path));

    private static void Overlay(string from, string to, string over)
    {
        // The base files are copied first and the overlay second, so where both have a file the
        // overlay's version wins.
        foreach (var (source, root) in new[] { (from, from), (over, over) })
        {
            foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(root, file);
                // Leaves the overlay's folder out of the base pass, or the newer content would
                // also contain a "next" folder. The separator in the test keeps a name such as
                // "next.txt". In the second pass next/lua/Main.lua is relative to "next" and lands
                // at lua/Main.lua.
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
