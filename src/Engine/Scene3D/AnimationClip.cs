using Engine.Assets;

namespace Engine;

/// <summary>
/// A named piece of animation: its length in seconds, its frame rate and how it wraps past its end. It holds
/// the clip's facts only; nothing samples curves yet.
/// </summary>
public sealed class AnimationClip : Asset
{
    private float _length;
    private float _frameRate = 60f;

    public AnimationClip(string name = "")
    {
        Name = name;
    }

    /// <summary>The clip's length in seconds (0 or more).</summary>
    public float Length
    {
        get => _length;
        set => _length = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>Frames per second the clip was made at (above 0).</summary>
    public float FrameRate
    {
        get => _frameRate;
        set => _frameRate = value > 0f && float.IsFinite(value) ? value : _frameRate;
    }

    public AnimationWrapMode WrapMode { get; set; }
}
