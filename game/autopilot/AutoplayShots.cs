using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Screenshots of a watched autopilot ride ("autoplay N --window --shots DIR"): the home menu,
/// the race (at a moment a laser is lit, in a level that has them) and the outcome panel, named
/// after the window's size, for the docs.
/// </summary>
public sealed class AutoplayShots(string folder)
{
    /// <summary>Seconds on the race timer after which the ride is shot, and by when at the latest.</summary>
    public const float rideFrom = 1.5f, rideBy = 8f;

    private readonly List<Laser> _lasers = new();
    private bool _home, _ride;

    /// <summary>The file to save this frame into, or null; <paramref name="outcome"/> is set once the panel has had its time.</summary>
    public string? Next(GameRuntime runtime, bool outcome = false)
    {
        string size = $"{runtime.Input.ScreenWidth}x{runtime.Input.ScreenHeight}";
        if (!_home)
        {
            _home = true;
            return Path.Combine(folder, $"home_{size}.png");
        }
        var ride = runtime.FindObjectOfType<RideGameManager>();
        if (outcome && ride != null)
            return Path.Combine(folder, (ride.wonUI is { ActiveInHierarchy: true } ? "won_" : "lost_") + size + ".png");
        var timer = runtime.FindObjectOfType<Timer>();
        if (_ride || timer == null || timer.isPaused || timer.getTime() < rideFrom) return null;
        _lasers.Clear();
        runtime.Objects.FindObjectsOfType(_lasers);
        var camera = runtime.FindObjectOfType<CameraInGame>()?.mainCamera;
        if (_lasers.Count > 0 && camera != null && !_lasers.Any(l => l.isVisible && InView(camera, l)) && timer.getTime() < rideBy) return null;
        _ride = true;
        return Path.Combine(folder, $"ride_{size}.png");
    }

    // Near the middle of the view, whichever way the world is turned.
    private static bool InView(Camera camera, Laser laser) =>
        System.Numerics.Vector2.Distance(camera.View.Position, new(laser.Transform.Position.X, laser.Transform.Position.Y)) < camera.orthographicSize * 0.8f;
}
