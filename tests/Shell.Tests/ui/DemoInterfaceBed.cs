using System.Numerics;
using System.Runtime.CompilerServices;
using Base;
using Engine;
using Engine.Input;
using Engine.UI;
using Shell.Tests.Resources;

namespace Shell.Tests.UI;

/// <summary>The demo game packed and started, with a canvas and scripted input: the real gray materials are there.</summary>
public sealed class DemoInterfaceBed : IDisposable
{
    public DemoInterfaceBed()
    {
        Bed.Pack(contentFolder: DemoFolder());
        Assert.True(Bed.Manager.Init());
        Bed.Loop.Input = Input;
        Canvas = new SceneObject("Canvas", typeof(Canvas));
    }

    public ResourceTestBed Bed { get; } = new();

    public ScriptedInput Input { get; } = new();

    public SceneObject Canvas { get; }

    public void Dispose() => Bed.Dispose();

    /// <summary>An image covering (x, y, w, h), window pixels from the top left, under <paramref name="parent"/> or the canvas.</summary>
    public Image Image(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent((parent ?? Canvas).Transform, false);
        var image = obj.AddComponent<Image>();
        var rect = image.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(w, h);
        var origin = parent?.Transform is RectTransform p ? p.GetScreenRect() : default;
        rect.AnchoredPosition = new Vector2(x - origin.X, -(y - origin.Y));
        return image;
    }

    public void Click(float x, float y)
    {
        Input.MoveTo(x, y);
        Bed.Frames(1);
        Input.Press();
        Bed.Frames(1);
        Input.Release();
        Bed.Frames(1);
    }

    private static string DemoFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "demo"));
}
