using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Writes the ride down as it is played, from the countdown to the outcome: after each frame in
/// which game time passed, its step and the world's angle; the dashes as they come; the ball's
/// position every second of game time (to check a replay against) and every
/// <see cref="Replay.GhostInterval"/> of race time (its ghost); the split times. Everything is
/// kept in room made when the ride starts, so a frame allocates nothing.
/// </summary>
public sealed class RideRecorder : Component
{
    private RideGameManager? _ride;
    private Timer? _timer;
    private Replay? _replay;
    private bool _recording;
    private double _gameTime;
    private int _nextCheckpoint;
    private Vector2 _ball;
    private float _lastRideTime;
    private Vector2 _lastBall;
    private RideSplits? _splits;
    private Replay? _room;
    private RideSplits? _roomSplits;

    private static Replay NewReplay(RideGameManager ride)
    {
        var level = ride.levelManager;
        float limit = level?.levelData?.time1Star ?? 60f;
        float seconds = MathF.Min(limit, 3600f) + RideGameManager.countdownSeconds + 5f;
        // Room for a 144 Hz display; a faster one grows the arrays a few times in a ride.
        return new Replay(frames: (int)(seconds * 150f), dashes: 64, checkpoints: (int)seconds + 2,
            ghost: (int)(seconds / Replay.GhostInterval) + 4)
        {
            GameVersion = DeviceInfo.BuildVersion,
            PhysicsVersion = ReplayPlayback.PhysicsVersion,
            World = SharedData.selectedWorld,
            Level = SharedData.selectedLevel,
            LevelHash = level?.levelFileHash ?? new byte[Replay.HashLength],
        };
    }

    /// <summary>The ride being recorded, or the finished one.</summary>
    public Replay? replay => _replay;

    /// <summary>
    /// Makes the room for the ride while its scene loads, so the frame in which Play is pressed
    /// allocates nothing for it.
    /// </summary>
    public void prepare(RideGameManager ride)
    {
        if (_room != null) return;
        _room = NewReplay(ride);
        _roomSplits = RideSplits.For(ride);
    }

    public void begin(RideGameManager ride)
    {
        _ride = ride;
        _timer = ride.timer;
        // The level shown when the scene loaded is the one ridden, unless a menu changed it since.
        bool same = _room is { } room && room.World == SharedData.selectedWorld && room.Level == SharedData.selectedLevel
            && (ride.levelManager?.levelFileHash is not { } hash || room.LevelHash.AsSpan().SequenceEqual(hash));
        _replay = same ? _room! : NewReplay(ride);
        _splits = same ? _roomSplits : RideSplits.For(ride);
        _room = null;
        _roomSplits = null;
        _recording = true;
        _gameTime = 0;
        _nextCheckpoint = 1;
        _lastRideTime = 0f;
        _ball = _lastBall = BallNow();
    }

    public void noteDash(ushort angle, bool beforeFrame)
    {
        if (_recording) _replay!.Dashes.Add(new ReplayDash(_replay.FrameCount, angle, beforeFrame));
    }

    protected override void LateUpdate() => record();

    /// <summary>The frame's part of the recording (after its updates and physics).</summary>
    internal void record()
    {
        if (!_recording || _replay == null || _ride == null) return;
        if (Time.DeltaTime > 0f)
        {
            int frame = _replay.FrameCount;
            // The step at the game's speed: the replay plays the same at full speed.
            _replay.AddFrame(Time.SpeedDeltaTime, _ride.worldAngle);
            _ball = BallNow();
            _gameTime += Time.DeltaTime;
            if (_gameTime >= _nextCheckpoint)
            {
                _replay.Checkpoints.Add(new ReplayCheckpoint(frame, _ball.X, _ball.Y));
                _nextCheckpoint++;
            }
            SamplePath();
        }
        if (_ride.endGame) finish();
    }

    private void SamplePath()
    {
        var replay = _replay!;
        if (_timer == null || (_timer.isPaused && !_ride!.endGame)) return;
        float now = _timer.time;
        if (replay.Ghost.Count == 0)
        {
            replay.Ghost.Add(_lastBall);
        }
        while (replay.Ghost.Count * Replay.GhostInterval <= now)
        {
            float at = replay.Ghost.Count * Replay.GhostInterval;
            float f = now > _lastRideTime ? (at - _lastRideTime) / (now - _lastRideTime) : 1f;
            replay.Ghost.Add(Vector2.Lerp(_lastBall, _ball, Math.Clamp(f, 0f, 1f)));
        }
        _splits?.Passing(_ball, now, replay.Splits);
        _lastRideTime = now;
        _lastBall = _ball;
    }

    private void finish()
    {
        _recording = false;
        var replay = _replay!;
        replay.Outcome = _ride!.outcome;
        // Drawn when the ride first needed it; a ride that drew nothing keeps 0.
        replay.Seed = _ride.rideSeeded ? _ride.rideSeed : 0;
        replay.TimeHundredths = (int)MathF.Round((_timer?.getTime() ?? 0f) * 100f);
        // The path ends at the finish, at the ride's time.
        if (replay.Ghost.Count > 0) replay.Ghost.Add(_ball);
        // An assisted ride is neither the best run to race and share nor one for a board; the
        // store keeps the world's levels by number, and a custom level's ride is not one of them.
        replay.Assisted = _ride.assisted;
        if (!replay.Assisted && SharedData.customLevel == null && ReplayStore.For(Runtime).keep(replay)) _ride.keptBest(replay);
    }

    private Vector2 BallNow()
    {
        var ball = _ride?.character;
        if (ball == null || ball.IsDestroyed) return _ball;
        var p = ball.Transform.Position;
        return new Vector2(p.X, p.Y);
    }
}
