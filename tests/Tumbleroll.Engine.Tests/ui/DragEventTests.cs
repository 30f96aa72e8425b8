/*
 * Checks the begin, move and end events that an element with an IDragHandler receives. DragProbe
 * turns each event into a string, so one list comparison covers the kind, order and numbers of the
 * events. The tests feed one pointer or touch position per frame to a 100 by 100 element in the
 * middle of the screen.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.UI;

/// <summary>Writes down the drag events its element gets.</summary>
public sealed class DragProbe : Component, IDragHandler
{
    public readonly List<string> Events = new();

    /// <summary>
    /// Records where the press happened, not where the pointer is when the drag is recognised; the
    /// two differ once the pointer has moved.
    /// </summary>
    public void OnDragBegin(PointerEvent e) => Events.Add($"begin {e.PressPosition.X}");
    public void OnDrag(PointerEvent e) => Events.Add($"move {e.Position.X} by {e.Delta.X}");
    public void OnDragEnd(PointerEvent e) => Events.Add($"end {e.Position.X}");
}

public sealed class DragEventTests
{
    [Fact]
    public void A_drag_that_starts_on_an_element_is_followed_everywhere_until_the_pointer_is_lifted()
    {
        using var ui = new UiScene();
        var wheel = ui.Element("Wheel", UiScene.Center, Vector2.Zero, new Vector2(100, 100)).AddComponent<DragProbe>();
        ui.Step();

        // A press and release without movement must leave no event in the list.
        ui.Click(new Vector2(640, 360));
        ui.Pointer(new Vector2(600, 360), true);
        ui.Pointer(new Vector2(602, 360), true);
        ui.Pointer(new Vector2(620, 360), true);
        ui.Pointer(new Vector2(1000, 360), true);
        ui.Pointer(new Vector2(1000, 360), true);
        ui.Pointer(new Vector2(1000, 360), false);

        // The 2 px move to 602 is too small to start a drag. At 620 it begins, reporting the press
        // at 600, yet the delta is 620 - 602 = 18, measured from the previous frame. The frame
        // that stays at 1000 adds no move, and 1000 lies far outside the element, whose right edge
        // is at 690.
        Assert.Equal(["begin 600", "move 620 by 18", "move 1000 by 380", "end 1000"], wheel.Events);
    }

    [Fact]
    public void A_touch_drives_the_same_path_and_ends_where_it_was_last_seen()
    {
        using var ui = new UiScene();
        var wheel = ui.Element("Wheel", UiScene.Center, Vector2.Zero, new Vector2(100, 100)).AddComponent<DragProbe>();
        ui.Step();
        var input = ui.Runtime.Input;
        input.SetMouse(new Vector2(5, 5), false);
        foreach (var x in new[] { 640f, 660f, 700f })
        {
            input.SetTouch(new Vector2(x, 360));
            ui.Step();
        }
        // A lifted touch has no position, so the end event has to carry the last one, 700, and not
        // the mouse's 5.
        input.SetTouch(null);
        ui.Step();

        Assert.Equal(["begin 640", "move 660 by 20", "move 700 by 40", "end 700"], wheel.Events);
    }
}
