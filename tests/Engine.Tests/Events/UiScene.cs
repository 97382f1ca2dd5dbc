using System.Numerics;
using Engine.Input;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.Events;

/// <summary>A 320x200 headless loop with scripted input, a canvas, and helpers to place images and click.</summary>
public sealed class UiScene : IDisposable
{
    public UiScene()
    {
        Loop = new TestLoop(320, 200);
        Loop.Loop.Input = Input;
        Canvas = new SceneObject("Canvas", typeof(Canvas));
    }

    public TestLoop Loop { get; }

    public ScriptedInput Input { get; } = new();

    public SceneObject Canvas { get; }

    public List<string> Trace { get; } = [];

    /// <summary>An image covering the screen rectangle (x, y, w, h; origin top left) under <paramref name="parent"/>.</summary>
    public Image Image(string name, float x, float y, float w, float h, SceneObject? parent = null, bool record = true)
    {
        var obj = new SceneObject(name, typeof(RectTransform));
        obj.Transform.SetParent((parent ?? Canvas).Transform, false);
        var image = obj.AddComponent<Image>();
        var rt = image.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(w, h);

        // Anchored to the parent's top left corner, so nested images give positions relative to the parent.
        var origin = parent?.Transform is RectTransform p && parent != Canvas ? p.GetScreenRect() : default;
        rt.AnchoredPosition = new Vector2(x - origin.X, -(y - origin.Y));
        if (record)
        {
            Record(obj);
        }

        return image;
    }

    public EventRecorder Record(SceneObject obj)
    {
        var r = obj.AddComponent<EventRecorder>();
        r.Trace = Trace;
        return r;
    }

    public void MoveTo(float x, float y)
    {
        Input.MoveTo(x, y);
        Frame();
    }

    public void Press(MouseButton button = MouseButton.Left)
    {
        Input.Press(button);
        Frame();
    }

    public void Release(MouseButton button = MouseButton.Left)
    {
        Input.Release(button);
        Frame();
    }

    public void Click(float x, float y)
    {
        MoveTo(x, y);
        Press();
        Release();
    }

    public void Frame() => Loop.Frames(1, 0.05);

    /// <summary>The trace from now on.</summary>
    public List<string> Take()
    {
        var copy = Trace.ToList();
        Trace.Clear();
        return copy;
    }

    public void Dispose() => Loop.Dispose();
}
