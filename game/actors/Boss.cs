using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The enemy a boss level is won against: it lives on the level's boss spots, and its death is
/// the finish of the race.
/// </summary>
public class Boss : Enemy
{
    public MapManager? mapManager;
    public RideGameManager? rideGameManager;
    public SeededRandom? rand;

    /// <summary>Index of the spot last teleported to; −1 before the first.</summary>
    public int lastSpotIndex = -1;

    public void spawn()
    {
        lastSpotIndex = -1;
        mapManager = FindObjectOfType<MapManager>();
        rideGameManager = FindObjectOfType<RideGameManager>();
        rand = NewRandom();
        teleportToRandomSpot();
    }

    public void teleportToRandomSpot()
    {
        var spots = mapManager?.bossSpawnsPositions;
        // With no spot the boss keeps its template placement; with one spot, once it stands
        // there no other can be drawn, so it stays.
        if (spots == null || spots.Count == 0) return;
        if (spots.Count == 1 && lastSpotIndex == 0) return;
        rand ??= NewRandom();
        int index;
        do index = rand.Range(0, spots.Count);
        while (index == lastSpotIndex);
        lastSpotIndex = index;
        Transform.Position = spots[index];
    }

    // The ride's own source, whose seed the ride's replay keeps: replayed, the spots come out the
    // same whatever other rides drew before.
    private SeededRandom NewRandom() =>
        (rideGameManager ?? FindObjectOfType<RideGameManager>())?.rideRandom ?? new SeededRandom(GameRandom.Range(int.MinValue, int.MaxValue));

    public override void die()
    {
        rideGameManager?.preWin();
        rideGameManager?.win();
        base.die();
    }
}
