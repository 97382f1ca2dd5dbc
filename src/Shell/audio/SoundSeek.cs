using Base;
using Engine.Core;
using Platform.Audio;

namespace Shell.Audio;

/// <summary>
/// Sets a channel's position once its sound can take it: at once when the sound is opened, else from a
/// helper thread that looks again every 5 ms for at most <see cref="MaxWaitMs"/> and gives up when the
/// sound or the channel has gone.
/// </summary>
internal static class SoundSeek
{
    public const int PollMs = 5;
    /// <summary>How long a seek waits for its sound to open; tests shorten it.</summary>
    internal static int MaxWaitMs { get; set; } = DefaultMaxWaitMs;

    internal const int DefaultMaxWaitMs = 2000;

    /// <summary>Whether a seek helper is still waiting; for tests.</summary>
    [Engine.Core.ProcessWide("counts helper threads still running, whichever test started them")]
    internal static int Waiting;

    public static void SetWhenOpen(Sound sound, AudioChannel channel, uint position, TimeUnit unit)
    {
        var result = sound.sound.GetOpenState(out var state);
        if (result is AudioResult.ChannelStolen or AudioResult.InvalidHandle)
        {
            return;
        }

        SoundManager.ERRCHECK(result);
        if (IsOpen(state))
        {
            Apply(channel, position, unit);
            return;
        }

        if (state == OpenState.Error)
        {
            return;
        }

        Interlocked.Increment(ref Waiting);
        var helper = new Thread(() => Wait(sound, channel, position, unit)) { IsBackground = true, Name = "sound-seek" };
        helper.Start();
    }

    private static void Wait(Sound sound, AudioChannel channel, uint position, TimeUnit unit)
    {
        try
        {
            for (var waited = 0; waited < MaxWaitMs; waited += PollMs)
            {
                Thread.Sleep(PollMs);
                if (!SoundManager.Instance.IsLoaded(sound) || !channel.HasHandle)
                {
                    return;
                }

                var result = sound.sound.GetOpenState(out var state);
                if (result is AudioResult.ChannelStolen or AudioResult.InvalidHandle || state == OpenState.Error)
                {
                    return;
                }

                SoundManager.ERRCHECK(result);
                if (IsOpen(state))
                {
                    Apply(channel, position, unit);
                    return;
                }
            }

            Debugger.Log("Seek of sound " + sound.name + " given up: it did not open in time.", true);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
        finally
        {
            Interlocked.Decrement(ref Waiting);
        }
    }

    // A fully opened sound is seeked at once; only a stream that is still opening waits.
    private static bool IsOpen(OpenState state) => state is OpenState.Ready or OpenState.Playing;

    private static void Apply(AudioChannel channel, uint position, TimeUnit unit)
    {
        var result = channel.SetPosition(position, unit);
        if (result is not (AudioResult.ChannelStolen or AudioResult.InvalidHandle))
        {
            SoundManager.ERRCHECK(result);
        }
    }
}
