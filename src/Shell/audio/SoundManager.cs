namespace Base;

/// <summary>
/// The sound manager over the audio engine. The game client drives it through its life cycle; until the
/// audio layer exists these calls have nothing to do.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    public void Init()
    {
    }

    /// <summary>Once a frame, first in the game client's frame.</summary>
    public void Update()
    {
    }

    public void Release()
    {
    }

    /// <summary>Suspends the mixers while the application is paused.</summary>
    public void SystemPause()
    {
    }

    public void SystemResume()
    {
    }
}
