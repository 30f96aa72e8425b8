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

    /// <summary>
    /// Scrolls the least way that brings a descendant of the content wholly into view, with a
    /// little room round it for the focus ring (the keyboard's selection walking the list).
    /// </summary>
    public void ScrollIntoView(GameObject item)
    {
        Refresh();
        var view = UIElement.FrameOf(GameObject);
        float ppu = view.PixelScale;
        if (ppu <= 0f) return;
        var v = view.ScreenRect;
        var r = UIElement.FrameOf(item).ScreenRect.Inset(-focusRoom * ppu);
        var target = _offset;
        if (vertical)
        {
            if (r.Y < v.Y) target.Y -= (v.Y - r.Y) / ppu;
            else if (r.Bottom > v.Bottom) target.Y += (r.Bottom - v.Bottom) / ppu;
        }
        if (horizontal)
        {
            if (r.X < v.X) target.X -= (v.X - r.X) / ppu;
            else if (r.Right > v.Right) target.X += (r.Right - v.Right) / ppu;
        }
        ScrollOffset = target;
    }

    /// <summary>Canvas units kept free round an item scrolled into view.</summary>
    public float focusRoom = 16f;

    /// <summary>The colour of the bar that shows how far a longer list is scrolled (clear for none).</summary>
    public Color indicatorColor = new(0.23f, 0.18f, 0.42f, 0.55f);

    /// <summary>
    /// A thin bar along the view's right edge (bottom edge for a sideways list) while the content
    /// is longer than the view, its thumb the part in sight: the player sees that there is more.
    /// </summary>
    internal void DrawIndicator(IDraw2D draw, in UIFrame frame)
    {
        if (indicatorColor.A <= 0f) return;
        var max = MaxOffset;
        bool down = vertical && max.Y > 0.5f, across = !down && horizontal && max.X > 0.5f;
        if (!down && !across) return;
        var v = frame.ScreenRect;
        float weight = MathF.Max(3f, 8f * frame.PixelScale);
        float length = down ? v.Height : v.Width;
        float content = down ? _contentSize.Y : _contentSize.X;
        float view = down ? _viewSize.Y : _viewSize.X;
        float offset = down ? _offset.Y : _offset.X;
        float thumb = MathF.Max(weight * 2f, length * view / MathF.Max(view, content));
        float at = (length - thumb) * (offset / MathF.Max(1e-3f, down ? max.Y : max.X));
        var track = down ? new RectF(v.Right - weight, v.Y, weight, v.Height) : new RectF(v.X, v.Bottom - weight, v.Width, weight);
        var bar = down ? new RectF(track.X, v.Y + at, weight, thumb) : new RectF(v.X + at, track.Y, thumb, weight);
        draw.Rect(track, indicatorColor with { A = indicatorColor.A * 0.35f }, weight / 2f);
        draw.Rect(bar, indicatorColor, weight / 2f);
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
