using Tumbleroll.Engine;

namespace Tumbleroll;

public partial class RideGameManager
{
    private SeededRandom? _rideRandom;
    private int? _rideSeed;

    /// <summary>
    /// The seed of this ride's own random source: a replay's, else drawn from the runtime's
    /// source when the ride first needs it (a boss spawning), so a ride that draws nothing takes
    /// nothing from the runtime's source and the rides after it draw what they always did.
    /// </summary>
    public int rideSeed => _rideSeed ??= _replay?.Seed ?? GameRandom.Range(int.MinValue, int.MaxValue);

    /// <summary>Whether the ride has drawn from its source yet.</summary>
    public bool rideSeeded => _rideSeed != null;

    /// <summary>This ride's own random source (the boss's spots); its seed is kept in the ride's replay.</summary>
    public SeededRandom rideRandom => _rideRandom ??= new SeededRandom(rideSeed);

    /// <summary>How the ride ended, once it has.</summary>
    public ReplayOutcome outcome;

    /// <summary>A replay turns the world and dashes; the player's controls do nothing, and nothing is won or saved.</summary>
    public bool replayDriven;

    public RideRecorder? recorder;
    public ReplayPlayer? replayPlayer;
    private Replay? _replay;

    protected override void Awake()
    {
        var replay = _replay = SharedData.replayToPlay;
        SharedData.replayToPlay = null;
        replayDriven = replay != null;
        _chosenGhost = SharedData.ghostToRace;
        SharedData.ghostToRace = null;
    }

    /// <summary>Rides are recorded; the replay benchmark turns it off to time a ride without it.</summary>
    // What one run keeps, held by its runtime: runtimes side by side each have their own.
    private sealed class RunState
    {
        public bool recordRides = true;
    }

    private static RunState ThisRun => GameRuntime.Running.Service<RunState>();

    internal static bool recordRides { get => ThisRun.recordRides; set => ThisRun.recordRides = value; }

    // The recorder and its room are made with the scene, and the level's runs a ghost may be
    // made of are read, rather than in the frame Play is pressed.
    protected override void Prepare()
    {
        if (replayDriven) return;
        if (recordRides) (recorder ??= GameObject.AddComponent<RideRecorder>()).prepare(this);
        int world = SharedData.selectedWorld, level = SharedData.selectedLevel;
        StarGhosts.For(Runtime).run(world, level, levelManager?.levelFileHash);
        ReplayStore.For(Runtime).best(world, level);
        GhostRace.PrepareSplitTexts();
        // The arrow's measure of the end (the boss's body) is looked up once, here.
        if (end != null) RadiusOf(end);
    }

    private void beginRecording()
    {
        if (replayDriven)
        {
            replayPlayer ??= GameObject.AddComponent<ReplayPlayer>();
            replayPlayer.begin(_replay!, this);
            beginWatching();
            return;
        }
        if (!recordRides) return;
        recorder ??= GameObject.AddComponent<RideRecorder>();
        recorder.begin(this);
        beginGhost();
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
