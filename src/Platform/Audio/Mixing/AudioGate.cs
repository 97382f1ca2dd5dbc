using Engine.Core;
using Platform.Audio.Native;

namespace Platform.Audio.Mixing;

/// <summary>
/// One lock for every AL call of every system: AL's current context is process-wide, so a call is made under
/// this lock with its system's context current. The mixer callbacks never take it.
/// </summary>
internal static class AudioGate
{
    public static readonly object Sync = new();
    [Engine.Core.ProcessWide("mirrors the library's own process-wide current context")]
    private static IntPtr s_current;

    /// <summary>Makes the context current; the caller holds <see cref="Sync"/>.</summary>
    public static void Use(IntPtr context)
    {
        if (s_current != context)
        {
            Alc.MakeContextCurrent(context);
            s_current = context;
        }
    }

    /// <summary>
    /// Runs an action on an object of an initialised system, under the lock with its system's context current;
    /// "invalid handle" when the handle's generation is no longer the object's.
    /// </summary>
    public static AudioResult Run<T>(T? target, int generation, Func<T, AudioResult> action)
        where T : class, IMixerObject
    {
        lock (Sync)
        {
            if (target is null || target.Generation != generation || !target.System.Initialized)
            {
                return AudioResult.InvalidHandle;
            }

            Use(target.System.Context);
            return action(target);
        }
    }

    /// <summary>Forgets a context that is being destroyed; the caller holds <see cref="Sync"/>.</summary>
    public static void Forget(IntPtr context)
    {
        if (s_current == context)
        {
            Alc.MakeContextCurrent(IntPtr.Zero);
            s_current = IntPtr.Zero;
        }
    }
}
