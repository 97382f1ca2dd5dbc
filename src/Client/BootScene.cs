/*
 * Builds the launch picture and its caption in code, so the first screen needs no asset from a
 * package. Register only hands Build to the scene manager under the scene's name; the objects are
 * created when Build is called. Build puts both children under one canvas, and Stretch makes each
 * fill it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Client;

/// <summary>The built-in first screen: a full-window picture and one line of text.</summary>
public static class BootScene
{
    public const string Name = "Launch";

    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.Register(Name, Build);
    }

    private static void Build(Scene scene)
    {
        var launch = new SceneObject("Launch", typeof(Canvas));
        var image = new SceneObject("RawImage", typeof(RawImage));
        image.Transform.SetParent(launch.Transform, false);
        Stretch((RectTransform)image.Transform);
        image.GetComponent<RawImage>()!.Texture = Backdrop(256, 144);

        var caption = new SceneObject("Text", typeof(Text));
        caption.Transform.SetParent(launch.Transform, false);
        var rect = (RectTransform)caption.Transform;
        Stretch(rect);
        var text = caption.GetComponent<Text>()!;
        text.Content = "启动中 Starting…";
        text.FontSize = 40;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
    }

    /// <summary>
    /// Anchors at opposite corners with a zero size delta tie the rectangle to its parent's size,
    /// whatever the window measures.
    /// </summary>
    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A soft vertical gradient, so that the picture is visibly there.</summary>
    private static Texture2D Backdrop(int width, int height)
    {
        var texture = new Texture2D(width, height) { Name = "backdrop" };
        for (var y = 0; y < height; y++)
        {
            // Runs from 0 in row 0 to 1 in the last row: with height 144, row 143 gives 143/143.
            // The height must be at least 2, or this divides by zero. The colour goes from (0.10,
            // 0.12, 0.35) to (0.35, 0.22, 0.65).
            var t = y / (float)(height - 1);
            var color = new Color(0.10f + (0.25f * t), 0.12f + (0.10f * t), 0.35f + (0.30f * t));
            for (var x = 0; x < width; x++)
            {
                texture.SetPixel(x, y, color);
            }
        }

        texture.Apply();
        return texture;
    }
}
