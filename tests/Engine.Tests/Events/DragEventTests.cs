using Engine.Tests.Support;

namespace Engine.Tests.Events;

[Collection(EngineStateCollection.Name)]
public sealed class DragEventTests
{
    [Fact]
    public void A_drag_begins_past_the_threshold_moves_and_drops_on_the_object_under_the_pointer()
    {
        using var s = new UiScene();
        s.Image("card", 0, 0, 50, 50);
        s.Image("slot", 200, 0, 50, 50);

        s.MoveTo(10, 10);
        s.Press();
        s.MoveTo(15, 10); // 5 px: under the 10 px threshold
        Assert.Equal(["card.Enter", "card.Down"], s.Take());

        s.MoveTo(30, 10);
        s.MoveTo(210, 10);
        s.Release();
        s.MoveTo(210, 11);

        Assert.Equal(
            ["card.BeginDrag", "card.Drag", "card.Exit", "slot.Enter", "card.Drag", "card.Up", "slot.Drop", "card.EndDrag"],
            s.Take());
    }

    [Fact]
    public void A_press_that_became_a_drag_is_no_click_even_when_released_over_the_same_object()
    {
        using var s = new UiScene();
        s.Image("card", 0, 0, 100, 100);
        s.MoveTo(10, 10);
        s.Press();
        s.MoveTo(40, 10);
        s.MoveTo(12, 10);
        s.Release();

        var trace = s.Take();
        Assert.Contains("card.EndDrag", trace);
        Assert.Contains("card.Up", trace);
        Assert.DoesNotContain("card.Click", trace);
    }

    [Fact]
    public void When_a_parent_does_the_dragging_the_pressed_child_is_let_go_as_the_drag_begins()
    {
        using var s = new UiScene();
        var list = s.Image("list", 0, 0, 200, 200);
        var item = s.Image("item", 10, 10, 50, 20, list.SceneObject, record: false);
        item.SceneObject.AddComponent<PressRecorder>().Trace = s.Trace;
        var listEvents = new List<string>();
        list.SceneObject.GetComponent<EventRecorder>()!.Trace = listEvents;

        s.MoveTo(20, 20);
        s.Press();
        s.MoveTo(20, 60);
        s.Release();

        Assert.Equal(["item.Down", "item.Up"], s.Take());
        Assert.Equal(["list.Enter", "list.BeginDrag", "list.Drag", "list.Drop", "list.EndDrag"], listEvents);
    }

    [Fact]
    public void Drag_events_stop_going_to_a_dragged_object_that_was_destroyed()
    {
        using var s = new UiScene();
        var card = s.Image("card", 0, 0, 50, 50);
        s.MoveTo(10, 10);
        s.Press();
        s.MoveTo(40, 10);
        EngineObject.DestroyImmediate(card.SceneObject);
        s.MoveTo(80, 10);
        s.Release();
        s.Click(10, 10);

        Assert.Equal(["card.Enter", "card.Down", "card.BeginDrag", "card.Drag"], s.Take());
        Assert.Empty(s.Loop.Exceptions);
    }
}
