using System.Collections;
using Engine;
using Engine.Core;

namespace Shell.Resources;

/// <summary>
/// Where the frame-stepped resource and scene loads run: the game client's component once the client sets
/// <see cref="Host"/>, else a hidden object of its own kept across scene loads. A load whose host is destroyed
/// ends there, without calling back.
/// </summary>
public static class ResourceRoutines
{
    private static ResourceRoutineHost? s_fallback;

    /// <summary>The component the loads run on; the game client sets itself here.</summary>
    public static Behaviour? Host { get; set; }

    /// <summary>Starts <paramref name="routine"/> on the host; its first step runs before this returns.</summary>
    public static Routine Start(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var host = Host;
        if (host is null || !host.IsActiveAndEnabled)
        {
            host = Fallback();
        }

        return host.StartRoutine(routine);
    }

    private static ResourceRoutineHost Fallback()
    {
        if (s_fallback is null || !s_fallback.IsAlive || EngineLoop.Current is null)
        {
            var holder = new SceneObject("ResourceRoutines");
            EngineObject.DontDestroyOnLoad(holder);
            s_fallback = holder.AddComponent<ResourceRoutineHost>();
        }

        return s_fallback;
    }

    internal static void ResetForTests()
    {
        Host = null;
        s_fallback = null;
    }
}
