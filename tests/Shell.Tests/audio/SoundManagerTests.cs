/*
 * Tests SoundManager and the sounds it loads: groups and effects, loading, playing, seeking,
 * finish callbacks and shutdown. Each test opens its own SoundBed, which resets and initialises
 * the manager, then plays generated tones and measures what Render returns. Two things move the
 * state on and the tests drive both by hand: Render advances the sound, and Update notices ended
 * channels and completed loads and runs the callbacks. The shared collection keeps the class from
 * running beside others that use the same static manager.
 */
using Base;
using Engine;
using Platform.Audio;
using Shell.Audio;
using Shell.Tests.Core;
using TestSupport;

namespace Shell.Tests.Audio;

[Collection(DebuggerCollection.Name)]
public sealed class SoundManagerTests
{
    [Fact]
    public void Init_makes_the_six_groups_with_their_effect_chains()
    {
        using var bed = new SoundBed();
        // The query is lazy, so the result checks inside it run when the names are compared below.
        var names = Enumerable.Range(0, (int)GroupName.Num).Select(i =>
        {
            Assert.Equal(AudioResult.Ok, bed.Manager.GetChannelGroup((GroupName)i).GetName(out var name));
            return name;
        });
        Assert.Equal(["Effect", "Background", "Gaming", "SingMO", "SingMA", "SingVoice"], names);

        var voice = bed.Manager.GetChannelGroup(GroupName.SingVoice);
        Assert.Equal(AudioResult.Ok, voice.GetDsp(0, out var head));
        Assert.Equal(AudioResult.Ok, voice.GetDsp(1, out var tail));
        Assert.Equal(bed.Manager._dspReverb, head);
        Assert.Equal(bed.Manager._dspPitch, tail);
        Assert.Equal(AudioResult.Ok, bed.Manager.GetChannelGroup(GroupName.SingMO).GetDsp(0, out var mo));
        Assert.Equal(bed.Manager._dspMOPitch, mo);
        Assert.Equal(AudioResult.Ok, bed.Manager.GetChannelGroup(GroupName.SingMA).GetDsp(0, out var ma));
        Assert.Equal(bed.Manager._dspMAPitch, ma);
        // The effects sit in the chains from the start but bypassed, so a group sounds unchanged
        // until a pitch or reverb is set.
        foreach (var dsp in new[] { mo, ma, head, tail })
        {
            Assert.Equal(AudioResult.Ok, dsp.GetBypass(out var bypass));
            Assert.True(bypass);
        }
    }

    /// <summary>
    /// The version given is one below the header's 00020001. Init must stop there: the error shows
    /// both numbers as eight hex digits, and neither a group handle nor an active system is left.
    /// </summary>
    [Fact]
    public void An_engine_older_than_the_header_logs_the_version_error_and_makes_no_groups()
    {
        using var bed = new SoundBed(_ => (AudioResult.Ok, 0x00020000));
        Assert.Equal(1, bed.LoggedAs(LogKind.Error, "version 00020000 doesn't match the header version 00020001"));
        Assert.False(bed.Manager.GetChannelGroup(GroupName.Effect).HasHandle);
        Assert.Empty(bed.Manager._activeSystems);
    }

    /// <summary>
    /// 1.0005 is close enough to 1 to count as no shift, and 0.49 lies below the lowest voice ratio
    /// while 0.5 is still accepted. The accompaniment call drives MO and MA together and leaves the
    /// voice alone, and the other way round.
    /// </summary>
    public static TheoryData<string, float, bool[], float> PitchThresholds => new()
    {
        // call, pitch, bypass of (MO, MA, voice), ratio set where not bypassed
        { "accompany", 1.0005f, [true, true, true], 1f },
        { "accompany", 1.2f, [false, false, true], 1.2f },
        { "voice", 0.49f, [true, true, true], 1f },
        { "voice", 0.5f, [true, true, false], 0.5f },
    };

    [Theory]
    [MemberData(nameof(PitchThresholds))]
    public void The_pitch_calls_bypass_or_set_the_pitch_shifts_at_their_thresholds(string call, float pitch, bool[] bypassed, float ratio)
    {
        using var bed = new SoundBed();
        var m = bed.Manager;
        if (call == "accompany")
        {
            // A real shift is set first, so a row that expects bypass proves the call switches it
            // back on; after Init alone it would be on anyway.
            m.SetAccompanyPitch(1.5f);
            m.SetAccompanyPitch(pitch);
        }
        else
        {
            m.SetVoicePitch(1.5f);
            m.SetVoicePitch(pitch);
        }

        var dsps = new[] { m._dspMOPitch, m._dspMAPitch, m._dspPitch };
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(AudioResult.Ok, dsps[i].GetBypass(out var bypass));
            Assert.Equal(bypassed[i], bypass);
            // The ratio is compared only for a shift that is active, so the 1f in the fully
            // bypassed rows is never used.
            if (!bypass)
            {
                Assert.Equal(AudioResult.Ok, dsps[i].GetParameterFloat(0, out var set));
                Assert.Equal(ratio, set);
            }
        }
    }

    [Fact]
    public void The_voice_pitch_shifts_what_the_voice_group_renders_and_the_reverb_adds_a_tail()
    {
        using var bed = new SoundBed();
        var sound = bed.Manager.LoadSound(bed.Tone("voice.wav", 440, 0.3), SoundType.Samples, extra: true)!;
        bed.Manager.SetVoicePitch(1.5f);
        sound.Play(GroupName.SingVoice);
        var shifted = bed.Render(0.3);
        // 440 Hz times 1.5 is 660 Hz, allowed 20 Hz either way. The first 4800 samples are skipped
        // to keep the onset out of the measurement.
        Assert.InRange(SoundBed.Frequency(shifted.AsSpan(4800, 4800)), 640, 680);

        bed.Render(0.5);
        // 0.4 is under the lowest voice ratio, so the pitch shift is bypassed and only the reverb
        // can add sound after the end.
        bed.Manager.SetVoicePitch(0.4f);
        bed.Manager.SetVoiceReverb(new ReverbParams(2000, 20, 40, 5000, 50, 100, 100, 250, 0, 20000, 50, 0, 0));
        sound.Play(GroupName.SingVoice);
        var withTail = bed.Render(0.8);
        // The tone lasts 0.3 s and the window runs from 0.45 s to 0.65 s, so whatever is heard
        // there is tail. The dry run below measures the same window.
        Assert.True(SoundBed.Rms(withTail.AsSpan((int)(0.45 * SoundBed.Rate), SoundBed.Rate / 5)) > 1e-3);

        bed.Manager.SetVoiceReverb(null);
        sound.Play(GroupName.SingVoice);
        var dry = bed.Render(0.8);
        Assert.True(SoundBed.Rms(dry.AsSpan((int)(0.45 * SoundBed.Rate), SoundBed.Rate / 5)) < 1e-4);
    }

    [Fact]
    public void Group_volume_mute_and_pause_reach_what_is_rendered()
    {
        using var bed = new SoundBed();
        var music = bed.Manager.LoadSound(bed.Tone("music.wav", 440, 1), SoundType.Samples, extra: true, loop: true)!;
        music.Play(GroupName.Background);
        // The level at full volume is the yardstick for the ratio below; the first 50 ms are left
        // out.
        var full = SoundBed.Rms(bed.Render(0.2).AsSpan(2400));

        bed.Manager.SetGroupVolume(GroupName.Background, 0.25f);
        Assert.Equal(0.25f, bed.Manager.GetGroupVolume(GroupName.Background));
        // Renders 50 ms and throws it away, so the change of volume itself isn't measured. The
        // mute and pause steps do the same.
        bed.Render(0.05);
        Assert.InRange(SoundBed.Rms(bed.Render(0.1)) / full, 0.24, 0.26);

        bed.Manager.SetGroupMute(GroupName.Background, true);
        Assert.True(bed.Manager.GetGroupMute(GroupName.Background));
        bed.Render(0.05);
        Assert.True(SoundBed.Rms(bed.Render(0.1)) < 1e-5);
        bed.Manager.SetGroupMute(GroupName.Background, false);

        bed.Manager.SetGroupPaused(GroupName.Background, true);
        Assert.True(bed.Manager.GetGroupPaused(GroupName.Background));
        bed.Render(0.05);
        var at = music.GetTimeSamples();
        Assert.True(SoundBed.Rms(bed.Render(0.1)) < 1e-5);
        // Silence alone would also fit a mute; an unmoved position shows that the group is really
        // paused.
        Assert.Equal(at, music.GetTimeSamples());

        bed.Manager.SystemPause();
        // The group is released while the whole system is still paused: it must stay silent until
        // SystemResume, so the two pauses are kept apart. The group volume is still 0.25 then,
        // hence the low bar of 0.02.
        bed.Manager.SetGroupPaused(GroupName.Background, false);
        Assert.True(SoundBed.Rms(bed.Render(0.1)) < 1e-5);
        bed.Manager.SystemResume();
        bed.Render(0.05);
        Assert.True(SoundBed.Rms(bed.Render(0.1)) > 0.02);
    }

    /// <summary>
    /// The name is the key: later loads return the object already held, and their type, loop flag
    /// and async call change nothing. The first load therefore decides how the sound behaves, here
    /// 9600 samples of 16-bit mono.
    /// </summary>
    [Fact]
    public void Loading_a_name_twice_gives_the_first_sound_whatever_is_asked()
    {
        using var bed = new SoundBed();
        var path = bed.Tone("a.wav", 440, 0.2);
        var first = bed.Manager.LoadSound(path, SoundType.Samples, extra: true);
        Assert.NotNull(first);
        Assert.Same(first, bed.Manager.LoadSound(path, SoundType.Stream, extra: true, loop: true));
        Assert.Same(first, bed.Manager.LoadSoundAsync(path, SoundType.Compressed, extra: true));
        Assert.True(first!.ready);
        Assert.Equal((SoundBed.Rate, 1, 16, 2), (first.frequency, first.channels, first.samplebits, first.samplebytes));
        Assert.Equal((uint)(0.2 * SoundBed.Rate), first.samples);
        Assert.Equal(0.2f, first.length, 3);
    }

    [Fact]
    public void A_missing_file_logs_and_gives_null_and_playing_an_unloaded_name_gives_an_invalid_channel()
    {
        using var bed = new SoundBed();
        var missing = Path.Combine(bed.Folder, "none.wav");
        Assert.Null(bed.Manager.LoadSound(missing, SoundType.Samples, extra: true));
        Assert.Equal(1, bed.Logged("Load sound " + missing + " fail!"));
        Assert.False(bed.Manager.PlaySound("never", GroupName.Effect).HasHandle);
        Assert.Equal(1, bed.Logged("Play sound never fail! You need load it first."));
    }

    [Fact]
    public void The_finish_callback_runs_once_when_the_sound_ends_and_auto_release_unloads_after_it()
    {
        using var bed = new SoundBed();
        var path = bed.Tone("click.wav", 880, 0.05);
        var sound = bed.Manager.LoadSound(path, SoundType.Samples, extra: true)!;
        sound.autoRelease = true;
        var finished = 0;
        var loadedInCallback = false;
        sound.Play(GroupName.Effect, () =>
        {
            finished++;
            loadedInCallback = bed.Manager._sounds.ContainsKey(path);
        });
        // Nothing has been rendered yet, so the channel is still at its start and this update must
        // not report an end.
        bed.Manager.Update();
        Assert.Equal(0, finished);

        bed.Render(0.2);
        // Further updates show that the callback isn't repeated and give the automatic release its
        // turn. The callback itself looks into the manager's table to prove that unloading comes
        // after it.
        for (var i = 0; i < 3; i++)
        {
            bed.Manager.Update();
        }

        Assert.Equal(1, finished);
        Assert.True(loadedInCallback);
        Assert.False(bed.Manager._sounds.ContainsKey(path));
        Assert.False(sound.sound.HasHandle);
        Assert.Empty(bed.Manager._playingSounds);
    }

    /// <summary>
    /// Stop only ends the channel. The callback waits for Update, so code that calls Stop never has
    /// its own callback run in the middle of the call.
    /// </summary>
    [Fact]
    public void Stopping_a_channel_runs_its_callback_at_the_next_update()
    {
        using var bed = new SoundBed();
        var sound = bed.Manager.LoadSound(bed.Tone("long.wav", 440, 2), SoundType.Samples, extra: true)!;
        var finished = 0;
        sound.Play(GroupName.Gaming, () => finished++);
        bed.Manager.Update();
        sound.Stop();
        Assert.Equal(0, finished);
        bed.Manager.Update();
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_finish_callback_that_throws_is_logged_and_the_other_records_go_on()
    {
        using var bed = new SoundBed();
        var sound = bed.Manager.LoadSound(bed.Tone("long.wav", 440, 2), SoundType.Samples, extra: true)!;
        var others = 0;
        sound.Play(GroupName.Effect, () => others++);
        // The throwing callback sits between two good ones, so the test fails if the exception
        // cuts the pass short or leaves a record behind.
        sound.Play(GroupName.Effect, () => throw new InvalidOperationException("callback broke"));
        sound.Play(GroupName.Effect, () => others++);
        // The indexes 0, 1 and 2 reach three different channels only because a stopped channel
        // keeps its place until the next Update.
        sound.Stop(0);
        sound.Stop(1);
        sound.Stop(2);

        bed.Manager.Update();

        Assert.Equal(2, others);
        Assert.Equal(1, bed.LoggedAs(LogKind.Exception, "callback broke"));
        Assert.Empty(bed.Manager._playingSounds);
    }

    [Fact]
    public void A_seek_on_play_of_a_loaded_sample_happens_at_once()
    {
        using var bed = new SoundBed();
        var path = bed.Tone("song.wav", 440, 2);
        var song = bed.Manager.LoadSound(path, SoundType.Samples, extra: true)!;
        // The last argument is a start position in samples. The sound is fully loaded, so the seek
        // needs no waiting entry and the position reads back before anything is rendered.
        bed.Manager.PlaySound(path, GroupName.Background, null, 24000);
        Assert.Equal(24000u, song.GetTimeSamples());
        Assert.Equal(0, SoundSeek.Waiting);

        song.SetTime(1.25f);
        Assert.Equal(1.25f, song.GetTime());
        song.SetPlayScale(0.5f);
        Assert.Equal(0.5f, song.GetPlayScale());
    }

    public static TheoryData<string> SeekEnds => new() { "sound unloaded", "channel stopped", "time out" };

    [Theory]
    [MemberData(nameof(SeekEnds))]
    public void A_seek_waiting_for_a_sound_to_open_ends_without_seeking(string end)
    {
        using var bed = new SoundBed();
        using var opening = new ManualResetEventSlim();
        var bytes = File.ReadAllBytes(bed.Tone("slow.wav", 440, 1));
        // Holds the file closed until the event is set, which keeps the sound in its opening state
        // for as long as the test needs. The 20 s limit stops a loading thread from hanging for
        // good.
        AudioPaths.RegisterPrefix("slow://", _ =>
        {
            opening.Wait(TimeSpan.FromSeconds(20));
            return new MemoryStream(bytes);
        });
        // Only the time-out row gets a limit it can reach; with 60 s the other rows must end
        // through their own cause.
        SoundSeek.MaxWaitMs = end == "time out" ? 50 : 60000;
        try
        {
            var other = bed.Manager.LoadSound(bed.Tone("other.wav", 440, 2), SoundType.Samples, extra: true)!;
            var channel = bed.Manager.PlaySound(other.name, GroupName.Effect);
            var slow = bed.Manager.LoadSoundAsync("slow://song", SoundType.Stream, extra: true)!;

            // The seek waits on the slow sound but is aimed at a channel of another, loaded one.
            // Nothing is rendered, so that channel stays at 0 unless the seek is wrongly carried
            // out.
            SoundSeek.SetWhenOpen(slow, channel, 30000, TimeUnit.PcmSamples);
            Assert.Equal(1, SoundSeek.Waiting);
            if (end == "sound unloaded")
            {
                slow.Dispose();
            }
            else if (end == "channel stopped")
            {
                other.Stop();
            }

            // Polls for about a second at most, since the waiting seek is given up on another
            // thread.
            for (var i = 0; i < 200 && SoundSeek.Waiting > 0; i++)
            {
                Thread.Sleep(5);
            }

            Assert.Equal(0, SoundSeek.Waiting);
            Assert.Equal(0u, other.GetTimeSamples());
            Assert.Equal(end == "time out" ? 1 : 0, bed.Logged("did not open in time"));
        }
        finally
        {
            // Runs before the event and the bed are disposed, so a blocked opener is let go first.
            // The limit and the prefix are static and would otherwise carry over into later tests.
            opening.Set();
            SoundSeek.MaxWaitMs = 2000;
            AudioPaths.UnregisterPrefix("slow://");
        }
    }

    /// <summary>
    /// Eight bytes that are no sound file still give an object at once; the failure shows only
    /// later, through Update. The sound then leaves both lists, so loading the name again makes a
    /// new object instead of returning the failed one.
    /// </summary>
    [Fact]
    public void A_failed_async_load_is_logged_once_leaves_the_lists_and_reports_its_failure()
    {
        using var bed = new SoundBed();
        var path = bed.Write("broken.wav", [1, 2, 3, 4, 5, 6, 7, 8]);
        var sound = bed.Manager.LoadSoundAsync(path, SoundType.Samples, extra: true)!;
        Assert.NotNull(sound);
        Assert.Equal(0f, sound.GetPlayScale());
        for (var i = 0; i < 400 && !sound.failed; i++)
        {
            Thread.Sleep(5);
            bed.Manager.Update();
        }

        // Two more updates after the failure would repeat the log line if the sound were still in
        // the loading list.
        bed.Manager.Update();
        bed.Manager.Update();
        Assert.True(sound.failed);
        Assert.False(sound.ready);
        Assert.Equal(1, bed.Logged("Load sound async " + path + " fail!"));
        Assert.Empty(bed.Manager._loadingSounds);
        Assert.False(bed.Manager._sounds.ContainsKey(path));
        Assert.NotSame(sound, bed.Manager.LoadSoundAsync(path, SoundType.Samples, extra: true));
    }

    [Fact]
    public void An_async_load_becomes_ready_in_an_update_and_unloading_clears_the_loading_list()
    {
        using var bed = new SoundBed();
        var path = bed.Tone("async.wav", 440, 0.5);
        var sound = bed.Manager.LoadSoundAsync(path, SoundType.Samples, extra: true)!;
        for (var i = 0; i < 400 && !sound.ready; i++)
        {
            Thread.Sleep(5);
            bed.Manager.Update();
        }

        Assert.True(sound.ready);
        Assert.Empty(bed.Manager._loadingSounds);

        var second = bed.Manager.LoadSoundAsync(bed.Tone("async2.wav", 440, 0.5), SoundType.Samples, extra: true)!;
        // No Update comes between load and unload, so the sound is taken out of the loading list
        // by the unload itself.
        bed.Manager.UnloadSound(second.name);
        Assert.DoesNotContain(second, bed.Manager._loadingSounds);
    }

    [Fact]
    public void Disposing_an_old_sound_leaves_a_newer_sound_of_the_same_name()
    {
        using var bed = new SoundBed();
        var path = bed.Tone("same.wav", 440, 0.5);
        var old = bed.Manager.LoadSound(path, SoundType.Samples, extra: true)!;
        // Releases the engine's sound behind the manager's back. The table still holds the old
        // object, but with a dead handle, so the next load replaces it.
        old.sound.Release();
        var newer = bed.Manager.LoadSound(path, SoundType.Samples, extra: true)!;
        Assert.NotSame(old, newer);

        // Both objects share one name. Disposing the old one may remove the table entry only if it
        // is still its own, or the newer sound would be lost.
        old.Dispose();

        Assert.Same(newer, bed.Manager._sounds[path]);
        Assert.True(newer.sound.HasHandle);
    }

    /// <summary>
    /// Each sample holds its own index, so the values show which frames were copied. Asking 50
    /// frames from 100 into 20 bytes gives 10 frames, 100 to 109. In the last case 0x80000000
    /// frames of 2 bytes come to 2^32, which is 0 in 32 bits, yet the 10 frames from 990 must still
    /// arrive.
    /// </summary>
    [Fact]
    public void GetData_copies_the_asked_frames_but_never_past_the_array()
    {
        using var bed = new SoundBed();
        var samples = new short[1000];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)i;
        }

        var sound = bed.Manager.LoadSound(bed.Write("ramp.wav", SoundBed.Wav(samples)), SoundType.Samples, extra: true)!;
        var data = new byte[20];
        Assert.Equal(20u, sound.GetData(data, 100, 50));
        Assert.Equal(100, BitConverter.ToInt16(data, 0));
        Assert.Equal(109, BitConverter.ToInt16(data, 18));
        // A start at the very end and a count of zero are both plain empty reads, giving 0 and no
        // invalid-parameter line in the log.
        Assert.Equal(0u, sound.GetData(data, 1000, 10));
        Assert.Equal(0u, sound.GetData(data, 0, 0));
        Assert.Equal(0, bed.Logged(AudioErrors.Text(AudioResult.InvalidParam)));
        Assert.Equal(200u, sound.GetData(new byte[400], 900, 100));
        // A count whose byte size passes 32 bits still gives the frames that are there.
        Assert.Equal(20u, sound.GetData(new byte[400], 990, 0x80000000u));
    }

    [Fact]
    public void The_channel_operations_take_the_newest_channel_and_speed_compounds_on_the_oldest()
    {
        using var bed = new SoundBed();
        var sound = bed.Manager.LoadSound(bed.Tone("song.wav", 440, 20), SoundType.Samples, extra: true)!;
        Assert.Equal(0f, sound.GetTime());
        sound.Play(GroupName.Background);
        sound.Play(GroupName.Background);

        // With no index the call goes to the newest channel, 1, and channel 0 stays at its start.
        sound.SetTime(12.5f);
        Assert.Equal(12.5f, sound.GetTime(1));
        Assert.Equal(0f, sound.GetTime(0));
        // Index 7 doesn't exist, so the call falls back to the newest channel instead of being
        // ignored.
        sound.SetTime(5, 7);
        Assert.Equal(5f, sound.GetTime());

        // Each call doubles the current frequency of channel 0, so two give 48000 * 4 = 192000,
        // and one step down halves it to 96000.
        sound.MusicSpeedUp();
        sound.MusicSpeedUp();
        Assert.Equal(AudioResult.Ok, sound.playingchannles[0].GetFrequency(out var frequency));
        Assert.Equal(SoundBed.Rate * 4f, frequency);
        sound.MusicSpeedDown();
        Assert.Equal(AudioResult.Ok, sound.playingchannles[0].GetFrequency(out frequency));
        Assert.Equal(SoundBed.Rate * 2f, frequency);

        sound.SetPaused(true);
        Assert.True(sound.GetPaused());
        Assert.False(sound.GetPaused(0));
        sound.SetMute(true, 0);
        Assert.True(sound.GetMute(0));
        Assert.True(sound.GetIsPlaying());
    }

    [Fact]
    public void Release_frees_everything_and_Init_may_run_again()
    {
        using var bed = new SoundBed();
        var sound = bed.Manager.LoadSound(bed.Tone("a.wav", 440, 1), SoundType.Samples, extra: true)!;
        var called = 0;
        sound.Play(GroupName.Effect, () => called++);
        // Keeps the handle from before Release, so the old system itself can be checked
        // afterwards.
        var system = bed.Manager._system;

        bed.Manager.Release();

        Assert.False(system.HasHandle);
        Assert.False(sound.sound.HasHandle);
        Assert.Empty(bed.Manager._sounds);
        Assert.Empty(bed.Manager._activeSystems);
        // An Update after Release must be harmless, and it must not run the callback of a sound
        // cut off by the shutdown.
        bed.Manager.Update();
        Assert.Equal(0, called);

        bed.Manager.Init();
        Assert.True(bed.Manager._system.HasHandle);
        Assert.NotNull(bed.Manager.LoadSound(bed.Tone("b.wav", 440, 1), SoundType.Samples, extra: true));
    }

    /// <summary>
    /// ERRCHECK returns true for a failure, which it also logs, and false for success.
    /// </summary>
    [Fact]
    public void Results_are_logged_with_the_engine_text_and_success_is_not()
    {
        using var bed = new SoundBed();
        Assert.False(SoundManager.ERRCHECK(AudioResult.Ok));
        Assert.True(SoundManager.ERRCHECK(AudioResult.InvalidHandle));
        Assert.Equal(1, bed.LoggedAs(LogKind.Log, "Audio engine: " + AudioErrors.Text(AudioResult.InvalidHandle)));
        // Counts the engine lines of the whole test, leaving out those that mention aac, so a line
        // for the Ok result would make two.
        Assert.Equal(1, bed.Log.Console.Count(l => l.Text.Contains("Audio engine: ", StringComparison.Ordinal) && !l.Text.Contains("aac", StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public void Without_a_sound_device_the_silent_output_is_named_once_as_a_warning()
    {
        using var bed = new SoundBed();
        // The bed has already started on loopback, so it is released before the output is changed
        // and Init is run again. The second release and Init check that the warning isn't
        // repeated.
        bed.Manager.Release();
        SoundManager.Output = OutputKind.Auto;
        bed.Manager.Init();
        bed.Manager.Release();
        bed.Manager.Init();

        Assert.Equal(AudioResult.Ok, bed.Manager._system.GetOutput(out var output));
        // Which output is chosen depends on the machine, so both are accepted and the expected
        // number of warnings follows from the one found.
        Assert.Contains(output, new[] { OutputKind.Device, OutputKind.NoSound });
        var said = bed.LoggedAs(LogKind.Warning, "No sound device");
        Assert.Equal(output == OutputKind.NoSound ? 1 : 0, said);
        Assert.DoesNotContain(bed.Log.Console, l => l.Kind is LogKind.Error or LogKind.Exception);
    }

    [Fact]
    public void Registered_systems_pause_resume_and_close_with_the_manager_and_a_removed_one_is_left_alone()
    {
        using var bed = new SoundBed();
        // Builds an independent system with a looping tone, so it sounds in every later
        // measurement unless something pauses it.
        AudioSystem Room(string tone)
        {
            Assert.Equal(AudioResult.Ok, AudioSystem.Create(out var system));
            Assert.Equal(AudioResult.Ok, system.SetOutput(OutputKind.Loopback));
            Assert.Equal(AudioResult.Ok, system.Init(4));
            Assert.Equal(AudioResult.Ok, system.CreateSound(bed.Tone(tone, 440, 2), SoundMode.Loop, out var sound));
            Assert.Equal(AudioResult.Ok, system.PlaySound(sound, default, false, out _));
            return system;
        }

        static double Level(AudioSystem system)
        {
            var mix = new float[4800 * 2];
            Assert.Equal(AudioResult.Ok, system.Render(mix));
            return SignalAnalysis.Rms(mix);
        }

        var kept = Room("kept.wav");
        var removed = Room("removed.wav");
        bed.Manager.AddSystem(kept);
        // Adding the same system again must not list it twice.
        bed.Manager.AddSystem(kept);
        bed.Manager.AddSystem(removed);
        bed.Manager.RemoveSystem(removed);
        Assert.Equal([bed.Manager._system, kept], bed.Manager._activeSystems);

        bed.Manager.SystemPause();
        Assert.Equal(0, Level(kept));
        // The removed system keeps sounding through the manager's pause, which shows that
        // RemoveSystem ends all control over it.
        Assert.True(Level(removed) > 0.1);
        bed.Manager.SystemResume();
        Assert.True(Level(kept) > 0.1);

        bed.Manager.Release();
        // Release also frees the systems still registered. The removed one belongs to its creator
        // again, so the test releases it itself.
        Assert.False(kept.HasHandle);
        Assert.True(removed.HasHandle);
        Assert.Equal(AudioResult.Ok, removed.Release());
    }
}
