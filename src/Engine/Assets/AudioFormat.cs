/*
 * Names the encodings AudioClip.DetectFormat can report, with Unknown as its fallback.
 */
namespace Engine.Assets;

public enum AudioFormat
{
    Unknown,
    Wav,
    Mp3,
    Ogg,
}
