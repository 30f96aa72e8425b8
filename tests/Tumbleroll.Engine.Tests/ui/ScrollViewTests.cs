/*
 * Drives a scroll view over a list of ten buttons with the wheel, drags and clicks, and checks its
 * offset, clipping and grid layout. The constructor builds the view, its content and the items,
 * then runs a step so that everything has a place before a test points at it. Each item's listener
 * adds its index to _clicked, which tells a real click from a drag that merely started there.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.UI;

public sealed class ScrollViewTests : IDisposable
{
    // A 300 by 300 view centred on the screen (x 490..790, y 210..510) over ten items.
    private readonly UiScene _ui = new();
    private readonly ScrollView _view;
    private readonly LayoutGroup _list;
    private readonly List<int> _clicked = new();

    public ScrollViewTests()
    {
        var go = _ui.Element("Shop", UiScene.Center, Vector2.Zero, new Vector2(300, 300));
        go.AddComponent<Image>();
        _view = go.AddComponent<ScrollView>();
        var content = _ui.Element("Content", UiScene.Center, Vector2.Zero, Vector2.Zero, go);
        _list = content.AddComponent<LayoutGroup>();
        // Ten items of height 100 make 1000 units of content; less the 300 of the view, that
        // leaves the 700 the tests expect as the largest offset.
        _list.cellSize = new Vector2(0, 100);
        for (int i = 0; i < 10; i++)
        {
            var item = _ui.Element($"Item{i}", UiScene.Center, Vector2.Zero, Vector2.Zero, content);
            item.AddComponent<Image>();
            // A copy for each pass, because the listeners would otherwise share the loop variable
            // and all report 10.
            int n = i;
            item.AddComponent<Button>().onClick.AddListener(() => _clicked.Add(n));
        }
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The pointer is placed over the view first, so that the wheel acts on it. Negative notches
    /// scroll towards the end of the list, 40 units each.
    /// </summary>
    private void Wheel(float notches)
    {
        _ui.Runtime.Input.SetMouse(new Vector2(640, 360), false);
        _ui.Runtime.Input.AddWheel(notches);
        _ui.Step();
    }

    [Fact]
    public void The_wheel_scrolls_and_stops_at_both_ends()
    {
        Assert.Equal(new Vector2(0, 700), _view.MaxOffset);
        Wheel(-2);
        Assert.Equal(80f, _view.ScrollOffset.Y);
        Wheel(-100);
        Assert.Equal(700f, _view.ScrollOffset.Y);
        Wheel(100);
        Assert.Equal(0f, _view.ScrollOffset.Y);
    }

    [Fact]
    public void Dragging_moves_the_list_with_the_pointer_and_is_no_click_on_the_item_it_started_on()
    {
        _ui.Drag(new Vector2(640, 480), new Vector2(640, 280));
        Assert.Equal(200f, _view.ScrollOffset.Y, 3);
        Assert.Empty(_clicked);

        // Scrolled by 200, the view opens on item 2; 50 below its top edge is still item 2.
        _ui.Click(new Vector2(640, 260));
        Assert.Equal([2], _clicked);

        // The drag pulls down by 1720 with only 200 to give back, so the offset stops at 0.
        _ui.Drag(new Vector2(640, 280), new Vector2(640, 2000));
        Assert.Equal(0f, _view.ScrollOffset.Y);
    }

    [Fact]
    public void Items_scrolled_out_of_the_view_are_clipped_from_the_pointer_and_the_drawing()
    {
        // Item 3 spans y 510..610 on screen, below the view's bottom edge: not clickable there.
        _ui.Click(new Vector2(640, 560));
        Assert.Empty(_clicked);

        var draw = new RecordingDraw();
        _ui.Canvas.DrawScreen(draw);
        // One clip was opened for the view and none is left open after drawing.
        Assert.Equal((1, 0), (draw.Clips, draw.OpenClips));
    }

    [Fact]
    public void A_grid_places_items_in_rows_of_its_columns_and_sizes_the_content_to_fit()
    {
        _list.layout = LayoutGroup.Kind.Grid;
        _list.columns = 3;
        _list.cellSize = new Vector2(80, 60);
        _list.spacing = new Vector2(10, 20);
        _list.padding = 5;
        // Applies the new grid settings at once, without waiting for a step.
        _view.Refresh();

        // Item 4 falls in the second column of the second row, so it is offset by one cell and one
        // gap each way.
        var item4 = _view.content!.Transform.GetChild(4).GameObject.GetComponent<UIElement>()!;
        Assert.Equal(new RectF(490 + 5 + 90, 210 + 5 + 80, 80, 60), item4.ScreenRect);
        // Three columns and four rows: 2 * 5 + 3 * 80 + 2 * 10 by 2 * 5 + 4 * 60 + 3 * 20.
        Assert.Equal(new Vector2(270, 310), _view.ContentSize);
        Assert.Equal(new Vector2(0, 10), _view.MaxOffset);

        // Item 9 is alone in the last row, 245 units down the content, but the offset cannot pass
        // the maximum of 10.
        _view.ScrollTo(9);
        Assert.Equal(10f, _view.ScrollOffset.Y);
    }
}
