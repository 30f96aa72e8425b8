using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// A fading ribbon behind a moving object. Points are dropped as the object moves and live for
/// <see cref="time"/> seconds of game time; width and colour run from the start values at the
/// object to the end values at the tail. Points sit in a fixed ring, so a long ride never allocates.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public const int Capacity = 256;

    public float time = 0.5f;
    public float startWidth = 0.5f;
    public float endWidth;
    public Color startColor = Color.White;
    public Color endColor = Color.White.WithAlpha(0f);
    public Sprite? texture;

    /// <summary>World distance the object moves before a new point is dropped.</summary>
    public float minVertexDistance = 0.1f;

    /// <summary>False stops dropping points; the ribbon already laid still fades out.</summary>
    public bool emitting = true;

    private readonly Vector2[] _points = new Vector2[Capacity];
    private readonly double[] _born = new double[Capacity];
    private int _first, _count;
    private double _now;
    private Vector2 _head;

    /// <summary>Points laid so far and still alive, oldest first.</summary>
    public int PointCount => _count;

    public Vector2 GetPoint(int index) => _points[(_first + index) % Capacity];

    /// <summary>Forgets the ribbon, as after a teleport.</summary>
    public void Clear()
    {
        _first = _count = 0;
    }

    protected override void Start()
    {
        _now = Time.Time;
        _head = Position2D();
    }

    protected override void LateUpdate()
    {
        _now = Time.Time;
        while (_count > 0 && _now - _born[_first] > time)
        {
            _first = (_first + 1) % Capacity;
            _count--;
        }
        _head = Position2D();
        if (!emitting) return;
        if (_count > 0 && Vector2.DistanceSquared(GetPoint(_count - 1), _head) < minVertexDistance * minVertexDistance) return;
        if (_count == Capacity)
        {
            _first = (_first + 1) % Capacity;
            _count--;
        }
        int slot = (_first + _count) % Capacity;
        _points[slot] = _head;
        _born[slot] = _now;
        _count++;
    }

    public override void DrawWorld(IDrawWorld draw, in CameraView view)
    {
        int n = _count + (emitting ? 1 : 0);
        if (n < 2 || time <= 0f) return;
        Vector2 prev = default, prevL = default, prevR = default;
        Color prevColor = default;
        float prevU = 0f;
        // The head is drawn where the ball is drawn, between physics steps too.
        var head = DrawPosition;
        for (int i = 0; i < n; i++)
        {
            bool isHead = i == _count;
            var p = isHead ? head : GetPoint(i);
            float age = isHead ? 0f : (float)Math.Clamp((_now - _born[(_first + i) % Capacity]) / time, 0, 1);
            var next = i + 1 < _count ? GetPoint(i + 1) : i + 1 == _count && emitting ? head : p;
            var back = i > 0 ? prev : p;
            var dir = next - back;
            if (dir.LengthSquared() < 1e-12f) dir = p - back;
            if (dir.LengthSquared() < 1e-12f) dir = Vector2.UnitX;
            dir = Vector2.Normalize(dir);
            float half = 0.5f * (startWidth + (endWidth - startWidth) * age);
            var normal = new Vector2(-dir.Y, dir.X) * half;
            var l = view.WorldToScreen(p + normal);
            var r = view.WorldToScreen(p - normal);
            var c = Color.Lerp(startColor, endColor, age);
            float u = i / (float)(n - 1);
            if (i > 0) draw.RibbonSegment(prevL, prevR, l, r, prevColor, c, texture, prevU, u);
            prev = p;
            prevL = l;
            prevR = r;
            prevColor = c;
            prevU = u;
        }
    }

    private Vector2 Position2D()
    {
        var p = Transform.Position;
        return new Vector2(p.X, p.Y);
    }
}
