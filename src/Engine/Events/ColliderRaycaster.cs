using System.Numerics;

namespace Engine.Events;

/// <summary>
/// Lets the pointer reach 3D colliders: a screen point becomes a world ray (through a camera, say) and
/// every collider it hits is a result, nearest first. Its results sort below the interface unless
/// <see cref="SortingOrder"/> says otherwise. Add it to <see cref="EventSystem.Raycasters"/>.
/// </summary>
public sealed class ColliderRaycaster : IPointerRaycaster
{
    private readonly Func<Vector2, Ray?> _screenToRay;

    /// <param name="screenToRay">The world ray under a screen point (window pixels, origin top left), or null where there is none.</param>
    public ColliderRaycaster(Func<Vector2, Ray?> screenToRay)
    {
        _screenToRay = screenToRay ?? throw new ArgumentNullException(nameof(screenToRay));
    }

    public int LayerMask { get; set; } = Physics.DefaultRaycastLayers;

    public float MaxDistance { get; set; } = float.PositiveInfinity;

    /// <summary>The sorting order of the results; the lowest by default, so that any canvas is on top.</summary>
    public int SortingOrder { get; set; } = int.MinValue;

    public void Raycast(Vector2 screenPosition, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (_screenToRay(screenPosition) is not { } ray)
        {
            return;
        }

        foreach (var hit in Physics.RaycastAll(ray, MaxDistance, LayerMask))
        {
            results.Add(new RaycastResult
            {
                Object = hit.SceneObject,
                Target = hit.Collider,
                Raycaster = this,
                Distance = hit.Distance,
                ScreenPosition = screenPosition,
                WorldPosition = hit.Point,
                WorldNormal = hit.Normal,
                SortingOrder = SortingOrder,
            });
        }
    }
}
