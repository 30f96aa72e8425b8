using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// What a watching player knows of the lasers: each one's beam, on or off, and how long ago it
/// last switched. It starts watching when Play is pressed (every beam off, its rhythm starting
/// with the game's time) and must see every frame from then on.
/// </summary>
public sealed class LaserWatch
{
    private readonly GameRuntime _runtime;
    private readonly List<Laser> _lasers = new();
    private readonly Dictionary<Laser, (bool On, double Since)> _seen = new();

    public LaserWatch(GameRuntime runtime)
    {
        _runtime = runtime;
        runtime.Objects.FindObjectsOfType(_lasers);
        foreach (var l in _lasers) _seen[l] = (l.isVisible, runtime.Time.Time);
    }

    /// <summary>Looks at every beam; call once per frame, before the game runs it.</summary>
    public void Observe()
    {
        double now = _runtime.Time.Time;
        foreach (var laser in _lasers)
            if (!laser.IsDestroyed && laser.isVisible != _seen[laser].On) _seen[laser] = (laser.isVisible, now);
    }

    /// <summary>Seconds of game time until the beam switches next, from its known rhythm.</summary>
    public float TimeToSwitch(Laser laser)
    {
        if (!_seen.TryGetValue(laser, out var seen)) return laser.isVisible ? laser.onDuration : laser.offDuration;
        float phase = laser.isVisible ? laser.onDuration : laser.offDuration;
        return phase - (float)(_runtime.Time.Time - seen.Since);
    }
}
