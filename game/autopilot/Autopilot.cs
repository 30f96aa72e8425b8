using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// A player that never tires: it looks at what is on screen (the maze, the ball and how fast it
/// rolls, the lasers and their rhythm, the walls, the boss) and plays only with what a player
/// has, turning the world and pressing boost. It plans a way through the cells of the maze, then
/// every frame tilts the world so gravity speeds the ball along the way, brakes before turns,
/// waits before lit lasers, dashes through walls and into the boss.
/// </summary>
public sealed class Autopilot
{
    /// <summary>How fast the autopilot turns the world, in degrees per second: a brisk hand on the wheel.</summary>
    public const float turnRate = 540f;

    // Braking the ball can count on, in world units per second squared: below gravity, since a
    // rolling ball also spins up and the world takes a moment to turn.
    private const float braking = 4.5f;
    private const float cornerSpeed = 3f;
    private const float topSpeed = 30f;
    private const float speedGain = 1.5f;
    // Closer than this to a turn's cell centre (along the way in), the ball takes the turn.
    private const float turnLead = 0.7f;
    private const float dashReach = 3.4f;

    private readonly GameRuntime _runtime;
    private readonly RideGameManager _ride;
    private readonly MapManager _map;
    private readonly LevelGrid _grid;
    private readonly Dictionary<(int, int), Laser> _lasers = new();
    private readonly LaserWatch _watch;
    private readonly Dictionary<(int, int), BreakableWall> _walls = new();
    private readonly List<(int C, int R)> _path = new();
    private readonly List<Vector2> _points = new();
    private (int C, int R) _goal = (-1, -1);
    private (int C, int R)? _committed;
    private int _at;
    private float _cell;

    public Autopilot(GameRuntime runtime, LaserWatch watch)
    {
        _runtime = runtime;
        _watch = watch;
        _ride = runtime.FindObjectOfType<RideGameManager>() ?? throw new InvalidOperationException("no ride in the scene");
        _map = runtime.FindObjectOfType<MapManager>() ?? throw new InvalidOperationException("no map in the scene");
        var level = runtime.FindObjectOfType<LevelManager>()?.levelData ?? throw new InvalidOperationException("no level loaded");
        _grid = LevelGrid.Read(level.map, new List<LevelProblem>()) ?? throw new InvalidOperationException("the level's grid is broken");
        _cell = _map.spaceBetweenTiles * _map.tilesScale;

        var lasers = new List<Laser>();
        runtime.Objects.FindObjectsOfType(lasers);
        foreach (var l in lasers) _lasers[CellOf(l.Transform.Position)] = l;
        var walls = new List<BreakableWall>();
        runtime.Objects.FindObjectsOfType(walls);
        foreach (var w in walls) _walls[CellOf(w.Transform.Position)] = w;
    }

    /// <summary>The cells of the way planned last, from where the ball was to the goal.</summary>
    public IReadOnlyList<(int Column, int Row)> Path => _path;

    /// <summary>One frame of play, before the game runs its frame.</summary>
    public void Frame()
    {
        var ball = _ride.character;
        if (_ride.endGame || ball == null || ball.IsDestroyed || ball.rigidBody == null) return;
        float dt = _runtime.Time.DeltaTime > 0f ? _runtime.Time.DeltaTime : 1f / 60f;
        var p = Flat(ball.Transform.Position);
        var v = ball.rigidBody.velocity;

        var target = Target(out var boss);
        var goal = CellOf(target);
        var here = CellOf(ball.Transform.Position);
        if (goal != _goal || _path.Count == 0 || !OnPath(here)) Plan(here, goal);
        Advance(p);

        Vector2 gravity;
        bool close = boss != null && Vector2.Distance(p, target) < dashReach + 1f;
        if (close || _at >= _points.Count - 1 || (boss != null && Straight(target) && Hold(p, Vector2.Dot(v, Dir(_at))) == null))
        {
            // In the goal's cell, or with the boss in plain sight: fall right at it.
            var to = target - p;
            gravity = to.LengthSquared() > 1e-6f ? Vector2.Normalize(to) : Vector2.Normalize(to + new Vector2(0, -1e-3f));
        }
        else gravity = Steer(p, v);

        if (boss != null && Vector2.Distance(p, target) < dashReach + 0.05f * v.Length()) TryBoost(gravity);
        if (WallAhead(p) is { } wall && Vector2.Distance(p, wall) < dashReach + 0.08f * v.Length()) TryBoost(gravity);

        Turn(gravity, dt);
    }

    private Vector2 Target(out GameObject? boss)
    {
        boss = null;
        if (_runtime.FindObjectOfType<Boss>() is { } b && !b.IsDestroyed)
        {
            boss = b.GameObject;
            return Flat(b.Transform.Position);
        }
        var end = _map.end;
        return end != null && !end.IsDestroyed ? Flat(end.Transform.Position) : _grid.End is { } e ? Flat(World(e)) : Vector2.Zero;
    }

    private void TryBoost(Vector2 gravity)
    {
        // The boost button as the player sees it: shown on this level and lit once it is ready.
        var button = _ride.boostButton;
        if (button == null || !button.interactable || !button.IsActiveAndEnabled) return;
        // Only once the world is turned the way of the hit, since the dash follows gravity.
        var g = _runtime.Physics.Gravity;
        if (g == Vector2.Zero || Vector2.Dot(Vector2.Normalize(g), gravity) < 0.9f) return;
        button.Press();
    }

    // Speed along the way: full tilt down straights, braking in time for the next turn, a stop
    // before a laser that would be lit on the way through.
    private Vector2 Steer(Vector2 p, Vector2 v)
    {
        var d = Dir(_at);
        int turn = _at + 1;
        while (turn < _points.Count - 1 && Dir(turn) == d) turn++;
        float toTurn = Vector2.Dot(_points[turn] - p, d);
        float along = Vector2.Dot(v, d);
        float wanted = turn < _points.Count - 1 ? Reach(toTurn, cornerSpeed) : topSpeed;
        if (Hold(p, along) is { } stop) wanted = MathF.Min(wanted, MathF.Sign(stop) * Reach(MathF.Abs(stop), 0f));
        float push = Math.Clamp((wanted - along) * speedGain, -1f, 1f);

        // Just round a turn, or setting off from beside a cell's middle: the ball fits into the
        // corridor ahead only on its middle line, so it is brought there first, with no swing past.
        var across0 = new Vector2(-d.Y, d.X);
        float off = Vector2.Dot(p - _points[_at], across0);
        float drift = Vector2.Dot(v, across0);
        bool turning = Vector2.Dot(p - _points[_at], d) < _cell * 0.5f && (_at == 0 || Dir(_at - 1) != d);
        if (turning && (MathF.Abs(off) > 0.5f || MathF.Abs(drift) > 2f))
        {
            float wantedDrift = -MathF.Sign(off) * MathF.Sqrt(2f * 3f * MathF.Abs(off));
            float pushAcross = Math.Clamp((wantedDrift - drift) * speedGain, -1f, 1f);
            var lean = across0 * pushAcross + d * push;
            return lean.LengthSquared() > 1e-4f ? Vector2.Normalize(lean) : d;
        }

        // The rest of gravity presses the ball against the side that stays a wall through the
        // next turn, or keeps the world turned the way it is.
        Vector2 side = new(-d.Y, d.X);
        if (turn < _points.Count - 1)
        {
            var next = Dir(turn);
            side = -next;
        }
        else if (Vector2.Dot(side, _runtime.Physics.Gravity) < 0f) side = -side;
        // Across the way, a ball that still swings from the last turn is steadied first.
        float across = Vector2.Dot(v, side);
        float rest = MathF.Sqrt(MathF.Max(0f, 1f - push * push));
        var g = d * push + side * rest;
        if (MathF.Abs(across) > 4f && MathF.Abs(push) < 0.95f) g = d * push - side * MathF.Sign(across) * rest;
        return Vector2.Normalize(g);
    }

    private static float Reach(float distance, float endSpeed) =>
        MathF.Min(topSpeed, MathF.Sqrt(endSpeed * endSpeed + 2f * braking * MathF.Max(0f, distance)));

    /// <summary>
    /// Distance along the way to where the ball must stop for a laser ahead, or null when the
    /// way is clear: a laser is passed only when it stays dark the whole way through its cell.
    /// </summary>
    private float? Hold(Vector2 p, float speed)
    {
        if (_lasers.Count == 0) return null;
        float s = _at * _cell + Vector2.Dot(p - _points[_at], Dir(_at));
        // Far enough ahead to brake in time from the ball's speed.
        float sight = speed * speed / (2f * braking) + 2f * _cell;
        for (int k = _at; k < _path.Count && (k - _at - 1) * _cell <= sight; k++)
        {
            if (!_lasers.TryGetValue(_path[k], out var laser) || laser.IsDestroyed) continue;
            // The beam is a thin bar through the cell's middle (corner to corner on a bend): the
            // ball is in danger within its radius and a little slack of that middle.
            float margin = 1.3f;
            float entry = k * _cell - margin - s;
            float exit = k * _cell + margin - s;
            if (exit < 0f) continue;
            // Past the beam, going on is the way out; before it, backing off is.
            if (k * _cell - s < 0f) return null;
            // A commitment holds while the ball still runs at the beam; stalled, it can think again.
            if (_committed == _path[k] && speed > 1f) return null;
            _committed = null;
            // The ball will not run faster through the cell than the next turn after it allows.
            int turn = k;
            while (turn < _points.Count - 1 && (turn == 0 || Dir(turn) == Dir(turn - 1))) turn++;
            float limit = turn < _points.Count - 1 ? Reach((turn - k) * _cell - margin, cornerSpeed) : topSpeed;
            float v0 = Math.Clamp(speed, 0f, limit);
            float clear = MathF.Max(TimeToCover(exit, v0), exit / limit) * 1.2f + 0.3f;
            float reach = TimeToCover(entry, v0) - 0.1f;
            float switchIn = _watch.TimeToSwitch(laser);
            bool safe = laser.isVisible
                ? switchIn < reach && switchIn + laser.offDuration > clear
                : switchIn > clear;
            if (!safe) return entry - 1.2f;
            // Too close to stop any more: a second guess now would only leave the ball under the beam.
            if (entry < speed * speed / (2f * braking) + 1.5f) _committed = _path[k];
            return null;
        }
        return null;
    }

    private static float TimeToCover(float distance, float speed)
    {
        const float a = 5f;
        return (-speed + MathF.Sqrt(speed * speed + 2f * a * distance)) / a;
    }

    private Vector2? WallAhead(Vector2 p)
    {
        for (int k = _at; k < _path.Count && k <= _at + 2; k++)
            if (_walls.TryGetValue(_path[k], out var w) && !w.IsDestroyed) return _points[k];
        return null;
    }

    // True when the boss stands in the same straight run as the ball, nothing in between.
    private bool Straight(Vector2 target)
    {
        var goal = CellOf(target);
        int last = _path.IndexOf(goal);
        if (last < 0) return false;
        if (last <= _at + 1) return true;
        var d = Dir(_at);
        for (int k = _at + 1; k < last; k++) if (Dir(k) != d) return false;
        return true;
    }

    private void Turn(Vector2 gravity, float dt)
    {
        // Gravity is (g sin θ, -g cos θ) for a world turned by θ.
        float want = MathF.Atan2(gravity.X, -gravity.Y) * (180f / MathF.PI);
        float now = _ride.getRotation();
        float delta = Euler.Wrap(want - now + 180f) - 180f;
        float step = turnRate * dt;
        _ride.rotateAngle(now + Math.Clamp(delta, -step, step));
    }

    private void Advance(Vector2 p)
    {
        // Jump ahead to a later cell the ball already reached.
        for (int k = Math.Min(_points.Count - 1, _at + 4); k > _at; k--)
            if (Vector2.Distance(p, _points[k]) < _cell * 0.3f) { _at = Math.Min(k, _points.Count - 2); break; }
        while (_at < _points.Count - 2)
        {
            var d = Dir(_at);
            int turn = _at + 1;
            while (turn < _points.Count - 1 && Dir(turn) == d) turn++;
            if (turn >= _points.Count - 1) break;
            float toTurn = Vector2.Dot(_points[turn] - p, d);
            if (toTurn > turnLead) break;
            _at = turn;
        }
        _at = Math.Max(0, Math.Min(_at, _points.Count - 1));
    }

    private Vector2 Dir(int k) => k + 1 < _points.Count ? Vector2.Normalize(_points[k + 1] - _points[k]) : Vector2.UnitX;

    private bool OnPath((int, int) cell) => _path.Contains(cell);

    /// <summary>Breadth-first search over the track cells, from the ball's cell to the goal.</summary>
    private void Plan((int C, int R) from, (int C, int R) goal)
    {
        _goal = goal;
        _committed = null;
        _path.Clear();
        _points.Clear();
        _at = 0;
        if (!Inside(from) || !LevelGrid.Connects(_grid.Tile(from.C, from.R))) from = _grid.Start;
        var back = new Dictionary<(int, int), (int, int)>();
        var queue = new Queue<(int C, int R)>();
        queue.Enqueue(from);
        back[from] = from;
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (c == goal) break;
            foreach (var (dc, dr) in Steps)
            {
                var n = (c.C + dc, c.R + dr);
                if (!Inside(n) || back.ContainsKey(n) || !LevelGrid.Connects(_grid.Tile(n.Item1, n.Item2))) continue;
                back[n] = c;
                queue.Enqueue(n);
            }
        }
        var at = back.ContainsKey(goal) ? goal : from;
        while (true)
        {
            _path.Add(at);
            if (at == from) break;
            at = back[at];
        }
        _path.Reverse();
        foreach (var c in _path) _points.Add(Flat(World(c)));
        if (_points.Count == 1) { _path.Add(_path[0]); _points.Add(_points[0] + Vector2.UnitX * 1e-3f); }
    }

    private static readonly (int, int)[] Steps = [(1, 0), (0, -1), (-1, 0), (0, 1)];

    private bool Inside((int C, int R) c) => c.C >= 0 && c.R >= 0 && c.C < _grid.SizeX && c.R < _grid.SizeY && 2 * c.C < _grid.Rows[c.R].Length;

    private Vector3 World((int C, int R) c) => _map.getWorldPosition(c.C, c.R) * _map.tilesScale;

    private (int, int) CellOf(Vector3 world) => CellOf(Flat(world));

    private (int, int) CellOf(Vector2 world)
    {
        var origin = Flat(World((0, 0)));
        int c = (int)MathF.Round((world.X - origin.X) / _cell);
        int r = (int)MathF.Round((origin.Y - world.Y) / _cell);
        return (c, r);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
