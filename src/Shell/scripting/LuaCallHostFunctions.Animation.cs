using Engine;
using Engine.PostProcessing;

namespace Tarn.Lua;

/// <summary>Animation clip replacements, spring bones and post-processing settings for the scripts.</summary>
public static partial class LuaCallHostFunctions
{
    /// <summary>The clip that replaces the named clip in the table, or nothing.</summary>
    public static AnimationClip? GetAnimationClip(AnimationOverrideTable overrides, string name)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        return overrides[name];
    }

    /// <summary>Makes <paramref name="clip"/> replace the named clip in the table (an empty clip restores the original).</summary>
    public static void SetAnimationClip(AnimationOverrideTable overrides, string name, AnimationClip? clip)
    {
        ArgumentNullException.ThrowIfNull(overrides);
        overrides[name] = clip;
    }

    /// <summary>The spring bones on the object and its active descendants, depth first.</summary>
    public static SpringBone[] GetSpringBones(EngineObject obj) => ObjectOf(obj).GetComponentsInChildren<SpringBone>();

    /// <summary>The profile's first effect settings whose type is exactly the named type, or nothing.</summary>
    public static PostProcessEffectSettings? GetSetting(PostProcessProfile profile, string typename)
    {
        ArgumentNullException.ThrowIfNull(profile);
        return GetType(typename) is { } type ? profile.Settings.FirstOrDefault(s => s.GetType() == type) : null;
    }
}
