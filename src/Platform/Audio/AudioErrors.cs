/*
 * Maps each result code to a fixed English sentence, using no state or lock, so it can be called
 * from any thread.
 */
namespace Platform.Audio;

/// <summary>The text of a result code, for log lines.</summary>
public static class AudioErrors
{
    /// <summary>
    /// The arms are matched by name, so reordering the enum doesn't disturb them, but a new member
    /// needs its own arm here or it gets the fallback text. That last arm also covers numbers cast
    /// to the enum: Internal is 13, so 14 gives "Unknown result code 14." instead of the exception
    /// an unmatched switch expression throws.
    /// </summary>
    public static string Text(AudioResult result) => result switch
    {
        AudioResult.Ok => "No errors.",
        AudioResult.InvalidHandle => "An invalid object handle was used (released, finished or never created).",
        AudioResult.ChannelStolen => "The channel was stolen for a newer sound and is no longer playing this one.",
        AudioResult.InvalidParam => "An invalid parameter was passed to this function.",
        AudioResult.FileNotFound => "The file or resource could not be found.",
        AudioResult.BadFormat => "The data is not in a format that any registered codec can read.",
        AudioResult.NotReady => "The sound is still opening or has failed to open.",
        AudioResult.Unsupported => "The operation is not supported by this object or output.",
        AudioResult.OutputInit => "The output could not be started.",
        AudioResult.AlreadyInitialized => "The system is already initialised.",
        AudioResult.NotInitialized => "The system has not been initialised, or has been closed.",
        AudioResult.InvalidPosition => "The position is past the end of the sound.",
        AudioResult.NoFreeSend => "The channel group's effect chain needs more effect sends than the output offers.",
        AudioResult.Internal => "An internal error of the audio layer.",
        _ => "Unknown result code " + (int)result + ".",
    };
}
