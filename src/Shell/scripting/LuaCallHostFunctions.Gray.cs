/*
 * Shows scene objects as disabled by swapping gray materials onto their graphics and sprites, and
 * undoes that on request. The state lives in an EnableComponent marker on the root object, which
 * EnableControl and EnableSprite share: enabling does nothing unless the marker says disabled, so
 * an object that was never disabled keeps its look. Restoring recognises gray materials by name,
 * since no earlier material is recorded. SetUpQelNote relies on this to bring a note back to
 * normal before placing it.
 */
using Base;
using Engine;
using Engine.Events;
using Engine.Rendering;
using Engine.UI;

namespace Tarn.Lua;

/// <summary>Graying out and restoring interface controls and sprites with the gray materials.</summary>
public static partial class LuaCallHostFunctions
{
    private const string IsGray = "_IsGray";

    /// <summary>Gives the object and its active descendants the gray materials of their kinds (their control state stays).</summary>
    public static void SetMaterialGray(EngineObject obj)
    {
        var go = ObjectOf(obj);
        // Adds the marker if it is missing but leaves its Enabled flag alone, so a later
        // EnableControl with enable true returns early while that flag is true.
        MarkerOf(go);
        if (go.GetComponent<Graphic>() is { } own)
        {
            own.Material = ResourceManager.UIMaterialGray;
        }
        else if (go.GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.SharedMaterial = ResourceManager.SpriteMaterialGray;
        }

        foreach (var graphic in go.GetComponentsInChildren<Graphic>())
        {
            graphic.Material = GrayMaterialOf(graphic);
        }

        foreach (var sprite in go.GetComponentsInChildren<SpriteRenderer>())
        {
            // Tinted sprites below the root keep their material; the root's own sprite, handled
            // above when the root has no Graphic, is grayed whatever its colour.
            if (sprite.Color == Color.White)
            {
                sprite.SharedMaterial = ResourceManager.SpriteMaterialGray;
            }
        }
    }

    /// <summary>
    /// Disables (grays out) or enables (restores) a control: its interactivity, its pointer relay (kept
    /// relaying while disabled when <paramref name="enableEvent"/> is true) and its graphics' materials.
    /// </summary>
    public static void EnableControl(EngineObject obj, bool enable, bool enableEvent)
    {
        var go = ObjectOf(obj);
        var marker = go.GetComponent<EnableComponent>();
        if (enable)
        {
            if (marker is null || marker.Enabled)
            {
                return;
            }

            marker.Enabled = true;
            go.GetComponent<EventTriggerListener>()?.Enable(true);
            SetInteractable(go, true);
            RestoreMaterial(go.GetComponent<Graphic>());
            foreach (var graphic in go.GetComponentsInChildren<Graphic>())
            {
                RestoreMaterial(graphic);
            }

            return;
        }

        marker ??= MarkerOf(go);
        // A repeated disable stops here, so its enableEvent has no effect: after (false, true), a
        // call with (false, false) leaves the relay on.
        if (!marker.Enabled)
        {
            return;
        }

        marker.Enabled = false;
        if (!enableEvent)
        {
            go.GetComponent<EventTriggerListener>()?.Enable(false);
        }

        SetInteractable(go, false);
        GrayOut(go.GetComponent<Graphic>());
        foreach (var graphic in go.GetComponentsInChildren<Graphic>())
        {
            GrayOut(graphic);
        }
    }

    /// <summary>Grays out sprites (the gray sprite material drawing gray) or draws them normally again (the gray material stays).</summary>
    public static void EnableSprite(EngineObject obj, bool enable)
    {
        var go = ObjectOf(obj);
        var marker = go.GetComponent<EnableComponent>();
        var gray = ResourceManager.SpriteMaterialGray;
        var renderers = Prepend(go.GetComponent<SpriteRenderer>(), go.GetComponentsInChildren<SpriteRenderer>());
        if (enable)
        {
            if (marker is null || marker.Enabled)
            {
                return;
            }

            marker.Enabled = true;
            foreach (var sprite in renderers)
            {
                // The prefix test also accepts a gray material whose name has gained a suffix, for
                // example "Gray (Instance)" for "Gray".
                if (gray is not null && sprite.SharedMaterial is { } m && m.Name.StartsWith(gray.Name, StringComparison.Ordinal))
                {
                    sprite.Material?.SetInt(IsGray, 0);
                }
            }

            return;
        }

        // Unlike EnableControl, there is no early return for an already disabled object, so
        // calling again also grays sprites added since.
        marker ??= MarkerOf(go);
        marker.Enabled = false;
        foreach (var sprite in renderers)
        {
            if (gray is not null && sprite.SharedMaterial?.Name != gray.Name)
            {
                sprite.SharedMaterial = gray;
            }

            // Must follow the swap, so that the flag lands on the gray material and not on the one
            // it replaced.
            sprite.Material?.SetInt(IsGray, 1);
        }
    }

    private static EnableComponent MarkerOf(SceneObject go) => go.GetComponent<EnableComponent>() ?? go.AddComponent<EnableComponent>();

    private static Material? GrayMaterialOf(Graphic graphic) =>
        graphic is Text ? ResourceManager.TextMaterialGray : ResourceManager.UIMaterialGray;

    private static void GrayOut(Graphic? graphic)
    {
        if (graphic is null)
        {
            return;
        }

        var gray = GrayMaterialOf(graphic);
        if (gray is not null && graphic.Material?.Name != gray.Name)
        {
            graphic.Material = gray;
        }

        // Runs even when no gray material is loaded; the flag then goes to whatever material the
        // graphic renders with.
        graphic.MaterialForRendering?.SetInt(IsGray, 1);
    }

    private static void RestoreMaterial(Graphic? graphic)
    {
        if (graphic is null)
        {
            return;
        }

        var gray = GrayMaterialOf(graphic);
        if (gray is not null && graphic.Material is { } m && m.Name.StartsWith(gray.Name, StringComparison.Ordinal))
        {
            // Clears the assigned material instead of bringing back an earlier one; graphics whose
            // material is not gray are left untouched.
            graphic.Material = null;
        }
    }

    /// <summary>
    /// Reaches only the first selectable on the object itself; selectables on descendants keep
    /// their state.
    /// </summary>
    private static void SetInteractable(SceneObject go, bool interactable)
    {
        if (go.GetComponent<ISelectable>() is { } selectable)
        {
            selectable.IsInteractable = interactable;
        }
    }

    /// <summary>
    /// The root's renderer may come up twice, as the descendant search can include it; the callers
    /// only set fixed values, so a second pass changes nothing.
    /// </summary>
    private static IEnumerable<T> Prepend<T>(T? first, IEnumerable<T> rest)
        where T : class => first is null ? rest : rest.Prepend(first);
}
