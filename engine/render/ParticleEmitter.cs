using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// Bursts of particles for explosions, fireworks and star bursts. Each burst throws
/// <see cref="burstCount"/> particles from the object's position; they fly, fall, shrink and
/// fade, then the object removes itself once the last burst has died out. The random draws come
/// from a generator seeded from the run's seed and the frame, so a seeded run repeats exactly
/// without disturbing the game's shared random sequence.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    public int burstCount = 30;

    /// <summary>How many bursts, <see cref="burstInterval"/> seconds apart.</summary>
    public int bursts = 1;

    public float burstInterval = 0.4f;
    public float lifetime = 1f;

    /// <summary>Each particle lives this fraction more or less than <see cref="lifetime"/>.</summary>
    public float lifetimeSpread = 0.3f;

    public float speed = 4f;
    public float speedSpread = 0.5f;

    /// <summary>Direction of the throw in degrees (0 is right, 90 up) and the cone around it.</summary>
    public float angle = 90f;

    public float spread = 360f;

    /// <summary>World units per second squared, in world axes.</summary>
    public Vector2 gravity = new(0f, -6f);

    /// <summary>Start colours, one picked at random per particle; empty means white.</summary>
    public Color[] colors = [];

    public float endAlpha;
    public float startSize = 0.3f;
    public float endSize = 0.05f;
    public Sprite? sprite;
    public bool playOnStart = true;
    public bool autoDestroy = true;
    public bool unscaledTime;

    /// <summary>Fixed seed for the draws; 0 derives one from the run.</summary>
    public int seed;

    private Particle[] _particles = [];
    private int _live, _burstsDone;
    private float _sinceBurst;
    private bool _playing;
    private SeededRandom? _random;
    private bool _seeded;

    // An emitter that comes with its scene (an explosion held for a wall) has its room made then.
    protected override void Prepare()
    {
        int need = Math.Max(0, burstCount) * Math.Max(1, bursts);
        if (_particles.Length < need) _particles = new Particle[need];
        _random ??= new SeededRandom(0);
    }

    public int LiveCount => _live;
    public bool IsPlaying => _playing || _live > 0;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _live);

    /// <summary>Starts the bursts again from the first.</summary>
    public void Play()
    {
        int need = Math.Max(0, burstCount) * Math.Max(1, bursts);
        if (_particles.Length < need) _particles = new Particle[need];
        // A generator made ahead (with the scene) takes its seed now, as a new one would.
        if (_random == null) _random = new SeededRandom(seed != 0 ? seed : DerivedSeed());
        else if (!_seeded) _random.Reseed(seed != 0 ? seed : DerivedSeed());
        _seeded = true;
        _burstsDone = 0;
        _playing = true;
        Burst();
    }

    protected override void Start()
    {
        if (playOnStart) Play();
    }

    protected override void Update()
    {
        float dt = unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        for (int i = 0; i < _live; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i--] = _particles[--_live];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
        }
        if (_playing)
        {
            _sinceBurst += dt;
            if (_sinceBurst >= burstInterval) Burst();
        }
        if (!_playing && _live == 0 && autoDestroy && !GameObject.IsDestroyed) Destroy(GameObject);
    }

    private void Burst()
    {
        if (_burstsDone >= Math.Max(1, bursts)) { _playing = false; return; }
        _burstsDone++;
        _sinceBurst = 0f;
        var r = _random!;
        var origin = Transform.Position;
        float baseAngle = angle + Transform.Rotation.AngleZ();
        for (int i = 0; i < burstCount && _live < _particles.Length; i++)
        {
            float a = (baseAngle + r.Range(-0.5f, 0.5f) * spread) * (MathF.PI / 180f);
            float v = speed * (1f + r.Range(-1f, 1f) * speedSpread);
            _particles[_live++] = new Particle
            {
                Position = new Vector2(origin.X, origin.Y),
                Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * v,
                Life = MathF.Max(0.01f, lifetime * (1f + r.Range(-1f, 1f) * lifetimeSpread)),
                Color = colors.Length > 0 ? colors[r.Range(0, colors.Length)] : Color.White,
                Spin = r.Range(-180f, 180f),
            };
        }
        if (_burstsDone >= Math.Max(1, bursts)) _playing = false;
    }

    public override void DrawWorld(IDrawWorld draw, in CameraView view)
    {
        for (int i = 0; i < _live; i++)
        {
            ref readonly var p = ref _particles[i];
            float t = p.Age / p.Life;
            float size = (startSize + (endSize - startSize) * t) * view.PixelsPerUnit;
            var c = p.Color.WithAlpha(p.Color.A * (1f + (endAlpha - 1f) * t));
            var at = view.WorldToScreen(p.Position);
            if (sprite != null) draw.Sprite(sprite, at, new Vector2(size, size), view.ScreenRotation(p.Rotation), c, false, false);
            else draw.Circle(at, size * 0.5f, c);
        }
    }

    private int DerivedSeed()
    {
        // Not HashCode: its seed changes from one process to the next.
        var p = Transform.Position;
        uint h = (uint)Runtime.Options.Seed * 0x9E3779B1u;
        h = (h ^ (uint)Time.FrameCount) * 0x85EBCA6Bu;
        h = (h ^ (uint)BitConverter.SingleToInt32Bits(p.X)) * 0xC2B2AE35u;
        h = (h ^ (uint)BitConverter.SingleToInt32Bits(p.Y)) * 0x27D4EB2Fu;
        return (int)(h ^ (h >> 15));
    }

    /// <summary>One live particle, in world units.</summary>
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Rotation;
        public float Spin;
        public Color Color;
    }
}
