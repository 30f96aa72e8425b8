using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>What one autopilot ride came to, with the level's star times beside it.</summary>
public readonly record struct AutoplayResult(int Level, bool Won, float Time, int Stars, string Outcome, float Time3Star, float Time2Star, float Time1Star)
{
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "level {0}: {1}, time {2:F2} s, {3} star(s) (3 stars <= {4}, 2 stars <= {5}, limit {6})",
        Level, Outcome, Time, Stars, Time3Star, Time2Star, Time1Star);
}

/// <summary>Plays whole levels with the autopilot, from the Play button to the end of the ride.</summary>
public static class Autoplay
{
    /// <summary>
    /// Loads level <paramref name="level"/> in the ride scene, presses Play and lets the autopilot
    /// race. <paramref name="step"/> runs one frame of whichever host shows the game;
    /// <paramref name="stop"/>, when given, ends the ride early (a closed window).
    /// </summary>
    public static AutoplayResult Ride(GameRuntime runtime, Action step, int level, Func<bool>? stop = null) =>
        Ride(runtime, step, level, stop, load: true);

    /// <summary>
    /// The same, on the ride scene already showing that level's home menu when <paramref name="load"/>
    /// is false (a first ride, after the splash brought the player there).
    /// </summary>
    public static AutoplayResult Ride(GameRuntime runtime, Action step, int level, Func<bool>? stop, bool load)
    {
        if (load)
        {
            SharedData.selectedLevel = level;
            if (!runtime.Scenes.LoadNow(RideGameManager.gameScene)) return Failed(level, "no ride scene");
            step();
        }
        else if (SharedData.selectedLevel != level) return Failed(level, "another level is showing");
        var levelManager = runtime.FindObjectOfType<LevelManager>();
        var ride = runtime.FindObjectOfType<RideGameManager>();
        var timer = runtime.FindObjectOfType<Timer>();
        var data = levelManager?.levelData;
        if (levelManager == null || ride == null || timer == null || data == null || runtime.Scenes.ActiveScene.Name != RideGameManager.gameScene)
            return Failed(level, "no such level");
        if (!Press(runtime, "Play")) return Failed(level, "no Play button");
        // The lasers' rhythm starts with the countdown; a player watches them from here.
        var lasers = new LaserWatch(runtime);

        // The caps are in real time, longer for a slowed game.
        double countdown = runtime.Time.UnscaledTime + 10.0 / runtime.Time.Speed;
        while (timer.isPaused && runtime.Time.UnscaledTime < countdown && !Stopped(stop))
        {
            lasers.Observe();
            step();
        }
        var pilot = new Autopilot(runtime, lasers);
        // Past the time limit the timer ends the ride; the cap only guards a level without one.
        double cap = runtime.Time.UnscaledTime + (MathF.Max(data.time1Star, 60f) + 10.0) / runtime.Time.Speed;
        while (!ride.endGame && runtime.Time.UnscaledTime < cap && !Stopped(stop))
        {
            lasers.Observe();
            pilot.Frame();
            step();
        }

        float time = timer.getTime();
        // The panel that tells the outcome comes up a second after the end.
        double until = runtime.Time.UnscaledTime + 3.0;
        while (ride.endGame && runtime.Time.UnscaledTime < until && !Shown(ride.wonUI) && !Shown(ride.lostUI) && !Stopped(stop)) step();
        bool won = Shown(ride.wonUI);
        string outcome = won ? "won" : Shown(ride.lostUI) ? "lost: " + (ride.lostReasonText?.text ?? "") : "not finished";
        int stars = won ? levelManager.getStarsFromTime(time) : 0;
        return new AutoplayResult(level, won, time, stars, outcome, data.time3Star, data.time2Star, data.time1Star);
    }

    private static bool Shown(GameObject? panel) => panel != null && !panel.IsDestroyed && panel.ActiveInHierarchy;

    private static bool Stopped(Func<bool>? stop) => stop != null && stop();

    private static AutoplayResult Failed(int level, string why) => new(level, false, 0f, 0, why, 0f, 0f, 0f);

    /// <summary>Presses the active button of that name, as a click would.</summary>
    public static bool Press(GameRuntime runtime, string name)
    {
        foreach (var go in runtime.Objects.All)
        {
            if (go.Name != name || go.IsDestroyed || !go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
                if (c is IPressable p && c.IsActiveAndEnabled) { p.Press(); return true; }
        }
        return false;
    }
}
