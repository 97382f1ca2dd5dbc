using System.Numerics;

namespace Engine.Events;

/// <summary>
/// Finds what lies under a screen point. The event system asks every raycaster it knows and sorts the
/// results together (<see cref="RaycastResult.CompareTopmostFirst"/>); a world raycaster should give its
/// results a sorting order below the interface's, so that the interface stays on top.
/// </summary>
public interface IPointerRaycaster
{
    /// <summary>Adds the hits at <paramref name="screenPosition"/> (window pixels, origin at the top left).</summary>
    void Raycast(Vector2 screenPosition, List<RaycastResult> results);
}
