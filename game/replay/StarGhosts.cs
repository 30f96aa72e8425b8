using System.Runtime.CompilerServices;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The autopilot's run of each shipped level ("Data/Ghosts/World1/levelN.replay"), from which the
/// star ghosts are made: the same path, its timing stretched to finish at exactly a star time. It
/// also gives a level its split points. A ghost of another version of the level is left unused.
/// </summary>
public sealed class StarGhosts
{
    public const string Folder = "Data/Ghosts/World";

    private static readonly ConditionalWeakTable<GameRuntime, StarGhosts> PerRuntime = new();
    private readonly GameRuntime _runtime;
    private readonly Dictionary<(int, int), Replay?> _runs = new();

    private StarGhosts(GameRuntime runtime) => _runtime = runtime;

    public static StarGhosts For(GameRuntime runtime) => PerRuntime.GetValue(runtime, r => new StarGhosts(r));

    /// <summary>The run's asset path, without its ".replay".</summary>
    public static string PathOf(int world, int level) => $"{Folder}{world}/level{level}";

    /// <summary>The autopilot's won run of this version of the level, or null.</summary>
    public Replay? run(int world, int level, byte[]? levelHash)
    {
        if (!_runs.TryGetValue((world, level), out var run))
        {
            var file = _runtime.Assets.Resolve(PathOf(world, level), [".replay"]);
            run = file == null ? null : ReplayStore.ReadOrWarn(file, PathOf(world, level) + ".replay");
            if (run != null && run.Outcome != ReplayOutcome.Won) run = null;
            _runs[(world, level)] = run;
        }
        if (run == null || levelHash == null || !run.LevelHash.AsSpan().SequenceEqual(levelHash)) return null;
        return run;
    }

    /// <summary>Ride time to the autopilot run's own time, so the ghost finishes at <paramref name="starTime"/>.</summary>
    public static float Stretch(Replay run, float starTime) => starTime > 0f ? run.Time / starTime : 1f;
}
