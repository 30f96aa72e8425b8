using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// A trail as a player sees it behind the ball, in a shop button: the trail's own texture,
/// widths and colours laid along a short path that the ball keeps running, on real time so it
/// moves on the home menu where the game stands still.
/// </summary>
public sealed class TrailStreak : Component, IUIGraphic
{
    /// <summary>Seconds the ball takes to cross the button once.</summary>
    public float period = 1.8f;

    /// <summary>How many pieces of ribbon follow the ball.</summary>
    public int pieces = 20;

    private Sprite? _texture, _ball;
    private float _startWidth = 0.8f, _endWidth;
    private Color _startColor = Color.White, _endColor = Color.White.WithAlpha(0f);
    private float _length = 0.54f;

    public bool RaycastTarget => false;

    /// <summary>Takes the look of the trail of that key, and the equipped ball to pull it.</summary>
    public void showTrail(string key)
    {
        _ball = Runtime.Assets.LoadSprite(ProgressionManager.ballSkinFolder + BallLook.skin());
        var template = Runtime.Assets.LoadTemplate(ProgressionManager.trailFolder + key);
        if (template == null) return;
        // Read the trail's settings from a copy that never takes part in a frame.
        var copy = Instantiate(template);
        copy.SetActive(false);
        if (copy.GetComponentInChildren<TrailRenderer>(includeInactive: true) is { } trail)
        {
            _texture = trail.texture;
            (_startWidth, _endWidth, _startColor, _endColor) = (trail.startWidth, trail.endWidth, trail.startColor, trail.endColor);
            _length = Math.Clamp(trail.time, 0.3f, 1.2f) * 0.9f;
        }
        Destroy(copy);
    }

    /// <summary>Where the ball is along the streak at that time: across the box and gently up and down, in 0..1 of the box.</summary>
    public Vector2 PathAt(double seconds)
    {
        float u = (float)(seconds / period % 1.0);
        if (u < 0f) u += 1f;
        return new Vector2(0.12f + 0.76f * u, 0.5f + 0.22f * MathF.Sin(u * MathF.Tau));
    }

    public void DrawUI(IDraw2D draw, in UIFrame frame)
    {
        var rect = frame.ScreenRect;
        if (rect.Width <= 1f || rect.Height <= 1f) return;
        double now = Runtime.Time.UnscaledTime;
        // One world unit of the ride, in pixels of this box: the ball is two fifths of its height.
        float unit = rect.Height / 4f;
        var head = PathAt(now);
        for (int i = pieces; i >= 1; i--)
        {
            float age = i / (float)pieces;
            double t = now - age * _length * period;
            // The tail never wraps back to the far side when the ball starts a new crossing.
            if (PathAt(t).X > head.X) continue;
            var p = PathAt(t);
            var centre = new Vector2(rect.X + p.X * rect.Width, rect.Y + (1f - p.Y) * rect.Height);
            float size = MathF.Max(2f, (_startWidth + (_endWidth - _startWidth) * age) * unit);
            var colour = Color.Lerp(_startColor, _endColor, age);
            var piece = new RectF(centre.X - size / 2f, centre.Y - size / 2f, size, size);
            if (_texture != null) draw.Sprite(_texture, piece, colour);
            else draw.Circle(centre, size / 2f, colour);
        }
        if (_ball == null) return;
        float ball = 1.6f * unit;
        var at = new Vector2(rect.X + head.X * rect.Width, rect.Y + (1f - head.Y) * rect.Height);
        draw.Sprite(_ball, new RectF(at.X - ball / 2f, at.Y - ball / 2f, ball, ball), Color.White, (float)(now * 360.0 / period % 360.0));
    }
}
