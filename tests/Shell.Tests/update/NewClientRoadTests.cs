/*
 * Drives the self-update from the offer of a new client to its installation or to the browser
 * page, with a real release served locally. Published prepares and serves the release, ToOffer
 * walks the manager up to the offer, and the tests then confirm, inject faults and compare the
 * recorded steps. Steps are texts: a state number, "manual" where the manager waits for a
 * confirmation, or "fail" with a value; Take returns those recorded so far, so each check covers
 * only what came since the last one. The tests also compare the installed package's bytes, which
 * must change only after an archive has passed its check.
 */
using System.Text.Json.Nodes;
using Base;
using DevServer.Http;
using Engine;
using Shell.Resources;
using Shell.Tests.Core;

namespace Shell.Tests.Update;

/// <summary>The new-client roads: the patch, the full archive, the browser, the install and the start scan.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class NewClientRoadTests
{
    /// <summary>
    /// Code version 3.0 is above the 2.5 that Published gives the running client, which is what
    /// leads to a new client instead of a resource update.
    /// </summary>
    private static void Version3(string content) =>
        File.WriteAllText(Path.Combine(content, "package.json"), """{"identifier":"com.test.tarn","versionCode":4,"versionName":"3.0","codeVersion":3.0}""");

    /// <summary>
    /// Order matters: adjust changes the release first, then the gateway is made from it, and the
    /// new version is published last.
    /// </summary>
    private static UpdateBed Published(Action<UpdateBed>? adjust = null, bool patches = true)
    {
        var bed = new UpdateBed();
        ResourceManager.CodeVersion = 2.5f;
        if (patches)
        {
            // Naming the installed package as an older one makes the release carry a patch from
            // it. Without this the offer is the full archive, state 13 instead of 11.
            bed.Release = bed.Release with { OlderPackages = [InstallPackage.Path] };
        }

        adjust?.Invoke(bed);
        bed.SetGateway(Packer.Packing.ReleaseStage.Gateway(bed.Release));
        bed.PublishNew(Version3);
        return bed;
    }

    private static void ToOffer(UpdateBed bed)
    {
        bed.Start();
        bed.RunUntilStep("2 manual");
        bed.Confirm();
        // Either offer ends the wait, so the caller must check which one came.
        bed.RunUntil(() => bed.Steps.Any(s => s.StartsWith("11 manual", StringComparison.Ordinal) || s.StartsWith("13 manual", StringComparison.Ordinal)), "the new-client offer");
    }

    private static string PatchConfigPath(UpdateBed bed) => Path.Combine(bed.Served, "patch/patchs.txt");

    [Fact]
    public void The_patch_road_builds_checks_and_installs_the_new_client_and_restarts()
    {
        using var bed = Published();
        // The full archive of the new version: the client built from the patch must equal it byte
        // for byte.
        var newPackage = File.ReadAllBytes(Path.Combine(bed.Served, "patch/_.apk"));
        ToOffer(bed);
        var steps = bed.Take();
        // The last step also carries a value after "11 manual", so it is checked by its start
        // only.
        Assert.Equal(["0", "1", "2 manual", "3", "4", "10"], steps[..^1]);
        Assert.StartsWith("11 manual ", steps[^1]);

        bed.Confirm();
        bed.RunUntilStep("14 manual");
        Assert.Equal(["12", "14", "14 manual"], bed.Take());
        Assert.True(newPackage.SequenceEqual(File.ReadAllBytes(InstallPackage.Path)), string.Join(" | ", bed.Bed.Errors));
        Assert.Contains("restart process", bed.Trace);
        // The patch is no longer needed once the client is built, but the client itself stays on
        // disk for the next start.
        Assert.False(File.Exists(bed.Manager.PatchFilePath));
        Assert.True(File.Exists(bed.Manager.NewClientPath));

        // The next start of the old client finds the checked archive and installs it at once.
        SelfUpdateManager.ResetForTests();
        // Resetting clears the manager's static state as a new process would, so only the files
        // and stored settings can lead straight to state 14.
        bed.Start();
        Assert.Equal(["14", "14 manual"], bed.Take());
    }

    [Fact]
    public void A_patched_client_with_the_wrong_md5_is_deleted_then_the_full_archive_must_match_too()
    {
        using var bed = Published();
        var config = JsonNode.Parse(File.ReadAllText(PatchConfigPath(bed)))!;
        // The patch stays intact and can be applied, but the result no longer matches the recorded
        // md5. The full archive is checked against the same value and fails too.
        config["channels"]![0]!["md5_all"] = new string('0', 32);
        File.WriteAllText(PatchConfigPath(bed), config.ToJsonString());
        // Kept to prove at the end that neither failed archive was installed.
        var installed = File.ReadAllBytes(InstallPackage.Path);
        ToOffer(bed);
        bed.Take();
        bed.Confirm();
        bed.RunUntilStep("fail 100");
        Assert.Equal(["12", "fail 100"], bed.Take());
        // A client that fails its check must not stay, or a later start could find it.
        Assert.False(File.Exists(bed.Manager.NewClientPath));

        // The patch is gone, so the retry downloads the full archive, which does not match either: the browser road.
        bed.Confirm();
        bed.RunUntilStep("9 manual");
        Assert.Equal(["13", "9", "9 manual"], bed.Take());
        Assert.False(File.Exists(bed.Manager.NewClientPath));
        Assert.Equal(installed, File.ReadAllBytes(InstallPackage.Path));
        Assert.Equal([bed.Release.BaseUrl + "newclient.html?sdk=desktop&platform=linux&channel=dev"], bed.Opened);
    }

    [Fact]
    public void A_short_patch_fails_state_11_and_a_second_confirmation_during_the_download_takes_the_full_archive()
    {
        using var bed = Published();
        var patchUrl = "/patch/2.5_to_3.0.patch";
        // Only 5 bytes of the patch arrive, so the download fails before anything is built.
        bed.Server.SetFault(patchUrl, HttpFault.ShortBody(5));
        ToOffer(bed);
        bed.Take();
        bed.Confirm();
        bed.RunUntilStep("fail 0");
        Assert.Equal(UpdateState.DownloadNewClientPatch, bed.Manager.CurrentStep.State);

        // The long stall keeps the retry in its download, which leaves time for the second
        // confirmation.
        bed.Server.SetFault(patchUrl, HttpFault.Stall(0, TimeSpan.FromSeconds(20)));
        bed.Take();
        bed.Confirm();
        // Counts add up over the whole test, so the requests of the failed attempt are included
        // and the stalled one is at least the third.
        bed.RunUntil(() => bed.Server.RequestCount(patchUrl) >= 3, "the stalled patch request");
        bed.Confirm();
        bed.RunUntilStep("14 manual");
        Assert.Equal(["13", "14", "14 manual"], bed.Take());
        Assert.Contains("restart process", bed.Trace);
        // Gives the abandoned patch download some frames in which it could still report; step 12
        // must not appear after the full archive took over.
        for (var i = 0; i < 5; i++)
        {
            bed.Bed.Loop.RunFrame();
        }

        Assert.DoesNotContain("12", bed.Steps);
    }

    [Fact]
    public void A_full_archive_that_never_arrives_opens_the_download_page_with_escaped_values()
    {
        // The space and the ampersand must come out as %20 and %26, or the value would break the
        // query of the page's address.
        using var bed = Published(b => b.Release = b.Release with { Sdk = "a b&c" }, patches: false);
        // The offer still appears, but the download behind it finds no file and ends in state 9,
        // the browser.
        File.Delete(Path.Combine(bed.Served, "patch/_.apk"));
        ToOffer(bed);
        Assert.StartsWith("13 manual ", bed.Take()[^1]);
        bed.Confirm();
        bed.RunUntilStep("9 manual");
        Assert.Equal(["9", "9 manual"], bed.Take());
        Assert.Equal([bed.Release.BaseUrl + "newclient.html?sdk=a%20b%26c&platform=linux&channel=dev"], bed.Opened);
        // State 9 stays open: each confirmation opens the page again.
        bed.Confirm();
        Assert.Equal(2, bed.Opened.Count);
    }

    [Fact]
    public void Without_a_patch_configuration_the_full_archive_is_downloaded_but_never_installed_unchecked()
    {
        using var bed = Published(patches: false);
        // Without the configuration there is no md5 to compare with, so even a complete download
        // ends at the browser and not at the install.
        File.Delete(PatchConfigPath(bed));
        var installed = File.ReadAllBytes(InstallPackage.Path);
        ToOffer(bed);
        Assert.Equal("13 manual 50000", bed.Take()[^1]);
        bed.Confirm();
        bed.RunUntilStep("9 manual");
        Assert.Equal(installed, File.ReadAllBytes(InstallPackage.Path));
        Assert.DoesNotContain("restart process", bed.Trace);
    }

    [Fact]
    public void An_invalid_patch_configuration_is_a_road_not_an_exception()
    {
        using var bed = Published();
        File.WriteAllText(PatchConfigPath(bed), "{ not json");
        ToOffer(bed);
        Assert.Equal("13 manual 50000", bed.Take()[^1]);
        // The unreadable configuration must not be left in the data folder.
        Assert.False(File.Exists(Path.Combine(bed.Bed.Persistent, "patchs.txt")));
    }

    [Fact]
    public void The_start_scan_installs_only_a_recorded_archive_and_deletes_every_other()
    {
        using var bed = new UpdateBed();
        ResourceManager.CodeVersion = 2.5f;
        var folder = bed.Bed.Persistent;
        // A real package with a fitting name, but with no record of a passed check, so it is
        // deleted like the other two.
        File.WriteAllBytes(Path.Combine(folder, "3_game.apk"), File.ReadAllBytes(InstallPackage.Path));
        File.WriteAllText(Path.Combine(folder, "2_game.apk"), "old");
        File.WriteAllText(Path.Combine(folder, "x_game.apk"), "odd");
        bed.Start();
        // Step 0 shows that the normal start went on after the scan.
        Assert.Equal("0", bed.Take()[0]);
        Assert.Empty(Directory.GetFiles(folder, "*.apk"));

        var kept = Path.Combine(folder, "3_game.apk");
        File.WriteAllBytes(kept, File.ReadAllBytes(InstallPackage.Path));
        // The record joins file name and md5 with a bar; the scan installs an archive only if both
        // match.
        StoredSettings.SetString(SelfUpdateManager.CheckedClientKey, "3_game.apk|" + FileHelper.GetFileMd5(kept));
        SelfUpdateManager.ResetForTests();
        bed.Start();
        Assert.Equal(["14", "14 manual"], bed.Take());
        // Equals the number that leads the file name, 3_game.apk.
        Assert.Equal(3, bed.Manager.TargetVersion);

        // The same name with other bytes than were checked is not installed.
        File.WriteAllText(kept, "swapped");
        // The record is still stored at this point, so only the comparison of the md5 can reject
        // the changed file.
        SelfUpdateManager.ResetForTests();
        bed.Start();
        Assert.Equal("0", bed.Take()[0]);
        Assert.False(File.Exists(kept));
    }
}
