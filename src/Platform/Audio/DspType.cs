namespace Platform.Audio;

public enum DspType
{
    /// <summary>Moves the pitch and keeps the duration. Parameter 0: the pitch ratio, 0.5 to 2.</summary>
    PitchShift,

    /// <summary>
    /// A room reverb. Parameters 0 to 12: decay time (ms), early delay (ms), late delay (ms), high-frequency
    /// reference (Hz), high-frequency decay ratio (%), diffusion (%), density (%), low-shelf frequency (Hz),
    /// low-shelf gain (dB), high cut (Hz), early/late mix (%), wet level (dB), dry level (dB).
    /// </summary>
    Reverb,
}
