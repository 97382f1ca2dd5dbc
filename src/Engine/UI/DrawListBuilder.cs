/*
 * Turns scenes into one list of draw commands, where later commands cover earlier ones. Build adds
 * the sprites, gathers the topmost enabled canvases, sorts them, then walks each one's subtree,
 * parents before children. Inactive objects are skipped with all below them.
 */
using Engine.Core;
using Engine.Rendering;
using Engine.Scene3D;

namespace Engine.UI;

/// <summary>Builds a frame's draw list: the world's sprites, then the enabled canvases of the given scenes over them.</summary>
internal static class DrawListBuilder
{
    public static DrawList Build(IEnumerable<Scene> scenes, int width, int height)
    {
        var list = new DrawList { Width = width, Height = height };
        // The scenes are gone through twice, so a lazy sequence is copied first.
        var loaded = scenes as IReadOnlyCollection<Scene> ?? [.. scenes];
        SpriteDrawing.Draw(loaded, list);
        var canvases = new List<Canvas>();
        foreach (var scene in loaded)
        {
            foreach (var root in scene.GetRootObjects())
            {
                CollectRootCanvases(root, canvases);
            }
        }

        CanvasOrder.Sort(canvases);
        foreach (var canvas in canvases)
        {
            // Must precede the walk: screen rectangles are computed from the canvas size.
            canvas.FitTo(width, height);
            Walk(canvas.SceneObject, canvas, list);
        }

        return list;
    }

    private static void CollectRootCanvases(SceneObject obj, List<Canvas> into)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        if (obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas)
        {
            // The search stops here because Walk also covers nested canvases; collecting those too
            // would draw their graphics twice.
            into.Add(canvas);
            return;
        }

        foreach (var child in obj.Transform.ChildList)
        {
            CollectRootCanvases(child.SceneObject, into);
        }
    }

    private static void Walk(SceneObject obj, Canvas canvas, DrawList list)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        foreach (var c in obj.ComponentList)
        {
            if (c is Graphic { IsActiveAndEnabled: true } g && obj.Transform is RectTransform rt)
            {
                // With 5 commands already listed, this graphic's material applies from index 5 on.
                var start = list.Commands.Count;
                try
                {
                    g.PopulateDrawList(list, rt.GetScreenRect(canvas));
                    list.SetMaterialFrom(start, g.MaterialForRendering);
                }
                catch (Exception ex)
                {
                    // One failing graphic doesn't stop the rest; commands it had already added
                    // stay listed.
                    EngineLog.Exception(ex);
                }
            }
        }

        foreach (var child in obj.Transform.ChildList)
        {
            Walk(child.SceneObject, canvas, list);
        }
    }
}
