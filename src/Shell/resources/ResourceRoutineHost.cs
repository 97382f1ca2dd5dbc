using Engine;

namespace Shell.Resources;

/// <summary>A component with nothing of its own, that frame-stepped resource loads run on when no other host is set.</summary>
public sealed class ResourceRoutineHost : Behaviour
{
}
