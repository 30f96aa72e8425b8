using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// Places a panel's parts differently for a portrait or a compact window (see
/// <see cref="Canvas.Shape"/>): a list of elements with the position and size each takes in that
/// shape; in a landscape window they keep their own. A two-column panel can become one tall
/// column in a narrow window and three short ones in a flat one, and stay readable in both.
/// </summary>
public sealed class ShapeLayout : Component
{
    /// <summary>One element's place in a shape: its anchored position, and its size unless zero.</summary>
    public sealed class Place
    {
        public UIElement? target;
        public Vector2 position;
        public Vector2 size;
    }

    public List<Place> portrait = new();
    public List<Place> compact = new();

    private readonly Dictionary<UIElement, (Vector2 Position, Vector2 Size)> _own = new();
    private Canvas.Shape? _applied;

    /// <summary>The shape the parts are placed for now.</summary>
    public Canvas.Shape Applied => _applied ?? Canvas.Shape.Landscape;

    protected override void Awake()
    {
        foreach (var p in portrait.Concat(compact))
            if (p.target != null && !_own.ContainsKey(p.target)) _own[p.target] = (p.target.anchoredPosition, p.target.sizeDelta);
    }

    protected override void OnEnable() => Apply();

    // Before the panel is fitted to its room and drawn: the window may change shape at any frame.
    protected override void Update() => Apply();

    public void Apply()
    {
        var shape = Canvas.ShapeOf(GameObject);
        if (shape == _applied) return;
        _applied = shape;
        foreach (var (element, own) in _own)
        {
            element.anchoredPosition = own.Position;
            element.sizeDelta = own.Size;
        }
        var places = shape switch { Canvas.Shape.Portrait => portrait, Canvas.Shape.Compact => compact, _ => null };
        if (places == null) return;
        foreach (var p in places)
        {
            if (p.target == null) continue;
            p.target.anchoredPosition = p.position;
            if (p.size != Vector2.Zero) p.target.sizeDelta = p.size;
        }
    }
}
