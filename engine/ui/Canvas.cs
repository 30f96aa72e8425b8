using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// The root of a user interface: lays its objects out on a reference resolution scaled to the
/// window, draws their graphics in hierarchy order (later siblings on top) after the world, and
/// hands the pointer to the top-most element under it. A canvas inside another canvas is only
/// part of the outer one's tree.
/// </summary>
public sealed class Canvas : Component, IScreenDrawable
{
    public enum ScaleMode
    {
        /// <summary>Units grow with the window, between matching its width and its height.</summary>
        ScaleWithScreenSize,

        /// <summary>A fixed number of pixels per unit, whatever the window.</summary>
        ConstantPixelSize,

        /// <summary>
        /// Units grow with the window so that the whole reference rectangle always fits: a narrow
        /// or a flat window gets room to spare along one side, never a layout cut or crowded.
        /// </summary>
        Expand,
    }

    public ScaleMode scaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280f, 720f);

    /// <summary>The shape of window a canvas lays itself out for; panels may arrange themselves for each.</summary>
    public enum Shape
    {
        /// <summary>A window of about the reference's proportions.</summary>
        Landscape,

        /// <summary>Taller than wide: laid out on <see cref="portraitResolution"/>.</summary>
        Portrait,

        /// <summary>Much wider than tall: laid out on <see cref="compactResolution"/>.</summary>
        Compact,
    }

    /// <summary>
    /// The reference a window taller than wide is laid out on (zero for none), so a narrow window
    /// gets units large enough to read rather than the landscape rectangle squeezed into it.
    /// </summary>
    public Vector2 portraitResolution;

    /// <summary>The reference a flat window is laid out on (zero for none), for the same reason.</summary>
    public Vector2 compactResolution;

    /// <summary>How many times wider than tall the laid-out area must be to count as compact.</summary>
    public float compactAspect = 2.4f;

    /// <summary>The shape of the area the tree is laid out in now.</summary>
    public Shape CurrentShape => ShapeFor(SizeOf(ScreenArea));

    public Shape ShapeFor(Vector2 screen)
    {
        if (portraitResolution.X > 0f && portraitResolution.Y > 0f && screen.X < screen.Y) return Shape.Portrait;
        if (compactResolution.X > 0f && compactResolution.Y > 0f && screen.X >= compactAspect * screen.Y) return Shape.Compact;
        return Shape.Landscape;
    }

    /// <summary>The reference rectangle for a screen of that size.</summary>
    public Vector2 ReferenceFor(Vector2 screen) => ShapeFor(screen) switch
    {
        Shape.Portrait => portraitResolution,
        Shape.Compact => compactResolution,
        _ => referenceResolution,
    };

    /// <summary>The shape of the nearest canvas above an object (landscape outside any).</summary>
    public static Shape ShapeOf(GameObject go) =>
        go.GetComponentInParent<Canvas>() is { } c ? RootOf(c).CurrentShape : Shape.Landscape;

    private static Canvas RootOf(Canvas c)
    {
        while (!c.IsRoot && c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is { } outer) c = outer;
        return c;
    }

    /// <summary>0 follows the window's width, 1 its height, between them a blend of the two.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Pixels per unit in <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    /// <summary>Canvases with a higher order are drawn later and take the pointer first.</summary>
    public int sortOrder;

    public int ScreenOrder => sortOrder;

    /// <summary>Lays the tree out clear of the window's reserved strips (<see cref="SafeArea"/>), scaled to what they leave.</summary>
    public bool useSafeArea;

    /// <summary>Not inside another canvas.</summary>
    public bool IsRoot => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null;

    public Vector2 ScreenSize => new(Math.Max(1, Input.ScreenWidth), Math.Max(1, Input.ScreenHeight));

    /// <summary>The part of the screen the tree is laid out in, in pixels with y downwards.</summary>
    public RectF ScreenArea =>
        useSafeArea ? SafeArea.For(Runtime).Area(ScreenSize) : new RectF(0f, 0f, ScreenSize.X, ScreenSize.Y);

    /// <summary>Screen pixels per canvas unit for the current window size.</summary>
    public float PixelsPerUnit => ScaleFor(SizeOf(ScreenArea));

    private static Vector2 SizeOf(RectF area) => new(MathF.Max(1f, area.Width), MathF.Max(1f, area.Height));

    /// <summary>The scale rule by itself: pixels per unit for a screen of that size.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (scaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0f ? scaleFactor : 1f;
        var reference = ReferenceFor(screen);
        if (reference.X <= 0f || reference.Y <= 0f) return 1f;
        if (scaleMode == ScaleMode.Expand) return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
        // Blending in log space keeps the scale symmetric: twice as wide and half as tall is 1.
        float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        float logW = MathF.Log2(screen.X / reference.X), logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }

    /// <summary>The canvas's own frame: its part of the screen in canvas units.</summary>
    public UIFrame RootFrame
    {
        get
        {
            var area = ScreenArea;
            return UIFrame.ForArea(area, ScreenSize.Y, ScaleFor(SizeOf(area)));
        }
    }

    protected override void OnEnable() => UIEventSystem.For(Runtime).Register(this);
    protected override void OnDisable() => UIEventSystem.For(Runtime).Unregister(this);
    protected override void OnDestroy() => UIEventSystem.For(Runtime).Unregister(this);

    protected override void Update() => UIEventSystem.For(Runtime).Process();

    /// <summary>The colour of the ring round the control the keyboard or pad has selected.</summary>
    public Color focusColor = new(1f, 0.86f, 0.25f);

    public void DrawScreen(IDraw2D draw)
    {
        if (!IsRoot || !IsActiveAndEnabled) return;
        var ui = UIEventSystem.For(Runtime);
        _focused = ui.FocusVisible ? ui.Selected?.GameObject : null;
        DrawTree(draw, GameObject, RootFrame);
    }

    private GameObject? _focused;

    private void DrawTree(IDraw2D draw, GameObject go, in UIFrame frame)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IUIGraphic g && comps[i].Enabled && !comps[i].IsDestroyed) g.DrawUI(draw, frame);

        var children = go.Transform.Children;
        if (children.Count > 0)
        {
            var scroll = Arrange(go, frame);
            if (scroll != null) draw.PushClip(frame.ScreenRect);
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i].GameObject;
                if (!child.ActiveSelf || child.IsDestroyed) continue;
                DrawTree(draw, child, UIElement.Apply(frame, child));
            }
            if (scroll != null)
            {
                draw.PopClip();
                scroll.DrawIndicator(draw, frame);
            }
        }
        if (ReferenceEquals(go, _focused)) DrawFocusRing(draw, frame);
    }

    // A dark ring outside a light one reads on any background; both keep their weight at any
    // window size, and the rounding follows the shorter side so round buttons get a round ring.
    private void DrawFocusRing(IDraw2D draw, in UIFrame frame)
    {
        float px = frame.PixelScale;
        // The strong-contrast look draws a thicker ring, in its own light colour.
        var contrast = Runtime.Display.Contrast;
        float weight = MathF.Max(2f, (contrast != null ? 8f : 5f) * px);
        var outer = frame.ScreenRect.Inset(-2.2f * weight);
        var inner = frame.ScreenRect.Inset(-1.2f * weight);
        draw.RectOutline(outer, new Color(0.1f, 0.06f, 0.2f, 0.85f), weight, MathF.Min(outer.Width, outer.Height) / 2f);
        draw.RectOutline(inner, contrast?.Focus ?? focusColor, weight, MathF.Min(inner.Width, inner.Height) / 2f);
    }

    /// <summary>Lets the object's layout components place its children; returns its scroll view, which clips them.</summary>
    private static ScrollView? Arrange(GameObject go, in UIFrame frame)
    {
        if (go.GetComponent<LayoutGroup>() is { Enabled: true } group) group.Arrange(new Vector2(frame.Local.Width, frame.Local.Height));
        var s = go.GetComponent<ScrollView>();
        if (s == null || !s.Enabled) return null;
        s.Arrange(frame);
        return s;
    }

    /// <summary>Lays the tree out for pointing: every visible object with its frame and the clip it is seen through.</summary>
    internal void Collect(List<UIEventSystem.Node> into) => Collect(into, GameObject, RootFrame, new RectF(0, 0, ScreenSize.X, ScreenSize.Y));

    private static void Collect(List<UIEventSystem.Node> into, GameObject go, in UIFrame frame, RectF clip)
    {
        into.Add(new UIEventSystem.Node(go, frame, clip, UIEventSystem.IsPointerTarget(go)));
        var children = go.Transform.Children;
        if (children.Count == 0) return;
        if (Arrange(go, frame) != null) clip = Intersect(clip, frame.ScreenRect);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            Collect(into, child, UIElement.Apply(frame, child), clip);
        }
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
