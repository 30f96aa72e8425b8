using System.Numerics;

namespace Tumbleroll;

/// <summary>
/// A level's two split points, where the autopilot's route crosses its thirds (by length), and
/// which of them the ball has passed: close enough to be in the corridor at that point.
/// </summary>
public sealed class RideSplits
{
    private readonly Vector2[] _points;
    private readonly float _reach;
    private int _next;

    public RideSplits(Vector2[] points, float reach)
    {
        _points = points;
        _reach = reach;
    }

    public IReadOnlyList<Vector2> Points => _points;

    /// <summary>The splits of the ride's level, or null when the level ships no autopilot run.</summary>
    public static RideSplits? For(RideGameManager ride)
    {
        var run = StarGhosts.For(ride.Runtime).run(SharedData.selectedWorld, SharedData.selectedLevel, ride.levelManager?.levelFileHash);
        if (run == null || ride.mapManager == null) return null;
        return new RideSplits(ThirdsOf(run.Ghost), ride.mapManager.spaceBetweenTiles * ride.mapManager.tilesScale / 2f);
    }

    /// <summary>The points one third and two thirds of the way along a path.</summary>
    public static Vector2[] ThirdsOf(IReadOnlyList<Vector2> path)
    {
        float total = 0f;
        for (int i = 1; i < path.Count; i++) total += Vector2.Distance(path[i - 1], path[i]);
        var points = new Vector2[2];
        if (path.Count == 0) return [];
        float walked = 0f;
        int k = 0;
        for (int i = 1; i < path.Count && k < 2; i++)
        {
            float d = Vector2.Distance(path[i - 1], path[i]);
            while (k < 2 && walked + d >= total * (k + 1) / 3f)
            {
                float f = d > 0f ? (total * (k + 1) / 3f - walked) / d : 0f;
                points[k++] = Vector2.Lerp(path[i - 1], path[i], f);
            }
            walked += d;
        }
        for (; k < 2; k++) points[k] = path[^1];
        return points;
    }

    /// <summary>
    /// When a recorded path passed each point, in its own time (the first sample close enough,
    /// placed between it and the one before by distance); a point it never passed is left out.
    /// </summary>
    public List<float> TimesAlong(Replay run)
    {
        var times = new List<float>(_points.Length);
        var path = run.Ghost;
        int k = 0;
        for (int i = 0; i < path.Count && k < _points.Length; i++)
        {
            float d = Vector2.Distance(path[i], _points[k]);
            if (d > _reach) continue;
            float t = SampleTime(run, i);
            if (i > 0)
            {
                float before = Vector2.Distance(path[i - 1], _points[k]);
                float f = before > d ? (before - _reach) / (before - d) : 1f;
                t = SampleTime(run, i - 1) + (t - SampleTime(run, i - 1)) * Math.Clamp(f, 0f, 1f);
            }
            times.Add(t);
            k++;
            i--;
        }
        return times;
    }

    private static float SampleTime(Replay run, int i) => i == run.Ghost.Count - 1 ? run.Time : i * Replay.GhostInterval;

    /// <summary>Adds the ride time to <paramref name="splits"/> when the ball reaches the next point; true when it did.</summary>
    public bool Passing(Vector2 ball, float rideTime, List<float> splits)
    {
        if (_next >= _points.Length || Vector2.Distance(ball, _points[_next]) > _reach) return false;
        _next++;
        splits.Add(rideTime);
        return true;
    }
}
