/*
 * Carries one complete setting for the voice reverb from a caller to the sound manager.
 * SoundManager.SetVoiceReverb calls ToArray and sends each value to the effect under its array
 * index, so the place in that array, not the field's name, decides which parameter is set. The
 * fields stay writable, but a later change reaches the effect only through another SetVoiceReverb
 * call.
 */
namespace Base;

/// <summary>The reverb effect's parameters 0 to 12, in this order.</summary>
public sealed class ReverbParams
{
    public float DecayTime;
    public float EarlyDelay;
    public float LateDelay;
    public float HFReference;
    public float HFDecayRatio;
    public float Diffusion;
    public float Density;
    public float LowShelfFrequency;
    public float LowShelfGain;
    public float HighCut;
    public float EarlyLateMix;
    public float WetLevel;
    public float DryLevel;

    /// <summary>
    /// Thirteen floats in a row compile in any order, and no range is checked here.
    /// </summary>
    public ReverbParams(
        float decayTime,
        float earlyDelay,
        float lateDelay,
        float hfReference,
        float hfDecayRatio,
        float diffusion,
        float density,
        float lowShelfFrequency,
        float lowShelfGain,
        float highCut,
        float earlyLateMix,
        float wetLevel,
        float dryLevel)
    {
        DecayTime = decayTime;
        EarlyDelay = earlyDelay;
        LateDelay = lateDelay;
        HFReference = hfReference;
        HFDecayRatio = hfDecayRatio;
        Diffusion = diffusion;
        Density = density;
        LowShelfFrequency = lowShelfFrequency;
        LowShelfGain = lowShelfGain;
        HighCut = highCut;
        EarlyLateMix = earlyLateMix;
        WetLevel = wetLevel;
        DryLevel = dryLevel;
    }

    /// <summary>The values in parameter order.</summary>
    internal float[] ToArray() =>
        [DecayTime, EarlyDelay, LateDelay, HFReference, HFDecayRatio, Diffusion, Density, LowShelfFrequency, LowShelfGain, HighCut, EarlyLateMix, WetLevel, DryLevel];
}
