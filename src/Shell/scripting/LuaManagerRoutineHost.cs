using Engine;

namespace Shell.Scripting;

/// <summary>
/// A component with nothing of its own, on a hidden object kept across scene loads, that the script host's
/// work deferred to the end of the frame runs on.
/// </summary>
public sealed class LuaManagerRoutineHost : Behaviour
{
    private LuaManagerRoutineHost()
    {
    }
}
