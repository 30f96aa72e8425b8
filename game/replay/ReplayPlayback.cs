using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>What playing a replay came to.</summary>
public readonly record struct ReplayResult(bool PlayedAsRecorded, string Message, ReplayOutcome? Outcome = null, float Time = 0f, string? Refused = null)
{
    public override string ToString() => Message;
}

/// <summary>
/// Plays replays headless on any runtime of the game: checks that it is this game's physics and
/// this version of the level, loads the ride scene with the replay in the player's place and runs
/// it frame by frame at the recorded steps until it ends.
/// </summary>
public static class ReplayPlayback
{
    /// <summary>
    /// Raised by hand whenever the ride's own rules change what a ride comes to (gravity, the
    /// dash, the timer, the hazards), so older replays are refused rather than shown going wrong.
    /// </summary>
    public const int RideRevision = 1;

    /// <summary>The physics a replay must have been recorded on to play here.</summary>
    public static string PhysicsVersion { get; } = $"{PhysicsWorld2D.Version}, ride {RideRevision}";

    /// <summary>Why this game will not play the replay (other physics, a changed or missing level), or null.</summary>
    public static string? WhyRefused(GameRuntime runtime, Replay replay)
    {
        if (replay.PhysicsVersion != PhysicsVersion)
            return $"this replay was recorded on other physics ({replay.PhysicsVersion}; this game has {PhysicsVersion})";
        var path = LevelFile.PathOf(replay.World, replay.Level);
        var text = runtime.Assets.LoadText(path, LevelFile.maxFileBytes, out var refused);
        if (text == null) return $"level {replay.World}-{replay.Level} is not in this game" + (refused != null ? $" ({refused})" : "");
        if (!ReplayCodec.LevelHashOf(text).AsSpan().SequenceEqual(replay.LevelHash))
            return $"level {replay.World}-{replay.Level} has changed since this replay was recorded";
        return null;
    }

    /// <summary>
    /// Plays the replay on <paramref name="runtime"/>, whose host runs one frame of the given step
    /// in <paramref name="frame"/>. Whatever rides ran before in this process, it plays the same.
    /// </summary>
    public static ReplayResult Play(GameRuntime runtime, Action<float> frame, Replay replay)
    {
        if (WhyRefused(runtime, replay) is { } why) return new ReplayResult(false, "refused: " + why, Refused: why);
        SharedData.selectedWorld = replay.World;
        SharedData.selectedLevel = replay.Level;
        SharedData.replayToPlay = replay;
        try
        {
            if (!runtime.Scenes.LoadNow(RideGameManager.gameScene)) return new ReplayResult(false, "the ride scene did not load");
        }
        finally
        {
            SharedData.replayToPlay = null;
        }
        // The ride begins its countdown in its first frame, a frame in which no game time passes.
        frame(HeadlessHost.DefaultFrameStep);
        var player = runtime.FindObjectOfType<ReplayPlayer>();
        if (player == null) return new ReplayResult(false, $"level {replay.World}-{replay.Level} did not start a ride");
        // Past the recorded frames the player stops the ride itself; this only guards against a scene that never runs it.
        long limit = (long)replay.FrameCount + 600;
        for (long i = 0; i < limit && !player.done && !player.IsDestroyed; i++) frame(player.nextStep);
        if (!player.done) return new ReplayResult(false, $"{ReplayPlayer.NotTheSame}: the ride stopped after {player.framesPlayed} of {replay.FrameCount} frames");
        if (player.mismatch != null) return new ReplayResult(false, player.mismatch);
        return AsRecorded(replay);
    }

    public static ReplayResult AsRecorded(Replay replay) => new(true, string.Format(CultureInfo.InvariantCulture,
        "level {0}-{1}: {2}, time {3:F2} s, played as recorded", replay.World, replay.Level, ReplayPlayer.Describe(replay.Outcome), replay.Time),
        replay.Outcome, replay.Time);

    /// <summary>Plays on a headless host at the recorded steps; the host's own step is put back afterwards.</summary>
    public static ReplayResult Play(HeadlessHost host, Replay replay)
    {
        float step = host.FrameStep;
        try
        {
            return Play(host.Runtime, s =>
            {
                host.FrameStep = s > 0f ? s : HeadlessHost.DefaultFrameStep;
                host.Step();
            }, replay);
        }
        finally
        {
            host.FrameStep = step;
        }
    }
}
