using System.Numerics;
using Engine.Events;
using Engine.Input;
using Engine.Tests.Support;
using Engine.UI;

namespace Engine.Tests.Events;

[Collection(EngineStateCollection.Name)]
public sealed class PointerEventTests
{
    [Fact]
    public void Enter_down_up_click_and_exit_reach_the_graphic_under_the_pointer()
    {
        using var s = new UiScene();
        s.Image("a", 10, 10, 50, 50);

        s.MoveTo(20, 20);
        s.Press();
        s.Release();
        s.MoveTo(200, 150);

        Assert.Equal(["a.Enter", "a.Down", "a.Up", "a.Click", "a.Exit"], s.Take());
        Assert.Empty(s.Loop.Exceptions);
    }

    public static TheoryData<string, float, float, string?> TopmostCases => new()
    {
        // name of case, pointer x, y, object that gets the click
        { "later sibling over earlier", 30, 30, "top" },
        { "only the lower one there", 12, 12, "bottom" },
        { "raycast target off lets it through", 52, 52, "bottom" },
        { "inactive graphic is not hit", 70, 70, "bottom" },
        { "disabled graphic is not hit", 85, 85, "bottom" },
        { "nothing there", 200, 150, null },
    };

    [Theory]
    [MemberData(nameof(TopmostCases))]
    public void The_topmost_hit_graphic_takes_the_click(string name, float x, float y, string? expected)
    {
        _ = name;
        using var s = new UiScene();
        s.Image("bottom", 10, 10, 90, 90);
        s.Image("top", 20, 20, 20, 20);
        s.Image("glass", 45, 45, 15, 15).RaycastTarget = false;
        s.Image("hidden", 65, 65, 10, 10).SceneObject.SetActive(false);
        s.Image("off", 80, 80, 10, 10).Enabled = false;

        s.Click(x, y);

        var clicks = s.Take().Where(e => e.EndsWith(".Click", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected is null ? [] : [expected + ".Click"], clicks);
    }

    [Fact]
    public void A_canvas_of_higher_sorting_order_is_hit_before_a_later_one_of_lower_order()
    {
        using var s = new UiScene();
        s.Canvas.GetComponent<Canvas>()!.SortingOrder = 5;
        s.Image("front", 0, 0, 100, 100);
        var back = new SceneObject("Back", typeof(Canvas));
        s.Image("back", 0, 0, 100, 100, back);

        s.Click(50, 50);

        Assert.Contains("front.Click", s.Trace);
        Assert.DoesNotContain("back.Click", s.Trace);
    }

    [Fact]
    public void A_rotated_graphic_is_hit_by_its_own_shape_and_a_zero_scaled_one_not_at_all()
    {
        using var s = new UiScene();
        var diamond = s.Image("diamond", 100, 50, 60, 60);
        var rt = diamond.RectTransform;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(130, -80);
        rt.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        var flat = s.Image("flat", 0, 0, 50, 50);
        flat.RectTransform.LocalScale = new Vector3(0, 1, 1);

        s.Click(102, 52); // inside the bounding box, outside the turned square
        s.Click(130, 80); // its centre
        s.Click(10, 10);

        Assert.Equal(["diamond.Click"], s.Take().Where(e => e.EndsWith(".Click", StringComparison.Ordinal)));
    }

    [Fact]
    public void Down_and_up_on_different_objects_is_no_click_and_up_goes_to_the_pressed_one()
    {
        using var s = new UiScene();
        s.Image("a", 0, 0, 50, 50);
        s.Image("b", 100, 0, 50, 50);

        s.MoveTo(10, 10);
        s.Press();
        s.Input.MoveTo(110, 10); // moves and releases in the same frame: no drag handler, so no drag
        s.Release();

        Assert.Equal(["a.Enter", "a.Down", "a.Up", "a.Exit", "b.Enter"], s.Take());
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_still_a_click()
    {
        using var s = new UiScene();
        s.Image("a", 0, 0, 50, 50);
        s.Input.MoveTo(10, 10);
        s.Input.Press();
        s.Input.Release();
        s.Frame();

        Assert.Equal(["a.Down", "a.Up", "a.Click", "a.Enter"], s.Take());
    }

    public static TheoryData<string, string, string[], int[]> QuickButtonCases => new()
    {
        // name of case, presses (d) and releases (u) before one frame, events of that frame, the clicks' counts
        { "press and release", "du", ["a.Down", "a.Up", "a.Click"], [1] },
        { "two clicks", "dudu", ["a.Down", "a.Up", "a.Click", "a.Down", "a.Up", "a.Click"], [1, 2] },
        { "a click, then a press held", "dud", ["a.Down", "a.Up", "a.Click", "a.Down"], [1] },
    };

    [Theory]
    [MemberData(nameof(QuickButtonCases))]
    public void Presses_and_releases_within_one_frame_are_handled_in_the_order_they_came(string name, string changes, string[] expected, int[] clickCounts)
    {
        using var s = new UiScene();
        var a = s.Image("a", 0, 0, 50, 50);
        s.MoveTo(10, 10);
        s.Take();
        var recorder = a.SceneObject.GetComponent<EventRecorder>()!;
        recorder.Details.Clear();

        foreach (var change in changes)
        {
            if (change == 'd')
            {
                s.Input.Press();
            }
            else
            {
                s.Input.Release();
            }
        }

        s.Frame();

        Assert.True(expected.SequenceEqual(s.Take()), name);
        Assert.Equal(clickCounts, recorder.Details.Where(d => d.Event == "Click").Select(d => d.ClickCount));
    }

    [Fact]
    public void A_held_button_released_and_pressed_again_within_one_frame_clicks_and_stays_pressed()
    {
        using var s = new UiScene();
        s.Image("a", 0, 0, 50, 50);
        s.MoveTo(10, 10);
        s.Press();
        s.Take();

        s.Input.Release();
        s.Input.Press();
        s.Frame();
        Assert.Equal(["a.Up", "a.Click", "a.Down"], s.Take());

        s.Release();
        Assert.Equal(["a.Up", "a.Click"], s.Take());
    }

    [Fact]
    public void Handlers_are_found_on_the_nearest_parent_and_enter_exit_walk_the_hierarchy()
    {
        using var s = new UiScene();
        var panel = s.Image("panel", 0, 0, 200, 100);
        s.Image("icon", 10, 10, 30, 30, panel.SceneObject, record: false);
        s.Image("label", 100, 10, 30, 30, panel.SceneObject);

        s.MoveTo(20, 20); // over the icon, which handles nothing: the panel is entered
        s.Press();
        s.Release();
        s.MoveTo(110, 20); // icon to label: the panel stays entered
        s.MoveTo(300, 150);

        Assert.Equal(
            ["panel.Enter", "panel.Down", "panel.Up", "panel.Click", "label.Enter", "label.Exit", "panel.Exit"],
            s.Take());
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_handlers_and_frames_go_on()
    {
        using var s = new UiScene();
        var a = s.Image("a", 0, 0, 50, 50);
        a.SceneObject.AddComponent<ClickThrower>();
        s.Record(a.SceneObject); // a second recorder after the thrower

        s.Click(10, 10);
        s.Click(10, 10);

        Assert.Equal(4, s.Trace.Count(e => e == "a.Click"));
        Assert.Equal(2, s.Loop.Exceptions.Count(e => e.Contains("click handler failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Two_quick_presses_on_the_same_object_count_as_a_double_click()
    {
        using var s = new UiScene();
        var r = s.Image("a", 0, 0, 50, 50).GetComponent<EventRecorder>()!;
        s.Click(10, 10);
        s.Click(10, 10);
        for (var i = 0; i < 10; i++)
        {
            s.Frame();
        }

        s.Click(10, 10);

        Assert.Equal([1, 2, 1], r.Details.Where(d => d.Event == "Click").Select(d => d.ClickCount));
    }

    [Fact]
    public void A_press_selects_the_selectable_under_it_and_a_press_elsewhere_deselects()
    {
        using var s = new UiScene();
        s.Image("a", 0, 0, 50, 50, record: false).SceneObject.AddComponent<SelectRecorder>().Trace = s.Trace;
        s.Image("b", 100, 0, 50, 50, record: false).SceneObject.AddComponent<SelectRecorder>().Trace = s.Trace;
        s.Image("plain", 200, 0, 50, 50);
        s.Image("listener", 0, 100, 50, 50, record: false).SceneObject.AddComponent<SelectListener>().Trace = s.Trace;
        var locked = s.Image("locked", 100, 100, 50, 50, record: false).SceneObject.AddComponent<SelectRecorder>();
        locked.Trace = s.Trace;
        locked.IsInteractable = false;
        var events = s.Loop.Loop.EventSystem;

        s.Click(10, 10);
        Assert.Same(SceneObject.Find("a"), events.SelectedObject);
        s.Click(10, 110); // a select listener that is no control is not selected by a press
        Assert.Null(events.SelectedObject);
        s.Click(110, 10);
        s.Click(110, 110); // a control that is not interactable is passed by
        Assert.Null(events.SelectedObject);
        s.Click(110, 10);
        s.Click(210, 10); // nor is a plain graphic

        Assert.Null(events.SelectedObject);
        var trace = s.Take();
        Assert.Equal(
            ["a.Select", "a.Deselect", "b.Select", "b.Deselect", "b.Select", "b.Deselect"],
            trace.Where(e => e.EndsWith(".Select", StringComparison.Ordinal) || e.EndsWith(".Deselect", StringComparison.Ordinal)));
        Assert.Contains("a.UpdateSelected", trace);
    }

    [Fact]
    public void The_wheel_scrolls_the_nearest_scroll_handler_under_the_pointer()
    {
        using var s = new UiScene();
        var panel = s.Image("panel", 0, 0, 100, 100);
        s.Image("icon", 10, 10, 20, 20, panel.SceneObject, record: false);
        s.MoveTo(15, 15);
        s.Input.Scroll(-2);
        s.Frame();

        Assert.Equal(["panel.Enter", "panel.Scroll"], s.Take());
        Assert.Equal(new Vector2(0, -2), s.Loop.Loop.EventSystem.GetPointerData(MouseButton.Left).ScrollDelta);
    }
}
