using Engine.Assets;
using Engine.Templates;

namespace Engine;

/// <summary>
/// A named piece of animation: its length in seconds, its frame rate and how it wraps past its end. It holds
/// the clip's facts only; nothing samples curves yet. In a bundle, an ".anim" asset:
/// <c>{"name": "Walk", "length": 1.5, "frameRate": 30, "wrapMode": "Loop"}</c>; without a name, it is named
/// after its file as the bundle lists it (in lower case).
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

    internal static Asset? Load(AssetLoadContext context)
    {
        var clip = new AnimationClip();
        DataAssetReader.Apply(clip, DataAssetReader.Root(context, "animation clip"), context);
        return clip;
    }
}
