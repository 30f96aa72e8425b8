using Tumbleroll.Engine;

namespace Tumbleroll;

public partial class RideGameManager
{
    /// <summary>This ride's own random source (the boss's spots): seeded once per ride, the seed kept in its replay.</summary>
    public SeededRandom rideRandom = new(0);
    public int rideSeed;

    /// <summary>How the ride ended, once it has.</summary>
    public ReplayOutcome outcome;

    /// <summary>A replay turns the world and dashes; the player's controls do nothing, and nothing is won or saved.</summary>
    public bool replayDriven;

    public RideRecorder? recorder;
    public ReplayPlayer? replayPlayer;
    private Replay? _replay;

    protected override void Awake()
    {
        // Before any Start: the boss draws its spots from this source when it spawns.
        var replay = _replay = SharedData.replayToPlay;
        SharedData.replayToPlay = null;
        replayDriven = replay != null;
        rideSeed = replay?.Seed ?? GameRandom.Range(int.MinValue, int.MaxValue);
        rideRandom = new SeededRandom(rideSeed);
    }

    private void beginRecording()
    {
        if (replayDriven)
        {
            replayPlayer ??= GameObject.AddComponent<ReplayPlayer>();
            replayPlayer.begin(_replay!, this);
            return;
        }
        recorder ??= GameObject.AddComponent<RideRecorder>();
        recorder.begin(this);
    }

    // A replay's win shows its finish, and gives nothing: no stars, coins or saved time.
    private void wonReplay()
    {
        Time.TimeScale = 1f;
        Sounds?.setMusicSpeed(1f);
        mapManager?.celebrate();
        if (character != null && !character.IsDestroyed) Destroy(character.GameObject);
    }
}
