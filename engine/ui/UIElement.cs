using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// A rectangle of the user interface, placed inside its parent's rectangle (or the canvas) by
/// anchors, a pivot, an offset and a size in canvas units, with y upwards as in the rest of the
/// world: anchors (0, 0) are the parent's bottom-left corner, (1, 1) its top-right one. Hide an
/// element with its object's active flag. An object of a canvas without an element takes its
/// parent's rectangle.
/// </summary>
public sealed class UIElement : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Where the element is on screen now, in pixels with y downwards.</summary>
    public RectF ScreenRect => FrameOf(GameObject).ScreenRect;

    /// <summary>The element's size in canvas units (before any object's scale).</summary>
    public Vector2 Size
    {
        get
        {
            var r = FrameOf(GameObject).Local;
            return new Vector2(r.Width, r.Height);
        }
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
    }

    /// <summary>Stretches the element over its whole parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// The frame of any object, worked out up its parents to the root canvas. Outside a canvas,
    /// the object stands for the whole screen at one pixel per unit.
    /// </summary>
    public static UIFrame FrameOf(GameObject go)
    {
        if (go.GetComponent<Canvas>() is { IsRoot: true } canvas) return canvas.RootFrame;
        var parent = go.Transform.Parent;
        var input = go.Runtime.Input;
        var frame = parent == null
            ? UIFrame.ForScreen(new Vector2(input.ScreenWidth, input.ScreenHeight), 1f)
            : FrameOf(parent.GameObject);
        return Apply(frame, go);
    }

    /// <summary>Lays one object out inside its parent's frame.</summary>
    internal static UIFrame Apply(in UIFrame parent, GameObject go)
    {
        var e = go.GetComponent<UIElement>();
        if (e == null) return parent;
        var s = go.Transform.LocalScale;
        return parent.Child(e, new Vector2(s.X, s.Y));
    }
}
