using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Layout;

/// <summary>
/// What a player would see wrong in the interface as it is laid out now: a text smaller than the
/// minimum, a text running out of its box or off the window, a control cut by the window's edge,
/// two controls on top of each other. <see cref="MinTextPixels"/> is a parameter, so the same
/// check can be run with larger text.
/// </summary>
public sealed class LayoutCheck(GameRuntime runtime, FontMeasure measure, float minTextPixels = LayoutCheck.DefaultMinTextPixels)
{
    public const float DefaultMinTextPixels = 11f;

    // Rounding of layout and glyph metrics; a pixel either way is nothing a player sees.
    private const float Slack = 1.5f;

    public float MinTextPixels { get; } = minTextPixels;

    /// <summary>Every fault of the interface on screen now, one line each, naming the object and what is wrong.</summary>
    public List<string> Faults()
    {
        var faults = new List<string>();
        var screen = new RectF(0, 0, runtime.Input.ScreenWidth, runtime.Input.ScreenHeight);
        var nodes = new List<UIEventSystem.Node>();
        var ui = UIEventSystem.For(runtime);
        foreach (var canvas in Canvases())
        {
            nodes.Clear();
            canvas.Collect(nodes);
            var controls = new List<(GameObject Go, RectF Rect, int Order)>();
            var texts = new List<(GameObject Go, RectF Rect, int Order)>();
            int order = 0;
            foreach (var n in nodes)
            {
                order++;
                var rect = n.Frame.ScreenRect;
                // Items of a list scrolled out of sight are not on screen; part-seen ones are cut by the list, as they should be.
                // Outside a list the clip is the window itself, and what it cuts is a fault, not a list's doing.
                bool inList = !Inside(screen, n.Clip);
                bool clipped = inList && !Inside(rect, n.Clip);
                if (Intersection(rect, n.Clip) is not { } seen || seen.Width <= 0.5f || seen.Height <= 0.5f) continue;
                // A list the window cuts hides its items behind the window's edge, where no scrolling brings them.
                if (!clipped && FirstOf<ScrollView>(n.Object) != null && !Inside(rect, screen))
                    faults.Add($"{Path(n.Object)} (a list) is cut by the window's edge: {rect} in {screen}");
                if (n.Object.GetComponent<Label>() is { Enabled: true } label && !string.IsNullOrWhiteSpace(label.text) && label.color.A > 0.05f)
                    if (CheckLabel(label, n, clipped, screen, faults) is { } text && FirstInParents<Selectable>(n.Object) == null) texts.Add((n.Object, text, order));
                // A panel's plate (a sliced image the pointer stops at) is whole on the window.
                if (!clipped && n.Object.GetComponent<Image>() is { Enabled: true, raycastTarget: true, sliceBorder: > 0f } && !Inside(rect, screen))
                    faults.Add($"{Path(n.Object)} is cut by the window's edge: {rect} in {screen}");
                if (FirstOf<Selectable>(n.Object) is { } s && ui.Reachable(s))
                {
                    if (!clipped && !Inside(rect, screen)) faults.Add($"{Path(n.Object)} is cut by the window's edge: {rect} in {screen}");
                    if (!clipped) controls.Add((n.Object, rect, order));
                }
            }
            // A caption drawn over the face of a control it is not part of hides it (one drawn under
            // a later panel is covered by it, and a badge on a round button's empty corner is meant to be there).
            foreach (var (t, tr, to) in texts)
                foreach (var (c, cr, co) in controls)
                    if (to > co && cr.Inset(MathF.Min(cr.Width, cr.Height) * 0.15f).Contains(tr.Center) && !t.Transform.IsChildOf(c.Transform))
                        faults.Add($"{Path(t)} is written over {Path(c)}: {tr} and {cr}");
            for (int i = 0; i < controls.Count; i++)
                for (int j = i + 1; j < controls.Count; j++)
                {
                    var (a, ra, _) = controls[i];
                    var (b, rb, _) = controls[j];
                    if (a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform)) continue;
                    if (Intersection(ra.Inset(Slack), rb.Inset(Slack)) is { Width: > 0f, Height: > 0f })
                        faults.Add($"{Path(a)} and {Path(b)} overlap: {ra} and {rb}");
                }
        }
        return faults;
    }

    // The text's own rectangle on screen, or null for one a list has scrolled partly out of sight.
    private RectF? CheckLabel(Label label, UIEventSystem.Node n, bool clipped, RectF screen, List<string> faults)
    {
        var rect = n.Frame.ScreenRect;
        float size = label.fontSize * n.Frame.PixelScale;
        // A detail the label itself leaves out at this size is not on screen.
        if (label.HiddenAt(size)) return null;
        var name = Path(n.Object);
        if (size < MinTextPixels - 0.01f) faults.Add($"{name} is drawn {size:0.#} px tall, under {MinTextPixels:0.#}: \"{label.text}\"");
        if (clipped) return null;
        // As drawn: grown by the player's text size as far as the box lets it.
        size = label.SizeFor(measure, rect.Width, rect.Height, size);
        label.LayOut(measure, rect.Width, rect.Height, size);
        var laid = label.Layout.Size;
        if (laid.X > rect.Width + Slack || laid.Y > rect.Height + Math.Max(Slack, size * 0.25f))
            faults.Add($"{name} runs out of its box: {laid.X:0}x{laid.Y:0} px of text in {rect.Width:0}x{rect.Height:0}: \"{label.text}\"");
        // The text itself, centred in its box as it is drawn, must be on the window.
        var text = new RectF(rect.Center.X - Math.Min(laid.X, rect.Width) / 2f, rect.Center.Y - Math.Min(laid.Y, rect.Height) / 2f,
            Math.Min(laid.X, rect.Width), Math.Min(laid.Y, rect.Height));
        if (!Inside(text, screen)) faults.Add($"{name} is off the window: {text}");
        return text;
    }

    private static T? FirstInParents<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (FirstOf<T>(t.GameObject) is { } found) return found;
        return null;
    }

    private IEnumerable<Canvas> Canvases()
    {
        var all = new List<Canvas>();
        runtime.Objects.FindObjectsOfType(all);
        return all.Where(c => !c.IsDestroyed && c.IsRoot && c.IsActiveAndEnabled).OrderBy(c => c.sortOrder);
    }

    private static T? FirstOf<T>(GameObject go) where T : class
    {
        foreach (var c in go.Components)
            if (c is T t) return t;
        return null;
    }

    private static bool Inside(RectF r, RectF box) =>
        r.X >= box.X - Slack && r.Y >= box.Y - Slack && r.Right <= box.Right + Slack && r.Bottom <= box.Bottom + Slack;

    private static RectF? Intersection(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y), x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        return x1 > x0 && y1 > y0 ? new RectF(x0, y0, x1 - x0, y1 - y0) : null;
    }

    private static string Path(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}
