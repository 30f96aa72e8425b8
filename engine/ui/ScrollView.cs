using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// A window onto a longer list (the shop's items, the level map): its rectangle clips the
/// <see cref="content"/> child, which moves under the wheel or a drag and never past its ends.
/// A <see cref="LayoutGroup"/> on the content places the items and sizes the content to hold them.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    private Vector2 _offset;
    private Vector2 _viewSize;
    private Vector2 _contentSize;

    /// <summary>The moving child that holds the items; the first child with an element when not set.</summary>
    public UIElement? content;

    public bool horizontal;
    public bool vertical = true;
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
        // The content hangs from the view's top-left corner; its size delta is its size.
        c.anchorMin = c.anchorMax = new Vector2(0f, 1f);
        c.pivot = new Vector2(0f, 1f);
        if (!horizontal) c.sizeDelta.X = _viewSize.X;
        if (!vertical) c.sizeDelta.Y = _viewSize.Y;
        // A list that spans the view takes that width; a grid takes its own.
        if (c.GetComponent<LayoutGroup>() is { Enabled: true } group) group.Arrange(c.sizeDelta);
        _contentSize = c.sizeDelta;
        _offset = Clamp(_offset);
        c.anchoredPosition = new Vector2(-_offset.X, _offset.Y);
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
