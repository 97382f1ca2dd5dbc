/*
 * Holds one effect's settings and translates them into AL effect properties. The constructor
 * creates the AL object, sets its type and applies the defaults; after editing Parameters, Apply
 * must run and then GroupCore.Reload, since slots keep their own copy. Wet and dry levels are not
 * written to the effect: GroupCore turns them into route gains.
 */
using Platform.Audio.Native;

namespace Platform.Audio.Mixing;

/// <summary>One effect: its AL effect object and parameters. Slots load a copy of the effect, so a change reloads them.</summary>
internal sealed unsafe class DspCore : IMixerObject
{
    public const int ReverbParameterCount = 13;

    /// <summary>
    /// The order follows the parameter indices documented on DspType.Reverb, and the length must
    /// equal ReverbParameterCount.
    /// </summary>
    private static ReadOnlySpan<float> ReverbDefaults => [1500, 20, 40, 5000, 50, 100, 100, 250, 0, 20000, 50, -6, 0];

    public DspCore(SystemCore system, DspType type)
    {
        System = system;
        Type = type;
        Parameters = type == DspType.PitchShift ? [1f, 1024f] : ReverbDefaults.ToArray();
        uint effect;
        AlExtensions.GenEffects(1, &effect);
        Effect = effect;
        AlExtensions.Effecti(effect, Al.EffectType, type == DspType.PitchShift ? Al.EffectPitchShifter : Al.EffectEaxReverb);
        Apply();
    }

    public SystemCore System { get; }

    public DspType Type { get; }

    public int Generation { get; set; } = 1;

    public uint Effect { get; private set; }

    public float[] Parameters { get; }

    public bool Bypass { get; set; }

    public GroupCore? Group { get; set; }

    /// <summary>A pitch shift replaces its input; a reverb adds its tail to the dry signal.</summary>
    public bool Replaces => Type == DspType.PitchShift;

    public float DryGain => Type == DspType.Reverb ? Decibels(Parameters[12]) : 0f;

    public float WetGain => Type == DspType.Reverb ? Decibels(Parameters[11]) : 1f;

    /// <summary>Writes the parameters into the AL effect.</summary>
    public void Apply()
    {
        var effect = Effect;
        if (Type == DspType.PitchShift)
        {
            // The ratio becomes whole semitones plus a remainder in cents. A ratio of 1.5 is about
            // 702 cents, giving coarse 7 and fine 2; 0.5 gives -12 and 0.
            var cents = 1200.0 * Math.Log2(Math.Clamp(Parameters[0], 0.5f, 2f));
            var coarse = (int)Math.Clamp(Math.Round(cents / 100.0), -12, 12);
            var fine = (int)Math.Clamp(Math.Round(cents - (coarse * 100.0)), -50, 50);
            AlExtensions.Effecti(effect, Al.PitchShifterCoarseTune, coarse);
            AlExtensions.Effecti(effect, Al.PitchShifterFineTune, fine);
            return;
        }

        var p = Parameters;
        // The mix crossfades early reflections against the late tail. At 50 % the gains are 0.1
        // and 1.26; at 0 % they are 0.2 and 0, at 100 % 0 and 2.52.
        var mix = Math.Clamp(p[10] / 100f, 0f, 1f);
        // Clamped before use because it is also the divisor for the high cut below: 20000 over
        // 5000 is 4, limited to 1, so nothing is cut.
        var hfReference = Math.Clamp(p[3], 1000f, 20000f);
        AlExtensions.Effectf(effect, Al.EaxDecayTime, Math.Clamp(p[0] / 1000f, 0.1f, 20f));
        AlExtensions.Effectf(effect, Al.EaxReflectionsDelay, Math.Clamp(p[1] / 1000f, 0f, 0.3f));
        AlExtensions.Effectf(effect, Al.EaxLateReverbDelay, Math.Clamp(p[2] / 1000f, 0f, 0.1f));
        AlExtensions.Effectf(effect, Al.EaxHfReference, hfReference);
        AlExtensions.Effectf(effect, Al.EaxDecayHfRatio, Math.Clamp(p[4] / 100f, 0.1f, 2f));
        AlExtensions.Effectf(effect, Al.EaxDiffusion, Math.Clamp(p[5] / 100f, 0f, 1f));
        AlExtensions.Effectf(effect, Al.EaxDensity, Math.Clamp(p[6] / 100f, 0f, 1f));
        AlExtensions.Effectf(effect, Al.EaxLfReference, Math.Clamp(p[7], 20f, 1000f));
        // Capped at 1, so a positive shelf gain in dB has no boosting effect.
        AlExtensions.Effectf(effect, Al.EaxGainLf, Math.Clamp(Decibels(p[8]), 0f, 1f));
        AlExtensions.Effectf(effect, Al.EaxGainHf, Math.Clamp(p[9] / hfReference, 0f, 1f));
        AlExtensions.Effectf(effect, Al.EaxReflectionsGain, Math.Clamp(0.1f * (1f - mix) * 2f, 0f, 3.16f));
        AlExtensions.Effectf(effect, Al.EaxLateReverbGain, Math.Clamp(1.26f * mix * 2f, 0f, 10f));
        AlExtensions.Effectf(effect, Al.EaxGain, 1f);
    }

    public void Delete()
    {
        var effect = Effect;
        // Clearing the id makes a second call do nothing.
        if (effect != 0)
        {
            AlExtensions.DeleteEffects(1, &effect);
            Effect = 0;
        }
    }

    /// <summary>
    /// At -80 dB or lower the result is exactly 0, which lets GroupCore drop that dry or wet route
    /// altogether; -6 dB gives about 0.5.
    /// </summary>
    private static float Decibels(float db) => db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
}
