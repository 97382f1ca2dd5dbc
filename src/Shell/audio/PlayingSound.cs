using Platform.Audio;

namespace Base;

public sealed partial class SoundManager
{
    /// <summary>A started channel and the callback to run when it has finished.</summary>
    public sealed class PlayingSound
    {
        public Sound sound;
        public AudioChannel channel;
        public Action? onPlayFinish;

        public PlayingSound(Sound sound, AudioChannel channel, Action? onPlayFinish)
        {
            this.sound = sound;
            this.channel = channel;
            this.onPlayFinish = onPlayFinish;
        }
    }
}
