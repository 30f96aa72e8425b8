using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Lays a panel and a card out together in their parent: the card beside the panel in a wide
/// window, under it in a tall one, whichever lets both stand larger, and both shrunk (never grown)
/// with a margin to fit, as <see cref="ScaleToFit"/> does for one panel. It owns both objects'
/// positions and scales; the centre of the pair sits at <see cref="center"/>. A hidden card leaves
/// the panel alone in the middle.
/// </summary>
public sealed class BesideOrBelow : Component
{
    public GameObject? panel;
    public GameObject? card;
    public Vector2 center;
    public float gap = 24f;
    public float margin = 40f;

    /// <summary>Whether the last layout put the card beside the panel.</summary>
    public bool beside { get; private set; }

    protected override void OnEnable() => Arrange();

    // The window may change size, and the card its height, at any frame.
    protected override void LateUpdate() => Arrange();

    public void Arrange()
    {
        var p = panel?.GetComponent<UIElement>();
        if (p == null) return;
        var room = UIElement.FrameOf(GameObject).Local;
        var roomSize = new Vector2(room.Width, room.Height);
        var c = card != null && card.ActiveSelf ? card.GetComponent<UIElement>() : null;
        var ps = p.sizeDelta;
        if (c == null)
        {
            Place(p, center, ScaleToFit.FitScale(ps, roomSize, margin));
            return;
        }
        var cs = c.sizeDelta;
        var wide = new Vector2(ps.X + gap + cs.X, MathF.Max(ps.Y, cs.Y));
        var tall = new Vector2(MathF.Max(ps.X, cs.X), ps.Y + gap + cs.Y);
        float sWide = ScaleToFit.FitScale(wide, roomSize, margin), sTall = ScaleToFit.FitScale(tall, roomSize, margin);
        beside = sWide >= sTall;
        if (beside)
        {
            float s = sWide, w = wide.X * s;
            Place(p, center + new Vector2(-w / 2f + ps.X * s / 2f, 0f), s);
            Place(c, center + new Vector2(w / 2f - cs.X * s / 2f, 0f), s);
        }
        else
        {
            float s = sTall, h = tall.Y * s;
            Place(p, center + new Vector2(0f, h / 2f - ps.Y * s / 2f), s);
            Place(c, center + new Vector2(0f, -h / 2f + cs.Y * s / 2f), s);
        }
    }

    private static void Place(UIElement e, Vector2 at, float scale)
    {
        if (e.anchoredPosition != at) e.anchoredPosition = at;
        var t = e.Transform;
        if (t.LocalScale.X != scale || t.LocalScale.Y != scale) t.LocalScale = new Vector3(scale, scale, 1f);
    }
}
