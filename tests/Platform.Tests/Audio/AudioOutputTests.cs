/*
 * Tests how a system picks, opens and feeds its output when the test does not render the mix
 * itself. The tests create an AudioSystem directly instead of using LoopbackRig, choose an output
 * or leave the choice to Init, and release the system in a finally block. Sound then advances
 * without calls from the test, so results are awaited by polling with a time limit. Library and
 * device preparation is reached through static calls, so its effects outlive a single system and
 * the order of prepare, Init and take matters. CollectingOutput stands in as a plugin and records
 * what reaches it.
 */
using System.Runtime.InteropServices;
using Platform.Audio;
using Platform.Audio.Native;

namespace Platform.Tests.Audio;

public sealed class AudioOutputTests
{
    [Fact]
    public void The_silent_output_mixes_in_real_time_so_channels_run_out()
    {
        LoopbackRig.Check(AudioSystem.Create(out var system));
        try
        {
            LoopbackRig.Check(system.SetOutput(OutputKind.NoSound));
            LoopbackRig.Check(system.Init(8));
            LoopbackRig.Check(system.CreateSound(ToneFiles.SineWav(440, 0.05), SoundMode.Default, out var sound));
            LoopbackRig.Check(system.PlaySound(sound, default, false, out var channel));
            var result = AudioResult.Ok;
            // Polls for at least 5 s (500 waits of 10 ms) for a tone of 50 ms. Update has to be
            // called in the loop because it frees a channel that has run out; the loop ends at the
            // first result other than Ok.
            for (var i = 0; i < 500 && result == AudioResult.Ok; i++)
            {
                Thread.Sleep(10);
                LoopbackRig.Check(system.Update());
                result = channel.IsPlaying(out _);
            }

            Assert.Equal(AudioResult.InvalidHandle, result);
        }
        finally
        {
            system.Release();
        }
    }

    [Fact]
    public void The_library_prepared_on_another_thread_serves_a_system_started_here()
    {
        var prepared = false;
        // The lambda writes a captured local, which is read only after Join has returned, so the
        // value is visible here. As a background thread it cannot keep the process alive if it
        // hangs.
        var thread = new Thread(() => prepared = AudioSystem.PrepareLibrary()) { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        Assert.True(prepared);

        LoopbackRig.Check(AudioSystem.Create(out var system));
        try
        {
            LoopbackRig.Check(system.SetOutput(OutputKind.NoSound));
            LoopbackRig.Check(system.Init(8));
            LoopbackRig.Check(system.CreateSound(ToneFiles.SineWav(440, 0.05), SoundMode.Default, out var sound));
            LoopbackRig.Check(system.PlaySound(sound, default, false, out _));
        }
        finally
        {
            system.Release();
        }
    }

    [Fact]
    public void The_device_opened_ahead_on_another_thread_is_taken_once_and_not_opened_again()
    {
        var thread = new Thread(AudioSystem.PrepareDevice) { IsBackground = true };
        thread.Start();
        // The preparation must be finished before the first Init, or there would be nothing ready
        // to take.
        Assert.True(thread.Join(TimeSpan.FromSeconds(30)));

        // The first system to open a device takes the prepared one (or its failure) and plays as before.
        LoopbackRig.Check(AudioSystem.Create(out var first));
        LoopbackRig.Check(AudioSystem.Create(out var second));
        try
        {
            LoopbackRig.Check(first.Init(8));
            LoopbackRig.Check(first.GetOutput(out var firstOutput));
            // TryTake finds nothing because Init on the first system has already used up what was
            // prepared.
            Assert.False(Platform.Audio.Mixing.PreparedDevice.TryTake(out _));

            // Preparing again after the device was taken must not open another, so there is still
            // nothing to take.
            AudioSystem.PrepareDevice();
            Assert.False(Platform.Audio.Mixing.PreparedDevice.TryTake(out _));

            // The next opens its own, as it always did.
            LoopbackRig.Check(second.Init(8));
            LoopbackRig.Check(second.GetOutput(out var secondOutput));
            // Either kind is accepted because the machine may have no sound device, in which case
            // the silent output is used.
            Assert.Contains(firstOutput, new[] { OutputKind.Device, OutputKind.NoSound });
            Assert.Contains(secondOutput, new[] { OutputKind.Device, OutputKind.NoSound });
        }
        finally
        {
            first.Release();
            second.Release();
        }
    }

    [Fact]
    public unsafe void The_messages_of_a_tried_device_open_are_held_back_and_come_back_after()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            // Skip ends the test by throwing, so the code below runs only with a loaded library
            // handle.
            Assert.Skip("no ALSA library here");
        }

        // Binds ALSA's own snd_pcm_open: the handle to fill, the device name, the stream direction
        // (0 is playback) and the mode (0 is blocking). It returns a negative number on failure.
        var open = (delegate* unmanaged<IntPtr*, byte*, int, int, int>)NativeLibrary.GetExport(alsa, "snd_pcm_open");
        int TryOpen()
        {
            IntPtr pcm;
            // The name is pinned for the length of the call and carries its own zero byte, since C
            // reads up to it.
            fixed (byte* name = "no-such-test-device\0"u8)
            {
                return open(&pcm, name, 0, 0);
            }
        }

        // Runs the failing open under Quiet and captures stderr. The negative result shows that
        // Quiet hands back the return value of the call it wraps.
        var quiet = StandardError.Capture(() => Assert.True(AlsaMessages.Quiet(TryOpen) < 0));
        // The same open without Quiet must print the name. Running it second proves both that the
        // message exists and that Quiet restored the reporting.
        var loud = StandardError.Capture(() => Assert.True(TryOpen() < 0));

        Assert.DoesNotContain("no-such-test-device", quiet, StringComparison.Ordinal);
        Assert.Contains("no-such-test-device", loud, StringComparison.Ordinal);
    }

    [Fact]
    public void The_automatic_output_opens_the_device_or_else_the_silent_output()
    {
        LoopbackRig.Check(AudioSystem.Create(out var system));
        try
        {
            LoopbackRig.Check(system.Init(8));
            LoopbackRig.Check(system.GetOutput(out var output));
            Assert.Contains(output, new[] { OutputKind.Device, OutputKind.NoSound });
            // A second Init on a running system is refused and reported by its own result code.
            Assert.Equal(AudioResult.AlreadyInitialized, system.Init(8));
        }
        finally
        {
            system.Release();
        }
    }

    [Fact]
    public void A_plugin_output_takes_the_mix()
    {
        var plugin = new CollectingOutput();
        LoopbackRig.Check(AudioSystem.Create(out var system));
        try
        {
            // The plugin and the format are set before Init, so that the plugin is opened with
            // 48000 Hz and one channel.
            LoopbackRig.Check(system.SetOutputPlugin(plugin));
            LoopbackRig.Check(system.SetSoftwareFormat(48000, 1));
            LoopbackRig.Check(system.Init(8));
            LoopbackRig.Check(system.CreateSound(ToneFiles.SineWav(440, 10), SoundMode.Default, out var sound));
            LoopbackRig.Check(system.PlaySound(sound, default, false, out _));
            // Waits for the sine, which has an amplitude of 0.5, to show a peak above 0.4, and
            // gives up after 500 waits of 10 ms.
            for (var i = 0; i < 500 && plugin.Peak <= 0.4; i++)
            {
                Thread.Sleep(10);
            }
        }
        finally
        {
            system.Release();
        }

        // Checked after Release, because that is what closes the plugin.
        Assert.True(plugin.Opened && plugin.Closed);
        Assert.True(plugin.Peak > 0.4);
    }

    private sealed class CollectingOutput : IOutputPlugin
    {
        private long _count;

        public string Name => "collect";

        public bool Opened { get; private set; }

        public bool Closed { get; private set; }

        public long Count => Interlocked.Read(ref _count);

        public float Peak
        {
            get
            {
                // The test polls this while Write may be running, so both take the same lock.
                lock (_gate)
                {
                    return _peak;
                }
            }
        }

        private readonly object _gate = new();
        private float _peak;

        /// <summary>
        /// Opened becomes true only for the format the test asked for, so the one flag checks the
        /// call and its arguments.
        /// </summary>
        public void Open(int sampleRate, int channels) => Opened = sampleRate == 48000 && channels == 1;

        public void Write(ReadOnlySpan<float> samples)
        {
            lock (_gate)
            {
                foreach (var s in samples)
                {
                    // Keeps the largest magnitude seen so far; it never falls, so a poll cannot
                    // miss a loud block.
                    _peak = Math.Max(_peak, Math.Abs(s));
                }
            }

            Interlocked.Add(ref _count, samples.Length);
        }

        public void Close() => Closed = true;
    }
}
