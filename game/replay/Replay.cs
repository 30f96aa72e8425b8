namespace Tumbleroll;

/// <summary>How a recorded ride ended.</summary>
public enum ReplayOutcome : byte
{
    Won = 1,
    LostTimer = 2,
    LostLaser = 3,
}

/// <summary>
/// A dash: the frame it went off in, the world's angle at that moment, and whether it went off
/// before the frame (a press between frames: the autopilot, a tool) rather than after its updates.
/// </summary>
public readonly record struct ReplayDash(int Frame, ushort Angle, bool BeforeFrame = false);

/// <summary>Where the ball was at the end of a frame, to the bit: what a replay is checked against.</summary>
public readonly record struct ReplayCheckpoint(int Frame, float X, float Y);

/// <summary>
/// One ride as it was played: what decides it (the step of every frame in which game time passed,
/// the world's angle in it, the dashes, the ride's random seed), what it must come to (outcome and
/// time, the ball's position about every second), what it was played on (level file hash, game and
/// physics versions), and what races against it later (the ball's path, the split times). It knows
/// nothing of the game's objects: <see cref="ReplayCodec"/> turns it into bytes and back.
/// </summary>
public sealed class Replay
{
    /// <summary>Angles are whole units of a turn: 65536 of them make 360 degrees.</summary>
    public const int AngleUnitsPerTurn = 65536;

    /// <summary>The ball's path is kept at this interval of ride time.</summary>
    public const float GhostInterval = 0.05f;

    public const int HashLength = 32;

    public string GameVersion { get; set; } = "";
    public string PhysicsVersion { get; set; } = "";
    public int World { get; set; } = 1;
    public int Level { get; set; } = 1;
    public byte[] LevelHash { get; set; } = new byte[HashLength];
    public int Seed { get; set; }

    /// <summary>
    /// Ridden below full speed. Not written with the replay: its steps are at the speed it was
    /// ridden (a second at half speed is half a second of steps), so it plays the same at full
    /// speed; this only keeps it from the best runs and from any board.
    /// </summary>
    public bool Assisted { get; set; }
    public ReplayOutcome Outcome { get; set; } = ReplayOutcome.Won;

    /// <summary>The ride's time as the timer ended it, in hundredths of a second.</summary>
    public int TimeHundredths { get; set; }

    public float Time => TimeHundredths / 100f;

    private float[] _steps;
    private ushort[] _angles;

    /// <summary>Frames recorded (frames in which game time passed, from the countdown on).</summary>
    public int FrameCount { get; private set; }

    public List<ReplayDash> Dashes { get; }
    public List<ReplayCheckpoint> Checkpoints { get; }

    /// <summary>The ball every <see cref="GhostInterval"/> seconds of ride time, from the start of the race.</summary>
    public List<System.Numerics.Vector2> Ghost { get; }

    /// <summary>Ride times at which the ball passed the level's split points, in order.</summary>
    public List<float> Splits { get; }

    /// <param name="frames">Room for this many frames before any array grows (a ride records without allocating).</param>
    public Replay(int frames = 64, int dashes = 16, int checkpoints = 16, int ghost = 64)
    {
        _steps = new float[Math.Max(1, frames)];
        _angles = new ushort[Math.Max(1, frames)];
        Dashes = new List<ReplayDash>(dashes);
        Checkpoints = new List<ReplayCheckpoint>(checkpoints);
        Ghost = new List<System.Numerics.Vector2>(ghost);
        Splits = new List<float>(2);
    }

    public float StepAt(int frame) => _steps[frame];

    public ushort AngleAt(int frame) => _angles[frame];

    public void AddFrame(float step, ushort angle)
    {
        if (FrameCount == _steps.Length)
        {
            Array.Resize(ref _steps, _steps.Length * 2);
            Array.Resize(ref _angles, _angles.Length * 2);
        }
        _steps[FrameCount] = step;
        _angles[FrameCount] = angle;
        FrameCount++;
    }

    /// <summary>
    /// The ball's place <paramref name="rideTime"/> seconds into the race: between the two samples
    /// around it. The last sample is the finish, at <see cref="Time"/>; after it the ball stays there.
    /// </summary>
    public System.Numerics.Vector2 GhostAt(float rideTime)
    {
        int n = Ghost.Count;
        if (n == 0) return default;
        if (!(rideTime > 0f)) return Ghost[0];
        int i = (int)(rideTime / GhostInterval);
        if (i >= n - 1) return Ghost[^1];
        float from = i * GhostInterval;
        float to = i + 1 == n - 1 ? MathF.Max(Time, from + 1e-6f) : from + GhostInterval;
        if (rideTime >= to) return Ghost[i + 1];
        return System.Numerics.Vector2.Lerp(Ghost[i], Ghost[i + 1], (rideTime - from) / (to - from));
    }

    /// <summary>A world angle in degrees as whole units (wrapped to one turn).</summary>
    public static ushort AngleUnits(float degrees)
    {
        double turns = degrees / 360.0;
        turns -= Math.Floor(turns);
        return (ushort)((int)Math.Round(turns * AngleUnitsPerTurn) & (AngleUnitsPerTurn - 1));
    }

    public static float AngleDegrees(ushort units) => units * (360f / AngleUnitsPerTurn);
}
