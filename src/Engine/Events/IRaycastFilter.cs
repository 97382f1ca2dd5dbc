using System.Numerics;

namespace Engine.Events;

/// <summary>
/// A component that limits where the graphics of its object and of the objects below it can be hit
/// (a clipping mask, a shaped button). Disabled filters are not asked.
/// </summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPosition);
}
