using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// A boss that runs a closed loop through the boss spots; each hit it survives turns it back
/// and doubles its speed.
/// </summary>
public class Runner : Boss
{
    /// <summary>Closer than this to its checkpoint, the runner heads for the next one.</summary>
    public const float checkpointReach = 0.2f;

    public int direction = 1;
    public List<Vector3> path = new();
    public int nextCheckpointIndex;
    public Vector3 nextCheckpoint;

    /// <summary>World units per second of game time.</summary>
    public float speed = 2f;

    protected override void Start()
    {
        spawn();
        createPath();
        var here = Transform.Position;
        nextCheckpointIndex = path.FindIndex(p => p.X == here.X && p.Y == here.Y);
        // Off the path (a spot no other spot lines up with): run to the path's first checkpoint.
        if (nextCheckpointIndex < 0) nextCheckpointIndex = 0;
        if (path.Count > 0) nextCheckpoint = path[nextCheckpointIndex];
    }

    protected override void Update()
    {
        var before = Transform.Position;
        moveToNextCheckpoint();
        face(Transform.Position - before);
        update();
    }

    // The body is drawn facing +x; turn it the way it runs, so a reversal shows.
    private void face(Vector3 moved)
    {
        if (renderer == null || renderer.IsDestroyed || moved.LengthSquared() < 1e-10f) return;
        renderer.Transform.LocalRotation = Euler.AboutZ(MathF.Atan2(moved.Y, moved.X) * (180f / MathF.PI));
    }

    public void createPath()
    {
        path.Clear();
        var spots = mapManager?.bossSpawnsPositions;
        if (spots == null || spots.Count == 0) return;
        path.AddRange(PathThrough(spots));
    }

    /// <summary>
    /// The loop a runner takes through the spots: from the first spot, each pass over the rest
    /// takes every spot that shares a row or a column with the path's current end, in list order.
    /// Spots never lined up with the end stay out.
    /// </summary>
    public static List<Vector3> PathThrough(IReadOnlyList<Vector3> spots)
    {
        var path = new List<Vector3>();
        if (spots.Count == 0) return path;
        var rest = new List<Vector3>(spots);
        var end = rest[0];
        path.Add(end);
        rest.RemoveAt(0);
        for (int pass = 0; pass < spots.Count; pass++)
        {
            // After a removal the spot that slides into place i waits for the next pass.
            for (int i = 0; i < rest.Count; i++)
            {
                var p = rest[i];
                if (p.X != end.X && p.Y != end.Y) continue;
                path.Add(p);
                rest.RemoveAt(i);
                end = p;
            }
        }
        return path;
    }

    public void moveToNextCheckpoint()
    {
        if (path.Count == 0) return;
        var here = Transform.Position;
        var toTarget = nextCheckpoint - here;
        float distance = toTarget.Length();
        float reach = Time.DeltaTime * speed;
        if (distance <= reach) here = nextCheckpoint;
        else if (reach > 0f) here += toTarget * (reach / distance);
        Transform.Position = here;
        if (Vector3.Distance(here, nextCheckpoint) < checkpointReach) getNextCheckpoint();
    }

    public void getNextCheckpoint()
    {
        int n = path.Count;
        if (n == 0) return;
        nextCheckpointIndex = (nextCheckpointIndex + direction + n) % n;
        nextCheckpoint = path[nextCheckpointIndex];
    }

    public override void hit(int damage)
    {
        if (invicibleEndAt > 0f) return;
        base.hit(damage);
        if (life < 1) return;
        direction = -direction;
        speed *= 2f;
        getNextCheckpoint();
    }
}
