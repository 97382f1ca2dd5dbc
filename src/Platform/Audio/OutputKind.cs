namespace Platform.Audio;

public enum OutputKind
{
    /// <summary>The sound device; the silent output when no device opens.</summary>
    Auto,

    /// <summary>The sound device only; Init fails without one.</summary>
    Device,

    /// <summary>Mixes in real time and discards the result.</summary>
    NoSound,

    /// <summary>Mixes only when the caller renders (tests, mix-down).</summary>
    Loopback,

    /// <summary>Mixes on a thread as fast as the registered output plug-in takes the data.</summary>
    Plugin,
}
