using System.Numerics;

namespace Engine.Events;

/// <summary>
/// One thing under the pointer. Results are ordered topmost first: higher <see cref="SortingOrder"/>,
/// then higher <see cref="Depth"/> (later in draw order), then smaller <see cref="Distance"/>.
/// </summary>
public readonly record struct RaycastResult
{
    /// <summary>The object hit; null for "nothing".</summary>
    public SceneObject? Object { get; init; }

    /// <summary>The component that was hit (a graphic, a collider).</summary>
    public Component? Target { get; init; }

    public IPointerRaycaster? Raycaster { get; init; }

    public float Distance { get; init; }

    public Vector2 ScreenPosition { get; init; }

    public Vector3 WorldPosition { get; init; }

    public Vector3 WorldNormal { get; init; }

    public int SortingOrder { get; init; }

    public int Depth { get; init; }

    public bool IsValid => Object is not null && Object.IsAlive;

    /// <summary>Topmost first.</summary>
    public static int CompareTopmostFirst(RaycastResult a, RaycastResult b)
    {
        var c = b.SortingOrder.CompareTo(a.SortingOrder);
        if (c != 0)
        {
            return c;
        }

        c = b.Depth.CompareTo(a.Depth);
        return c != 0 ? c : a.Distance.CompareTo(b.Distance);
    }
}
