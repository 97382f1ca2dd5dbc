/*
 * Drives SelfUpdateManager through whole update passes against a served release. A test publishes
 * a release with UpdateBed, calls Start, runs frames until a wanted step is reported, and calls
 * Confirm to go on from a manual step or to retry after a failure. Steps are recorded as text,
 * such as "3", "8 manual 1" or "fail 0", and Take returns those seen since the last Take and
 * clears them. Settings, the resource address and the manager are process-wide, which is why the
 * class belongs to the process state collection.
 */
using Base;
using DevServer.Http;
using Engine;
using Shell.Resources;
using Shell.Tests.Core;

namespace Shell.Tests.Update;

/// <summary>Every road of the self-update, on real HTTP against the dev server's file server.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SelfUpdateRoadTests
{
    private const string Button = "UI/Install/Button.controller";

    /// <summary>
    /// Edits one raw file in the content folder that PublishNew hands over, so the new release
    /// differs from the installed one by a single resource.
    /// </summary>
    private static void ChangeButton(string content) => File.WriteAllText(Path.Combine(content, "raw", Button), "button v2");

    /// <summary>
    /// The first pass downloads one file; the second compares against the adopted catalogue and
    /// goes from step 3 straight to 17, with no offer in between.
    /// </summary>
    [Fact]
    public void Changed_resources_arrive_the_catalogue_is_adopted_and_a_second_pass_finds_nothing()
    {
        using var bed = new UpdateBed();
        bed.PublishNew(ChangeButton);
        bed.Start();
        bed.RunUntilStep("2 manual");
        Assert.Equal(["0", "1", "2 manual"], bed.Take());
        bed.Confirm();
        Assert.Equal("2.5", LuaString(bed, "GatewayAsked"));
        // Matched by prefix because the offer's text also carries the number of files, here 1.
        bed.RunUntil(() => bed.Steps.Any(s => s.StartsWith("8 manual", StringComparison.Ordinal)), "the download offer");
        var offered = bed.Take();
        Assert.Equal(["3", "4", "6", "7", "8 manual 1"], offered);

        bed.Confirm();
        bed.RunUntilStep("17");
        Assert.Equal(["17"], bed.Take());
        // The update lands in the persistent folder under a name made from the resource's key, not
        // its path.
        Assert.Equal("button v2", File.ReadAllText(bed.Bed.Persistent + "/files/" + ResourceNaming.FileName(ResourceNaming.Key(Button), ".controller")));
        // The server's catalogue is only a working copy; once the update is adopted it must not
        // stay behind.
        Assert.False(File.Exists(SelfUpdateManager.ServerCataloguePath));
        Assert.Equal(0, StoredSettings.GetInt(SelfUpdateManager.FixGameClientTimesKey));
        Assert.True(bed.Progress.Count > 0);

        bed.Start();
        bed.RunUntilStep("2 manual");
        bed.Confirm();
        bed.RunUntilStep("17");
        Assert.Equal(["0", "1", "2 manual", "3", "17"], bed.Take());
    }

    /// <summary>
    /// Review mode alone does not shorten the pass: step 3 is left out only if the build is also
    /// not a mini build.
    /// </summary>
    [Theory]
    [InlineData(true, false, new[] { "0", "1", "2 manual", "17" })] // review mode on a full build ends after the gateway
    [InlineData(true, true, new[] { "0", "1", "2 manual", "3", "17" })]
    [InlineData(false, false, new[] { "0", "1", "2 manual", "3", "17" })]
    public void A_pass_with_nothing_new_ends_and_leaves_repair_mode(bool review, bool mini, string[] expected)
    {
        using var bed = new UpdateBed(installed: b => b.With("settings.json", mini ? """{"MiniBuild":true}""" : """{"MiniBuild":false}"""));
        bed.PublishNew(_ => { });
        var gateway = Packer.Packing.ReleaseStage.Gateway(bed.Release);
        gateway["isShenHe"] = review;
        bed.SetGateway(gateway);
        // All three counters start above zero, so the zeros at the end prove that the pass itself
        // cleared them.
        StoredSettings.SetInt(SelfUpdateManager.FixGameClientKey, 1);
        StoredSettings.SetInt(SelfUpdateManager.RestartTimesKey, 2);
        StoredSettings.SetInt(SelfUpdateManager.FixGameClientTimesKey, 1);
        bed.Start();
        bed.RunUntilStep("2 manual");
        bed.Confirm();
        bed.RunUntilStep("17");
        Assert.Equal(expected, bed.Take());
        Assert.Equal(review, bed.Client.isShenHe);
        Assert.Equal(0, StoredSettings.GetInt(SelfUpdateManager.FixGameClientKey));
        Assert.Equal(0, StoredSettings.GetInt(SelfUpdateManager.RestartTimesKey));
        Assert.Equal(0, StoredSettings.GetInt(SelfUpdateManager.FixGameClientTimesKey));
    }

    [Fact]
    public void Without_a_network_the_check_fails_and_the_callback_checks_again()
    {
        using var bed = new UpdateBed();
        bed.PublishNew(_ => { });
        bed.NetworkUp = false;
        bed.Start();
        // No frame has been run yet: the network check fails inside Start.
        Assert.Equal(["0", "fail 0"], bed.Take());
        bed.Confirm();
        // Confirming while the network is still down repeats the check and fails again, without a
        // new "0".
        Assert.Equal(["fail 0"], bed.Take());
        bed.NetworkUp = true;
        bed.Confirm();
        bed.RunUntilStep("2 manual");
        // The retry carries on from the failed check, so the list starts at "1".
        Assert.Equal(["1", "2 manual"], bed.Take());
    }

    [Fact]
    public void A_gateway_that_answers_503_first_is_fetched_from_the_mirror_or_on_retry()
    {
        using var bed = new UpdateBed();
        bed.PublishNew(_ => { });
        bed.Server.SetFault("/gateway.txt", HttpFault.Unavailable(1));
        bed.Start();
        // Either end is accepted: the gateway may come from another address within the same try,
        // or the try may fail and need a confirm.
        bed.RunUntil(() => bed.Steps.Contains("2 manual") || bed.Steps.Contains("fail 0"), "the gateway's end");
        if (bed.Steps.Contains("fail 0"))
        {
            bed.Take();
            bed.Confirm();
            bed.RunUntilStep("2 manual");
        }

        // The first request was answered with 503, so reaching step 2 takes at least one more.
        Assert.True(bed.Server.RequestCount("/gateway.txt") >= 2);
    }

    [Theory]
    [InlineData(null, 1)] // no configuration at all
    [InlineData("not json", 1)]
    [InlineData("""{"ports":["x"]}""", 1)]
    public void A_gateway_configuration_that_cannot_be_read_fails_with_code_1_and_sets_nothing(string? json, int code)
    {
        using var bed = new UpdateBed();
        bed.PublishNew(_ => { });
        bed.Client.ips.Add("kept");
        bed.SetGateway(json);
        // A marker value: it must survive, because a configuration that cannot be read may not
        // change the resource address.
        ResourceManager.ResourceUrl = "before";
        bed.Start();
        bed.RunUntilStep("2 manual");
        bed.Take();
        bed.Confirm();
        // Step 2 is reached even with an unreadable configuration; it is parsed within Confirm, so
        // the failure is there without running a frame.
        Assert.Equal(["fail " + code], bed.Take());
        Assert.Equal("before", ResourceManager.ResourceUrl);
    }

    [Fact]
    public void A_gateway_without_addresses_or_ports_counts_them_as_empty()
    {
        using var bed = new UpdateBed();
        bed.PublishNew(_ => { });
        var gateway = Packer.Packing.ReleaseStage.Gateway(bed.Release);
        // The keys are removed altogether, which differs from the unreadable "ports" value above:
        // absent is accepted, malformed is refused.
        gateway.Remove("ips");
        gateway.Remove("ports");
        bed.SetGateway(gateway);
        bed.Start();
        bed.RunUntilStep("2 manual");
        bed.Confirm();
        bed.RunUntilStep("17");
        Assert.Equal(bed.Release.BaseUrl + "Android/", ResourceManager.ResourceUrl);
        Assert.Empty(bed.Client.ips);
    }

    /// <summary>
    /// The code tells which check failed: a doubled space gives 1, a comma in the version gives 2,
    /// and a negative second number gives 3.
    /// </summary>
    [Theory]
    [InlineData("2.9  1 x", "fail 1")]
    [InlineData("2,9 1 x", "fail 2")]
    [InlineData("2.9 -1 x", "fail 3")]
    public void A_bad_version_file_gives_its_code_and_stays(string text, string expected)
    {
        using var bed = new UpdateBed();
        bed.PublishNew(_ => { });
        // Overwritten after PublishNew, which would otherwise put a good version file back.
        File.WriteAllText(Path.Combine(bed.Served, "Android/newversion.txt"), text);
        bed.Start();
        bed.RunUntilStep("2 manual");
        bed.Confirm();
        bed.RunUntilStep(expected);
        // The manager stays in the comparing state, and the downloaded file remains on disk.
        Assert.Equal(UpdateState.ComparServerVersion, bed.Manager.CurrentStep.State);
        Assert.True(File.Exists(Path.Combine(bed.Bed.Persistent, "newversion.txt")));
    }

    [Fact]
    public void An_old_version_file_is_never_taken_for_a_fresh_one()
    {
        using var bed = new UpdateBed();
        bed.PublishNew(_ => { });
        File.Delete(Path.Combine(bed.Served, "Android/newversion.txt"));
        // A well-formed file with a high version: if it were read after the failed download, the
        // pass would go on instead of ending in "fail 0" after step 3.
        File.WriteAllText(Path.Combine(bed.Bed.Persistent, "newversion.txt"), "9.0 1 left-over");
        bed.Start();
        bed.RunUntilStep("2 manual");
        bed.Confirm();
        bed.RunUntilStep("fail 0");
        Assert.Equal(["0", "1", "2 manual", "3", "fail 0"], bed.Take());
    }

    [Fact]
    public void A_server_that_drops_mid_catalogue_fails_state_6_and_a_retry_goes_on()
    {
        using var bed = new UpdateBed();
        bed.PublishNew(ChangeButton);
        bed.Server.SetFault("/Android/NewResourceList.ab", HttpFault.ShortBody(10));
        bed.Start();
        bed.RunUntilStep("2 manual");
        bed.Confirm();
        bed.RunUntilStep("fail 0");
        Assert.Equal(UpdateState.DownloadResourceList, bed.Manager.CurrentStep.State);
        bed.Server.ClearFaults();
        // Take drops the old steps before the retry, so the final list shows only what the retry
        // reported.
        bed.Take();
        bed.Confirm();
        bed.RunUntil(() => bed.Steps.Contains("8 manual 1"), "the download offer");
        // The catalogue is downloaded again without step 6 being reported a second time; the next
        // step seen is 7.
        Assert.Equal(["7", "8 manual 1"], bed.Take());
    }

    [Fact]
    public void A_data_file_alone_reloads_and_a_script_package_restarts()
    {
        using var bed = new UpdateBed();
        bed.PublishNew(c => File.WriteAllText(Path.Combine(c, "raw/Install/Unpackage/Data/Items.bytes"), "items v2"));
        bed.Start();
        bed.RunUntilStep("2 manual");
        bed.Confirm();
        bed.RunUntil(() => bed.Steps.Any(s => s.StartsWith("8 manual", StringComparison.Ordinal)), "the offer");
        bed.Confirm();
        bed.RunUntilStep("17");
        // Nothing was taken earlier in this pass, so the steps up to and including the offer are
        // cut off here.
        Assert.Equal(["16", "17"], bed.Take().SkipWhile(s => !s.StartsWith("8", StringComparison.Ordinal)).Skip(1));
        Assert.True(bed.Manager.NeedReload);

        // The next pass builds its list afresh: a script change restarts, and the earlier reload is forgotten.
        bed.PublishNew(c => File.WriteAllText(Path.Combine(c, "lua/Extra.lua"), "return 2"));
        // The same manager is started again, so a NeedReload left over from the first pass would
        // show up in the checks below.
        bed.Start();
        bed.RunUntilStep("2 manual");
        bed.Confirm();
        bed.RunUntil(() => bed.Steps.Any(s => s.StartsWith("8 manual", StringComparison.Ordinal)), "the offer");
        bed.Confirm();
        bed.RunUntilStep("15 manual");
        Assert.True(bed.Manager.NeedRestart);
        Assert.False(bed.Manager.NeedReload);
        // Step 15 waits for the user; the launch scene is loaded only after this confirm.
        bed.Confirm();
        Assert.Contains("scene:Launch", bed.Trace);
    }

    [Fact]
    public void Files_that_arrived_before_a_failure_are_journalled_and_a_retry_fetches_only_the_rest()
    {
        using var bed = new UpdateBed();
        var lost = "UI/Install/MessageBox/MessageBoxWindow.prefab";
        bed.PublishNew(c =>
        {
            ChangeButton(c);
            File.WriteAllText(Path.Combine(c, "raw", lost), "box v2");
        });
        var lostKey = ResourceNaming.Key(lost);
        var lostUrl = "/Android/" + lostKey + ".prefab";
        // Only this file's address is broken, so the button's file arrives in the same task while
        // this one ends after two bytes.
        bed.Server.SetFault(lostUrl, HttpFault.ShortBody(2));
        bed.Start();
        bed.RunUntilStep("2 manual");
        bed.Confirm();
        bed.RunUntil(() => bed.Steps.Any(s => s.StartsWith("8 manual", StringComparison.Ordinal)), "the offer");
        bed.Confirm();
        bed.RunUntilStep("fail 0");
        // Files that arrived have left the list; only the lost one is still to be fetched.
        Assert.Equal([lostKey], bed.Manager.NeedUpdateResources);

        // The client is ended mid-update and started again: the local catalogue holds what had arrived.
        SelfUpdateManager.ResetForTests();
        bed.Server.ClearFaults();
        // Clears the first run's request for the button, so the final count covers the second run
        // alone.
        bed.Server.ClearRequests();
        bed.Take();
        bed.Start();
        bed.RunUntilStep("2 manual");
        bed.Confirm();
        bed.RunUntil(() => bed.Steps.Any(s => s.StartsWith("8 manual", StringComparison.Ordinal)), "the offer");
        Assert.Equal([lostKey], bed.Manager.NeedUpdateResources);
        bed.Confirm();
        bed.RunUntilStep("17");
        Assert.Equal(0, bed.Server.RequestCount("/Android/" + ResourceNaming.Key(Button) + ".controller"));
    }

    [Fact]
    public void A_lost_network_fails_once_pauses_and_the_callback_resumes()
    {
        using var bed = new UpdateBed();
        bed.PublishNew(ChangeButton);
        // The answer sends nothing for a second, which keeps the download open while the network
        // is switched off.
        bed.Server.SetFault("/Android/" + ResourceNaming.Key(Button) + ".controller", HttpFault.Stall(0, TimeSpan.FromSeconds(1)));
        bed.Start();
        bed.RunUntilStep("2 manual");
        bed.Confirm();
        bed.RunUntil(() => bed.Steps.Any(s => s.StartsWith("8 manual", StringComparison.Ordinal)), "the offer");
        bed.Confirm();
        bed.NetworkUp = false;
        bed.RunUntilStep("fail 1");
        // Extra frames with the network still down: a failure reported once per frame would show
        // here.
        for (var i = 0; i < 5; i++)
        {
            bed.Bed.Loop.RunFrame();
        }

        Assert.Single(bed.Steps, "fail 1");
        bed.NetworkUp = true;
        bed.Confirm();
        bed.RunUntilStep("17");
        // The steps were not taken since Start, so this count spans the whole pass and shows that
        // resuming added no second failure.
        Assert.Single(bed.Steps, "fail 1");
    }

    /// <summary>
    /// With no earlier repairs the client restarts and the counter goes from 0 to 1; with two
    /// behind it there is no restart and the counter returns to 0. The repair flag and the restart
    /// counter end at zero both times.
    /// </summary>
    [Fact]
    public void In_repair_mode_nothing_to_download_restarts_and_the_third_repair_gives_up()
    {
        using var bed = new UpdateBed();
        var rounds = new (int Times, bool Restarts, int TimesAfter)[] { (0, true, 1), (2, false, 0) };
        foreach (var (times, restarts, after) in rounds)
        {
            StoredSettings.SetInt(SelfUpdateManager.FixGameClientKey, 1);
            StoredSettings.SetInt(SelfUpdateManager.FixGameClientTimesKey, times);
            // The first round leaves "scene:Launch" in the trace; without clearing it, the second
            // round would seem to restart as well.
            bed.Trace.Clear();
            bed.Take();
            // Puts the manager directly into the restart state, so no release has to be published
            // or served.
            bed.Manager.ChangeCurrentUpdateState(UpdateState.RestartClient, false, null);
            bed.Confirm();
            Assert.Equal(restarts, bed.Trace.Contains("scene:Launch"));
            Assert.Equal(after, StoredSettings.GetInt(SelfUpdateManager.FixGameClientTimesKey));
            Assert.Equal(0, StoredSettings.GetInt(SelfUpdateManager.FixGameClientKey));
            Assert.Equal(0, StoredSettings.GetInt(SelfUpdateManager.RestartTimesKey));
        }
    }

    /// <summary>
    /// Reads a Lua global. A missing or non-string value gives null, but the Lua environment must
    /// already exist.
    /// </summary>
    private static string? LuaString(UpdateBed bed, string name) => LuaManager.Instance.luaenv!.GetValue(name) as string;
}
