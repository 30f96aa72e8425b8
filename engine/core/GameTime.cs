namespace Tumbleroll.Engine;

/// <summary>
/// The two time bases of a runtime: scaled game time (frozen at scale 0, slowed below 1) and
/// real frame time. Hosts advance it once per frame; tests step it by hand through the host.
/// </summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _speed = 1f;

    /// <summary>Seconds of game time this frame: the real step at the game's speed, times the scale.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of real time this frame, whatever the scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>0 freezes game time, 0.3 slows it, 1 is normal.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>
    /// The game's speed, below 1 for a player who wants more time: it slows everything game time
    /// drives, as the scale does, but apart from it, so the game's own slow motion and pauses
    /// (the scale) keep their meaning within a slowed game.
    /// </summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!(value > 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Speed must be above 0 and at most 1.");
            _speed = value;
        }
    }

    /// <summary>
    /// This frame's real step at the game's speed, before the scale: written down as a frame's
    /// step, it makes the same game time again at full speed, to the bit.
    /// </summary>
    public float SpeedDeltaTime { get; private set; }

    /// <summary>Game seconds since the runtime started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    internal void Advance(float unscaledStep)
    {
        if (unscaledStep < 0f || float.IsNaN(unscaledStep)) unscaledStep = 0f;
        UnscaledDeltaTime = unscaledStep;
        SpeedDeltaTime = unscaledStep * _speed;
        DeltaTime = SpeedDeltaTime * _timeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledStep;
        FrameCount++;
    }
}
