/*
 * Scales a float sample to 16 bits, clamping before the cast: 1.2 gives 32767.
 */
namespace Platform.Audio.Codecs;

internal static class PcmConvert
{
    public static short FromFloat(float value)
    {
        var scaled = value * 32767f;
        return scaled >= 32767f ? short.MaxValue : scaled <= -32768f ? short.MinValue : (short)MathF.Round(scaled);
    }
}
