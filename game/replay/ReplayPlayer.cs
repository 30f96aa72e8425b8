using System.Globalization;
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Plays a replay in the ride scene in place of the player: in each frame in which game time
/// passes, the recorded dashes and world angle; after it, the ball against the recorded
/// checkpoint. A checkpoint that disagrees, or a ride that ends elsewhere than recorded, stops the
/// playback ("this replay does not play the same here"). In a window it also sets the frames'
/// steps to the recorded ones, at the chosen speed, and stops them while paused.
/// </summary>
public sealed class ReplayPlayer : Component, IFramePacer
{
    public const string NotTheSame = "this replay does not play the same here";

    private Replay? _replay;
    private RideGameManager? _ride;
    private int _next;
    private int _current = -1;
    private int _nextDash;
    private int _nextCheckpoint;
    private Vector2 _ball;
    private double _budget;

    /// <summary>The replay ended, as recorded or not.</summary>
    public bool done;

    /// <summary>Why the playback stopped short, or null.</summary>
    public string? mismatch;

    /// <summary>Watching in a window: recorded seconds per real second (1 or 2).</summary>
    public float speed = 1f;

    private bool _paused;
    private float _scaleBeforePause = 1f;

    /// <summary>
    /// Whether the playback holds still. It pauses as the game does, with time frozen: real time
    /// goes on for the interface, and the frozen frames are none of the recorded ones.
    /// </summary>
    public bool paused
    {
        get => _paused;
        set
        {
            if (value == _paused || done) return;
            _paused = value;
            if (value)
            {
                _scaleBeforePause = Time.TimeScale;
                Time.TimeScale = 0f;
            }
            else Time.TimeScale = _scaleBeforePause;
        }
    }

    public Replay? replay => _replay;

    /// <summary>The recorded frames played so far.</summary>
    public int framesPlayed => _next;

    /// <summary>The step the next frame must have for the ride to run as recorded.</summary>
    public float nextStep => _replay != null && _next < _replay.FrameCount ? _replay.StepAt(_next) : HeadlessHost.DefaultFrameStep;

    public bool playedAsRecorded => done && mismatch == null;

    public event Action<ReplayPlayer>? Ended;

    public void begin(Replay replay, RideGameManager ride)
    {
        _replay = replay;
        _ride = ride;
        _ball = BallNow();
        if (Runtime.Options.HasWindow) Runtime.Pacing.Pacer = this;
        Runtime.FrameStarted += DashesBeforeFrame;
    }

    // A dash pressed between two frames went off before the next one's updates, with the world
    // still at the last frame's angle: so it goes here.
    private void DashesBeforeFrame()
    {
        if (done || _replay == null || _ride == null || Time.DeltaTime <= 0f) return;
        var dashes = _replay.Dashes;
        while (_nextDash < dashes.Count && dashes[_nextDash].Frame == _next && dashes[_nextDash].BeforeFrame)
            _ride.replayDash(dashes[_nextDash++].BeforeFrame);
    }

    protected override void OnDestroy()
    {
        Runtime.FrameStarted -= DashesBeforeFrame;
        if (ReferenceEquals(Runtime.Pacing.Pacer, this)) Runtime.Pacing.Pacer = null;
    }

    protected override void Update()
    {
        if (done || _replay == null || _ride == null || Time.DeltaTime <= 0f) return;
        if (_next >= _replay.FrameCount)
        {
            Stop($"{NotTheSame}: the ride goes on after its last recorded frame");
            return;
        }
        if (Time.UnscaledDeltaTime != _replay.StepAt(_next))
        {
            Stop($"{NotTheSame}: frame {_next} lasts {Time.UnscaledDeltaTime.ToString("R", CultureInfo.InvariantCulture)} s, recorded {_replay.StepAt(_next).ToString("R", CultureInfo.InvariantCulture)} s");
            return;
        }
        var dashes = _replay.Dashes;
        while (_nextDash < dashes.Count && dashes[_nextDash].Frame == _next)
            _ride.replayDash(dashes[_nextDash++].BeforeFrame);
        _ride.applyWorldAngle(_replay.AngleAt(_next));
        _current = _next++;
    }

    protected override void LateUpdate()
    {
        if (done || _replay == null || _ride == null || _current < 0) return;
        int frame = _current;
        _current = -1;
        _ball = BallNow();
        var checkpoints = _replay.Checkpoints;
        if (_nextCheckpoint < checkpoints.Count && checkpoints[_nextCheckpoint].Frame == frame)
        {
            var c = checkpoints[_nextCheckpoint++];
            if (BitConverter.SingleToInt32Bits(c.X) != BitConverter.SingleToInt32Bits(_ball.X) || BitConverter.SingleToInt32Bits(c.Y) != BitConverter.SingleToInt32Bits(_ball.Y))
            {
                Stop(string.Format(CultureInfo.InvariantCulture, "{0}: at second {1} the ball is at ({2:R}, {3:R}), recorded at ({4:R}, {5:R})",
                    NotTheSame, _nextCheckpoint, _ball.X, _ball.Y, c.X, c.Y));
                return;
            }
        }
        bool last = frame == _replay.FrameCount - 1;
        if (!_ride.endGame && !last) return;
        if (_ride.endGame != last)
        {
            Stop(_ride.endGame
                ? $"{NotTheSame}: the ride ended at frame {frame}, recorded at frame {_replay.FrameCount - 1}"
                : $"{NotTheSame}: the ride has not ended at its last recorded frame");
            return;
        }
        int time = (int)MathF.Round((_ride.timer?.getTime() ?? 0f) * 100f);
        if (_ride.outcome != _replay.Outcome || time != _replay.TimeHundredths)
        {
            Stop(string.Format(CultureInfo.InvariantCulture, "{0}: it ended {1} at {2:F2} s, recorded {3} at {4:F2} s",
                NotTheSame, Describe(_ride.outcome), time / 100f, Describe(_replay.Outcome), _replay.Time));
            return;
        }
        Stop(null);
    }

    /// <summary>Frames of a window's host frame: the recorded ones that fit the real time passed, at the chosen speed.</summary>
    public int Frames(float realStep, Span<float> steps)
    {
        if (done || _paused || _replay == null)
        {
            steps[0] = Runtime.Pacing.Quantize(realStep);
            _budget = 0;
            return 1;
        }
        _budget += realStep * speed;
        int n = 0, at = _next;
        while (n < steps.Length && at < _replay.FrameCount && _budget >= _replay.StepAt(at) * 0.5)
        {
            _budget -= _replay.StepAt(at);
            steps[n++] = _replay.StepAt(at++);
        }
        // No recorded frame due yet: a frame in which no time passes keeps the window answering.
        if (n == 0) steps[n++] = 0f;
        if (_budget > 0.25) _budget = 0.25;
        return n;
    }

    public static string Describe(ReplayOutcome outcome) => outcome switch
    {
        ReplayOutcome.Won => "won",
        ReplayOutcome.LostTimer => "lost (out of time)",
        _ => "lost (a laser)",
    };

    private void Stop(string? why)
    {
        done = true;
        mismatch = why;
        if (why != null) Debug.LogWarning($"Replay of level {_replay?.Level}: {why}");
        if (ReferenceEquals(Runtime.Pacing.Pacer, this)) Runtime.Pacing.Pacer = null;
        Ended?.Invoke(this);
    }

    private Vector2 BallNow()
    {
        var ball = _ride?.character;
        if (ball == null || ball.IsDestroyed) return _ball;
        var p = ball.Transform.Position;
        return new Vector2(p.X, p.Y);
    }
}
