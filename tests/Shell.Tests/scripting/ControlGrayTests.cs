/*
 * Checks how LuaCallHostFunctions grays out controls and sprites and restores them, including
 * their children, their input and the shared gray materials. Most tests build a small tree of
 * objects, call the host function and inspect materials, the event relay and the EnableComponent
 * that carries the enabled state. Input is simulated through the demo bed and takes effect when a
 * frame runs. The last test draws the control in a real window and compares pixels.
 */
using Base;
using Engine;
using Engine.Events;
using Engine.Rendering;
using Engine.UI;
using Shell.Tests.UI;
using Tarn.Lua;
using TestSupport;

namespace Shell.Tests.Scripting;

/// <summary>Graying out and restoring controls and sprites with the demo's gray materials, drawn in a real window.</summary>
[Collection(InterfaceWindowCollection.Name)]
public sealed class ControlGrayTests(RaylibWindowFixture window) : IDisposable
{
    private static readonly Color Red = Color.FromBytes(220, 30, 30);
    private readonly DemoInterfaceBed _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_disabled_control_with_events_kept_is_gray_not_interactable_and_still_relays_presses_until_restored()
    {
        var button = _ui.Image("Button", 10, 10, 100, 40);
        var label = new SceneObject("Label", typeof(RectTransform)).AddComponent<Text>();
        label.Transform.SetParent(button.Transform, false);
        var field = button.SceneObject.AddComponent<InputField>();
        var relay = EventTriggerListener.Get(button.SceneObject);
        var downs = 0;
        relay.onDown = (_, _) => downs++;

        // The second argument disables the control and the third keeps its events. The field stops
        // being interactable, while the relay goes on passing presses to onDown.
        LuaCallHostFunctions.EnableControl(button, false, true);

        Assert.Same(ResourceManager.UIMaterialGray, button.Material);
        Assert.Same(ResourceManager.TextMaterialGray, label.Material);
        Assert.Equal(1, button.MaterialForRendering!.GetInt("_IsGray"));
        Assert.False(((ISelectable)field).IsInteractable);
        // The point lies inside the button, which covers 10 to 110 across and 10 to 50 down.
        _ui.Click(50, 30);
        Assert.Equal(1, downs);

        LuaCallHostFunctions.EnableControl(button, true, false);

        // Restoring clears the material instead of assigning a normal one, for the button and for
        // the label below it.
        Assert.Null(button.Material);
        Assert.Null(label.Material);
        Assert.True(((ISelectable)field).IsInteractable);
    }

    [Fact]
    public void Disabling_twice_disables_the_relay_once_and_a_disabled_relay_calls_nothing_but_tracks_the_press()
    {
        var button = _ui.Image("Button", 10, 10, 100, 40);
        var relay = EventTriggerListener.Get(button.SceneObject);
        var calls = 0;
        relay.onDown = relay.onUp = relay.onClick = (_, _) => calls++;

        LuaCallHostFunctions.EnableControl(button, false, false);
        Assert.False(relay.m_Enabled);
        // Each input step gets a frame of its own, because the event system handles input while a
        // frame runs. Without the frame in between, the press would not be seen before the
        // release.
        _ui.Input.MoveTo(50, 30);
        _ui.Bed.Frames(1);
        _ui.Input.Press();
        _ui.Bed.Frames(1);
        // The disabled relay still follows the pointer state; only the callbacks are held back, as
        // the count of 0 shows.
        Assert.True(relay.isPointerDown);
        _ui.Input.Release();
        _ui.Bed.Frames(1);
        Assert.Equal(0, calls);

        // The relay is switched on behind the control's back. The control still counts as
        // disabled, so the second call does nothing, and the relay staying on proves it.
        relay.Enable(true);
        LuaCallHostFunctions.EnableControl(button, false, false);
        Assert.True(relay.m_Enabled);

        // Enabling an object that was never disabled changes nothing either.
        var other = _ui.Image("Other", 200, 10, 50, 50);
        var otherRelay = EventTriggerListener.Get(other.SceneObject);
        otherRelay.Enable(false);
        LuaCallHostFunctions.EnableControl(other, true, true);
        Assert.False(otherRelay.m_Enabled);
        // Enabling an object that was never disabled does not even attach the component that holds
        // the state.
        Assert.Null(other.SceneObject.GetComponent<EnableComponent>());
    }

    [Fact]
    public void A_sprite_enabled_again_keeps_the_gray_material_drawing_normally_on_its_own_copy()
    {
        var obj = new SceneObject("Sprite");
        var sprite = obj.AddComponent<SpriteRenderer>();
        var child = new SceneObject("Child").AddComponent<SpriteRenderer>();
        child.Transform.SetParent(obj.Transform, false);
        var gray = ResourceManager.SpriteMaterialGray!;

        LuaCallHostFunctions.EnableSprite(obj, false);
        // The names are compared by their beginning because the renderer holds its own copy of the
        // gray material, and the copy's name starts with that of the source.
        Assert.StartsWith(gray.Name, sprite.SharedMaterial!.Name, StringComparison.Ordinal);
        Assert.Equal(1, sprite.Material!.GetInt("_IsGray"));
        Assert.Equal(1, child.Material!.GetInt("_IsGray"));

        LuaCallHostFunctions.EnableSprite(obj, true);

        Assert.StartsWith(gray.Name, sprite.SharedMaterial!.Name, StringComparison.Ordinal);
        Assert.NotSame(gray, sprite.SharedMaterial);
        Assert.Equal(0, sprite.Material!.GetInt("_IsGray"));
        Assert.Equal(0, child.Material!.GetInt("_IsGray"));
        // The flag is cleared on the copies only. Clearing it on the shared material would take
        // the gray away from everything else that uses it.
        Assert.Equal(1, gray.GetInt("_IsGray"));
    }

    [Fact]
    public void Set_material_gray_gives_texts_and_white_sprites_their_gray_materials_and_marks_the_object_active()
    {
        var panel = _ui.Image("Panel", 0, 0, 100, 100);
        var text = new SceneObject("Text", typeof(RectTransform)).AddComponent<Text>();
        text.Transform.SetParent(panel.Transform, false);
        var white = new SceneObject("White").AddComponent<SpriteRenderer>();
        white.Transform.SetParent(panel.Transform, false);
        var tinted = new SceneObject("Tinted").AddComponent<SpriteRenderer>();
        // A sprite that is not white is passed over and keeps having no material, as asserted
        // below.
        tinted.Color = Red;
        tinted.Transform.SetParent(panel.Transform, false);

        LuaCallHostFunctions.SetMaterialGray(panel);

        Assert.Same(ResourceManager.UIMaterialGray, panel.Material);
        Assert.Same(ResourceManager.TextMaterialGray, text.Material);
        Assert.Same(ResourceManager.SpriteMaterialGray, white.SharedMaterial);
        Assert.Null(tinted.SharedMaterial);
        // The object is marked as enabled although it now looks gray: SetMaterialGray changes the
        // look and not the control's state.
        Assert.True(panel.SceneObject.GetComponent<EnableComponent>()!.Enabled);
    }

    [Fact]
    public void A_grayed_control_is_drawn_gray_in_the_window_and_in_its_colours_once_restored()
    {
        // Pixels can only be checked with a window, so the test is skipped on machines that cannot
        // open one.
        window.SkipWithoutWindow();
        var button = _ui.Image("Button", 20, 20, 100, 60);
        button.Color = Red;

        LuaCallHostFunctions.EnableControl(button, false, false);
        // The picture has to be taken before the control is restored, since Draw shows the state
        // at the moment of its call.
        var grayed = Draw();
        LuaCallHostFunctions.EnableControl(button, true, false);
        var restored = Draw();

        // The expected gray is the weighted brightness of Red: 65.78 + 17.61 + 3.42 = 86.81,
        // rounded to 87 for all three channels.
        var luminance = (byte)Math.Round((0.299 * 220) + (0.587 * 30) + (0.114 * 30));
        AssertNear(Color.FromBytes(luminance, luminance, luminance), grayed.GetPixel(70, 50));
        AssertNear(Red, restored.GetPixel(70, 50));
    }

    /// <summary>
    /// Runs one frame so that the latest changes reach the loop's last frame, then presents that
    /// frame through the window fixture and returns the captured picture.
    /// </summary>
    private Texture2D Draw()
    {
        _ui.Bed.Frames(1);
        var frame = _ui.Bed.Loop.LastFrame!;
        return window.Run(renderer =>
        {
            renderer.Present(frame);
            return renderer.CaptureLastFrame()!;
        });
    }

    /// <summary>
    /// Allows a difference of 3 per channel for rounding while drawing, so an expected 87 accepts
    /// 84 to 90. Alpha is ignored.
    /// </summary>
    private static void AssertNear(Color expected, Color actual)
    {
        var (er, eg, eb, _) = expected.ToBytes();
        var (ar, ag, ab, _) = actual.ToBytes();
        Assert.True(Math.Abs(er - ar) <= 3 && Math.Abs(eg - ag) <= 3 && Math.Abs(eb - ab) <= 3,
            $"expected ({er},{eg},{eb}), got ({ar},{ag},{ab})");
    }
}
