using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// A window onto a longer list (the shop's items, the level map): its rectangle clips the
/// <see cref="content"/> child, which moves under the wheel or a drag and never past its ends.
/// With a layout, the content's active children are placed in a vertical list, a horizontal
/// list or a grid of <see cref="columns"/>, and the content is sized to hold them.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    public enum Layout { None, Vertical, Horizontal, Grid }

    private Vector2 _offset;
    private Vector2 _viewSize;
    private Vector2 _contentSize;

    /// <summary>The moving child that holds the items; the first child with an element when not set.</summary>
    public UIElement? content;

    public bool horizontal;
    public bool vertical = true;
    public Layout layout = Layout.None;

    /// <summary>Size of each item in canvas units; in a vertical list, a width of 0 spans the view.</summary>
    public Vector2 cellSize = new(100f, 100f);

    public Vector2 spacing;

    /// <summary>Room around the items, in canvas units.</summary>
    public float padding;

    /// <summary>Items per row of a grid.</summary>
    public int columns = 1;

    /// <summary>Canvas units moved by one notch of the wheel.</summary>
    public float scrollSensitivity = 40f;

    /// <summary>How far the content is scrolled, in canvas units: right along x, down along y; kept within the ends.</summary>
    public Vector2 ScrollOffset
    {
        get => _offset;
        set
        {
            Refresh();
            _offset = Clamp(value);
            if (ContentElement() is { } c) c.anchoredPosition = new Vector2(-_offset.X, _offset.Y);
        }
    }

    /// <summary>The furthest the content can scroll each way.</summary>
    public Vector2 MaxOffset => Vector2.Max(Vector2.Zero, _contentSize - _viewSize);

    public Vector2 ContentSize => _contentSize;

    /// <summary>Scrolls so that the content's child at that index is in view (a level on the map).</summary>
    public void ScrollTo(int childIndex)
    {
        Refresh();
        var c = ContentElement();
        if (c == null || childIndex < 0 || childIndex >= c.Transform.ChildCount) return;
        var child = c.Transform.GetChild(childIndex).GameObject.GetComponent<UIElement>();
        if (child == null) return;
        // Items sit from the content's top-left corner: x right, y down from the top.
        var topLeft = new Vector2(child.anchoredPosition.X - child.sizeDelta.X * child.pivot.X,
            -child.anchoredPosition.Y - child.sizeDelta.Y * (1f - child.pivot.Y));
        var target = _offset;
        if (horizontal) target.X = topLeft.X - (_viewSize.X - child.sizeDelta.X) / 2f;
        if (vertical) target.Y = topLeft.Y - (_viewSize.Y - child.sizeDelta.Y) / 2f;
        ScrollOffset = target;
    }

    public void OnScroll(PointerEvent e)
    {
        float d = -e.Wheel * scrollSensitivity;
        ScrollOffset = vertical ? _offset + new Vector2(0, d) : _offset + new Vector2(d, 0);
    }

    // The move that began the drag comes next as an ordinary drag move.
    public void OnDragBegin(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        float ppu = UIElement.FrameOf(GameObject).PixelScale;
        if (ppu <= 0f) return;
        var d = e.Delta / ppu;
        ScrollOffset = _offset - new Vector2(horizontal ? d.X : 0f, vertical ? d.Y : 0f);
    }

    public void OnDragEnd(PointerEvent e) { }

    /// <summary>Lays the items out now rather than at the next drawing (after adding items from code).</summary>
    public void Refresh() => Arrange(UIElement.FrameOf(GameObject));

    /// <summary>Places the items and the content for the view's current size (the canvas calls it before laying the children out).</summary>
    internal void Arrange(in UIFrame frame)
    {
        _viewSize = new Vector2(frame.Local.Width, frame.Local.Height);
        var c = ContentElement();
        if (c == null) return;
        if (layout != Layout.None) PlaceItems(c);
        // The content hangs from the view's top-left corner; its size delta is its size.
        c.anchorMin = c.anchorMax = new Vector2(0f, 1f);
        c.pivot = new Vector2(0f, 1f);
        _contentSize = c.sizeDelta;
        _offset = Clamp(_offset);
        c.anchoredPosition = new Vector2(-_offset.X, _offset.Y);
    }

    private void PlaceItems(UIElement c)
    {
        int cols = layout switch { Layout.Vertical => 1, Layout.Horizontal => int.MaxValue, _ => Math.Max(1, columns) };
        bool spanWidth = layout == Layout.Vertical && cellSize.X <= 0f;
        int n = 0;
        var children = c.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf || go.GetComponent<UIElement>() is not { } item) continue;
            int col = n % cols, row = n / cols;
            n++;
            item.pivot = new Vector2(0f, 1f);
            if (spanWidth)
            {
                item.anchorMin = new Vector2(0f, 1f);
                item.anchorMax = new Vector2(1f, 1f);
                item.sizeDelta = new Vector2(-2f * padding, cellSize.Y);
            }
            else
            {
                item.anchorMin = item.anchorMax = new Vector2(0f, 1f);
                item.sizeDelta = cellSize;
            }
            item.anchoredPosition = new Vector2(
                padding + col * (cellSize.X + spacing.X) * (spanWidth ? 0f : 1f),
                -(padding + row * (cellSize.Y + spacing.Y)));
        }
        int usedCols = Math.Min(n, cols), rows = n == 0 ? 0 : (n + cols - 1) / cols;
        float w = spanWidth ? _viewSize.X : 2f * padding + usedCols * cellSize.X + Math.Max(0, usedCols - 1) * spacing.X;
        float h = 2f * padding + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        // Never smaller than the view, so a short list stays put at the top.
        c.sizeDelta = new Vector2(MathF.Max(w, _viewSize.X), MathF.Max(h, _viewSize.Y));
    }

    private UIElement? ContentElement()
    {
        if (content != null) return content.IsDestroyed ? null : content;
        foreach (var child in Transform.Children)
            if (child.GameObject.GetComponent<UIElement>() is { } e) return content = e;
        return null;
    }

    private Vector2 Clamp(Vector2 v)
    {
        var max = MaxOffset;
        return new Vector2(horizontal ? Math.Clamp(v.X, 0f, max.X) : 0f, vertical ? Math.Clamp(v.Y, 0f, max.Y) : 0f);
    }
}
