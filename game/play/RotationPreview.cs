using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// While the player turns the world, a faint dotted arc shows where the ball would roll in the
/// next second of ride time if the turn were held as it goes now. The physics works it out on a
/// world of its own (<see cref="PhysicsPreview"/>: a copy of the ball and of the walls it could
/// reach), stepped as the ride steps, every frame of the turn and for a short fade after it.
/// Off in the settings ("rotationPreview"), nothing is copied, stepped or drawn.
/// Sits on the ball, drawn at its depth just under its sprite and trail.
/// </summary>
public sealed class RotationPreview : Renderer, IPreviewGravity
{
    /// <summary>Ride time the arc looks ahead, in seconds.</summary>
    public float seconds = 1f;

    /// <summary>Dots along the arc, the last at its end.</summary>
    public int dots = 12;

    /// <summary>The radius of a dot in world units (the ball's is 0.8).</summary>
    public float dotRadius = 0.16f;

    /// <summary>
    /// The first dot's colour, the game's ink, faint: it reads on the pale track and on the sky
    /// alike. Later dots fade to <see cref="endAlpha"/> of it.
    /// </summary>
    public Color color = new(0.23f, 0.18f, 0.42f, 0.45f);

    public float endAlpha = 0.25f;

    /// <summary>Ride seconds the arc takes to fade once the world stops turning.</summary>
    public float fadeTime = 0.35f;

    /// <summary>Frames the turn's rate is measured over: a wheel moved by hand does not move every frame.</summary>
    public const int rateFrames = 8;

    private RideGameManager? _ride;
    private Rigidbody2D? _ball;
    private PhysicsPreview? _preview;
    private Vector2[] _path = [];
    private int _count;
    private float _lastAngle;
    private bool _haveAngle;
    private readonly float[] _turned = new float[rateFrames];
    private readonly float[] _took = new float[rateFrames];
    private int _rateAt;
    private float _sinceTurn = float.PositiveInfinity;

    // The held turn the arc is worked out for: the world's angle now, its rate in degrees per
    // ride second, how far the next physics step lies ahead, and gravity's strength.
    private float _angle, _rate, _ahead, _strength;

    /// <summary>The points of the arc worked out last, one a physics step (none while it is not shown).</summary>
    public ReadOnlySpan<Vector2> path => _path.AsSpan(0, _count);

    /// <summary>The rate of turn the arc was worked out for, in degrees per ride second.</summary>
    public float rate => _rate;

    /// <summary>How strongly the arc shows now, 0 to 1 (it fades once the turn stops).</summary>
    public float shown => _count == 0 ? 0f : Math.Clamp(1f - _sinceTurn / MathF.Max(1e-3f, fadeTime), 0f, 1f);

    /// <summary>The copy of the world, made on the first turn with the preview on.</summary>
    public PhysicsPreview? physics => _preview;

    protected override void Start()
    {
        _ride = FindObjectOfType<RideGameManager>();
        _ball = GetComponentInParent<Rigidbody2D>();
    }

    // The copy is made while the scene loads, the ball held at the start as in the countdown,
    // so neither the countdown nor the race makes it.
    protected override void Prepare()
    {
        _ride ??= FindObjectOfType<RideGameManager>();
        _ball ??= GetComponentInParent<Rigidbody2D>();
        if (_ride is { endGame: false } && _ball is { IsDestroyed: false, isKinematic: true } && _preview == null && GameSettings.For(Runtime).rotationPreview)
            MakeCopy(_ball);
    }

    private void MakeCopy(Rigidbody2D ball)
    {
        _preview = new PhysicsPreview(Runtime.Physics);
        _preview.Prepare(ball);
        EnsurePath();
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        // Frozen (paused): the arc stays as it was.
        if (dt <= 0f) return;
        if (_ride == null || _ride.IsDestroyed || _ride.endGame || _ball == null || _ball.IsDestroyed || _ball.isKinematic)
        {
            // The countdown (the ball held at the start) makes the copy, so no frame of the race does.
            if (_ride is { endGame: false } && _ball is { IsDestroyed: false, isKinematic: true } && _preview == null && GameSettings.For(Runtime).rotationPreview)
                MakeCopy(_ball);
            _haveAngle = false;
            Hide();
            return;
        }
        float angle = _ride.getRotation();
        float turned = _haveAngle ? Euler.Wrap(angle - _lastAngle + 180f) - 180f : 0f;
        _lastAngle = angle;
        _haveAngle = true;
        _turned[_rateAt] = turned;
        _took[_rateAt] = dt;
        _rateAt = (_rateAt + 1) % rateFrames;
        if (turned != 0f) _sinceTurn = 0f;
        else _sinceTurn += dt;
        if (!GameSettings.For(Runtime).rotationPreview)
        {
            // Off: the copy goes, and nothing is stepped while it stays off (the turn is still
            // followed, so switched on mid-turn the arc shows at once).
            _preview = null;
            _count = 0;
            return;
        }
        if (_sinceTurn >= fadeTime)
        {
            Hide();
            return;
        }
        float sum = 0f, time = 0f;
        for (int i = 0; i < rateFrames; i++) { sum += _turned[i]; time += _took[i]; }
        _rate = time > 0f ? sum / time : 0f;
        _angle = angle;
        _strength = _ride.gravityConst;
        float step = Time.FixedDeltaTime;
        _ahead = step - Runtime.Physics.StepFraction * step;
        EnsurePath();
        _preview ??= new PhysicsPreview(Runtime.Physics);
        _count = _preview.Predict(_ball, this, _path);
    }

    // One point a physics step for the seconds ahead, made again only if either changes.
    private void EnsurePath()
    {
        int steps = Math.Max(1, (int)MathF.Round(seconds / MathF.Max(1e-4f, Time.FixedDeltaTime)));
        if (_path.Length != steps) _path = new Vector2[steps];
    }

    private void Hide()
    {
        _count = 0;
        Array.Clear(_turned);
        Array.Clear(_took);
        _sinceTurn = float.PositiveInfinity;
    }

    /// <summary>Gravity at the n-th step ahead with the turn held: the world's angle then, in the ride's own steps of a turn.</summary>
    public Vector2 GravityAtStep(int step)
    {
        float at = _ahead + (step - 1) * Time.FixedDeltaTime;
        return RideGameManager.GravityAt(Replay.AngleUnits(_angle + _rate * at), _strength);
    }

    public override void DrawWorld(IDrawWorld draw, in CameraView view)
    {
        float strength = shown;
        if (strength <= 0f || dots <= 0) return;
        float radius = MathF.Max(1f, dotRadius * view.PixelsPerUnit);
        // Where the ball would come to rest the dots would pile up into one dark blot: a dot
        // closer to the last one drawn than a dot and a half is left out.
        float apart = dotRadius * 3f;
        var last = new Vector2(float.NaN);
        for (int i = 0; i < dots; i++)
        {
            int at = (int)((long)(i + 1) * _count / dots) - 1;
            if (at < 0) continue;
            var p = _path[at];
            if (Vector2.DistanceSquared(p, last) < apart * apart) continue;
            last = p;
            float along = dots > 1 ? i / (float)(dots - 1) : 0f;
            float alpha = color.A * strength * (1f + (endAlpha - 1f) * along);
            draw.Circle(view.WorldToScreen(p), radius, color with { A = alpha });
        }
    }
}
