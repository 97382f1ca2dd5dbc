using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Scene3D;

/// <summary>
/// Adds the world's sprite renderers to a frame's draw list, camera by camera in depth order, before the
/// interface (which draws over the world). A sprite is drawn over the screen rectangle its corners project
/// to, so it stays upright on screen; one that reaches behind a camera's near plane is not drawn by it.
/// </summary>
internal static class SpriteDrawing
{
    /// <summary>A tiled sprite that would need more tiles than this is drawn stretched instead.</summary>
    internal const int MaxTiles = 4096;

    public static void Draw(IEnumerable<Scene> scenes, DrawList list)
    {
        var renderers = new List<SpriteRenderer>();
        foreach (var scene in scenes)
        {
            foreach (var root in scene.GetRootObjects())
            {
                Collect(root, renderers);
            }
        }

        if (renderers.Count == 0)
        {
            return;
        }

        foreach (var camera in Camera.AllCameras)
        {
            // A stable sort keeps hierarchy order among equal sorting orders.
            foreach (var renderer in renderers.Where(r => camera.Draws(r.SceneObject.Layer)).OrderBy(r => r.SortingOrder))
            {
                var start = list.Commands.Count;
                try
                {
                    Draw(renderer, camera, list);
                    list.SetMaterialFrom(start, renderer.SharedMaterial);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
    }

    private static void Collect(SceneObject obj, List<SpriteRenderer> into)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        foreach (var c in obj.ComponentList)
        {
            if (c is SpriteRenderer { IsActiveAndEnabled: true } r)
            {
                into.Add(r);
            }
        }

        foreach (var child in obj.Transform.ChildList)
        {
            Collect(child.SceneObject, into);
        }
    }

    private static void Draw(SpriteRenderer renderer, Camera camera, DrawList list)
    {
        if (renderer.Sprite is not { IsAlive: true, Texture.IsAlive: true } sprite)
        {
            return;
        }

        var size = renderer.DrawnSize;
        if (!(size.X > 0f) || !(size.Y > 0f) || ScreenRect(renderer.Transform, sprite, size, camera) is not { } screen)
        {
            return;
        }

        switch (renderer.DrawMode)
        {
            case SpriteDrawMode.Sliced:
                Sliced(list, sprite, screen, size, renderer.Color);
                break;
            case SpriteDrawMode.Tiled:
                Tiled(list, sprite, screen, size, renderer.Color);
                break;
            default:
                list.Add(new ImageCommand(sprite.Texture, screen, renderer.Color, sprite.TextureRect));
                break;
        }
    }

    /// <summary>The screen rectangle around the sprite's projected corners (the pivot's y counts from the bottom).</summary>
    private static RectF? ScreenRect(Transform transform, Sprite sprite, Vector2 size, Camera camera)
    {
        var min = new Vector2(-sprite.Pivot.X * size.X, -sprite.Pivot.Y * size.Y);
        var max = min + size;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var corner in (ReadOnlySpan<Vector2>)[min, new(max.X, min.Y), new(min.X, max.Y), max])
        {
            var p = camera.WorldToScreenPoint(transform.TransformPoint(new Vector3(corner, 0f)));
            if (!(p.Z >= camera.NearClipPlane) || p.Z > camera.FarClipPlane || !float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                return null;
            }

            left = MathF.Min(left, p.X);
            right = MathF.Max(right, p.X);
            top = MathF.Min(top, p.Y);
            bottom = MathF.Max(bottom, p.Y);
        }

        return right > left && bottom > top ? new RectF(left, top, right - left, bottom - top) : null;
    }

    /// <summary>Nine pieces: the corners at their own size, the edges stretched along, the middle both ways.</summary>
    private static void Sliced(DrawList list, Sprite sprite, RectF screen, Vector2 size, Color color)
    {
        var sx = screen.Width / size.X;
        var sy = screen.Height / size.Y;
        var ppu = sprite.PixelsPerUnit;
        var (l, b, r, t) = (sprite.Border.X, sprite.Border.Y, sprite.Border.Z, sprite.Border.W);

        // Borders wider than the drawn size shrink together.
        var horizontal = (l + r) / ppu * sx;
        var fitX = horizontal > screen.Width ? screen.Width / horizontal : 1f;
        var vertical = (t + b) / ppu * sy;
        var fitY = vertical > screen.Height ? screen.Height / vertical : 1f;

        var uv = sprite.TextureRect;
        var texW = (float)sprite.Texture.Width;
        var texH = (float)sprite.Texture.Height;
        ReadOnlySpan<float> xs = [screen.X, screen.X + (l / ppu * sx * fitX), screen.Right - (r / ppu * sx * fitX), screen.Right];
        ReadOnlySpan<float> us = [uv.X, uv.X + (l / texW), uv.Right - (r / texW), uv.Right];
        ReadOnlySpan<float> ys = [screen.Y, screen.Y + (t / ppu * sy * fitY), screen.Bottom - (b / ppu * sy * fitY), screen.Bottom];
        ReadOnlySpan<float> vs = [uv.Y, uv.Y + (t / texH), uv.Bottom - (b / texH), uv.Bottom];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                var w = xs[col + 1] - xs[col];
                var h = ys[row + 1] - ys[row];
                if (w > 0f && h > 0f)
                {
                    list.Add(new ImageCommand(sprite.Texture, new RectF(xs[col], ys[row], w, h), color, new RectF(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row])));
                }
            }
        }
    }

    /// <summary>The sprite at its own size from the top left, row by row; the last row and column show part of it.</summary>
    private static void Tiled(DrawList list, Sprite sprite, RectF screen, Vector2 size, Color color)
    {
        var tile = SpriteRenderer.NaturalSize(sprite);
        var cols = Math.Ceiling(size.X / tile.X);
        var rows = Math.Ceiling(size.Y / tile.Y);
        if (cols * rows > MaxTiles)
        {
            list.Add(new ImageCommand(sprite.Texture, screen, color, sprite.TextureRect));
            return;
        }

        var sx = screen.Width / size.X;
        var sy = screen.Height / size.Y;
        var uv = sprite.TextureRect;
        for (var row = 0; row < (int)rows; row++)
        {
            var fy = MathF.Min(1f, (size.Y - (row * tile.Y)) / tile.Y);
            for (var col = 0; col < (int)cols; col++)
            {
                var fx = MathF.Min(1f, (size.X - (col * tile.X)) / tile.X);
                if (fx <= 0f || fy <= 0f)
                {
                    continue;
                }

                var rect = new RectF(screen.X + (col * tile.X * sx), screen.Y + (row * tile.Y * sy), fx * tile.X * sx, fy * tile.Y * sy);
                list.Add(new ImageCommand(sprite.Texture, rect, color, new RectF(uv.X, uv.Y, uv.Width * fx, uv.Height * fy)));
            }
        }
    }
}
