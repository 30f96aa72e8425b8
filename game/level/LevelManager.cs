using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Picks the level the ride scene plays, reads its file, and hands it to the map builder, the
/// race timer and the title. A missing or broken level file sends the player to "EndGame".
/// </summary>
public sealed class LevelManager : Component
{
    public const string endGameScene = "EndGame";

    /// <summary>
    /// The highest unlocked level, asked for when no level was chosen yet: the saved game's,
    /// or level 1 while no saved game is loaded.
    /// </summary>
    // What one run keeps, held by its runtime: runtimes side by side each have their own.
    private sealed class RunState
    {
        public Func<int> maxLevelUnlocked = DefaultMaxLevelUnlocked;
    }

    private static RunState ThisRun => GameRuntime.Running.Service<RunState>();

    public static Func<int> maxLevelUnlocked { get => ThisRun.maxLevelUnlocked; set => ThisRun.maxLevelUnlocked = value; }

    public MapManager? mapManager;
    public RideGameManager? rideGameManager;
    public Timer? timer;
    public LevelSerializer? levelData;

    /// <summary>SHA-256 of the level file's text, which a replay of this ride keeps.</summary>
    public byte[]? levelFileHash;

    /// <summary>The contents of one level file, filled by field name; absent keys keep these values.</summary>
    public sealed class LevelSerializer
    {
        public float tileSize;
        public string[]? map;
        public int seed;
        public float backgroundDensity;
        public float time3Star;
        public float time2Star;
        public float time1Star;
        public string? boss;
        public bool booster;
    }

    public static int DefaultMaxLevelUnlocked() => ProgressionManager.instance?.gameData?.maxLevelUnlocked ?? 1;

    protected override void Start()
    {
        // The map builder made its tables in its Awake, which every scene object has had by now.
        mapManager ??= FindObjectOfType<MapManager>();
        rideGameManager ??= FindObjectOfType<RideGameManager>();
        loadLevel(SharedData.selectedWorld, SharedData.selectedLevel);
    }

    public void loadLevel(int world, int level)
    {
        if (level == 0)
        {
            // The progression rules address the current level through selectedLevel, so it
            // must name the level actually played.
            level = maxLevelUnlocked();
            SharedData.selectedLevel = level;
        }
        if (!loadFile(world, level)) return;
        if (mapManager == null || !mapManager.loadMap(levelData!))
        {
            // No maze, no ride: the player goes on as from a missing level.
            if (mapManager == null) Debug.LogError("LevelManager: the scene has no MapManager; the level is not built.");
            Runtime.Scenes.LoadScene(endGameScene);
            return;
        }
        timer?.reset(levelData!.time1Star, getStarsFromTime, levelData.time3Star, levelData.time2Star);
        rideGameManager?.setLevelTitle();
    }

    /// <summary>Reads the level file into <see cref="levelData"/>; false (and "EndGame" on its way) when there is no usable level.</summary>
    public bool loadFile(int world, int level)
    {
        // A custom level (the map's, the editor's) comes with its text.
        var custom = SharedData.customLevel;
        var path = custom != null ? custom.FilePath ?? custom.Name : LevelFile.PathOf(world, level);
        string? refused = null;
        var text = custom != null ? custom.Text : Runtime.Assets.LoadText(path, LevelFile.maxFileBytes, out refused);
        var problems = new List<LevelProblem>();
        if (refused != null) problems.Add(LevelProblem.WholeFile(refused));
        var data = text == null ? null : LevelFile.Read(text, problems, name => LevelFile.BossProblem(Runtime.Assets, name));
        if (data == null)
        {
            foreach (var p in problems) Debug.LogError($"Level file '{path}' rejected: {p}");
            // A custom level that does not load sends the player back where it came from, not to the end.
            Runtime.Scenes.LoadScene(custom is { FromEditor: true } ? LevelEditor.editorScene : custom != null ? RideGameManager.gameScene : endGameScene);
            if (custom != null && !custom.FromEditor) SharedData.customLevel = null;
            return false;
        }
        levelData = data;
        levelFileHash = ReplayCodec.LevelHashOf(text!);
        return true;
    }

    public int getStarsFromTime(float time) =>
        levelData == null ? 1 : StarsFromTime(time, levelData.time3Star, levelData.time2Star);

    /// <summary>A time exactly on a threshold earns the better count; never 0 (only running out of time gives 0).</summary>
    public static int StarsFromTime(float time, float time3Star, float time2Star)
    {
        if (time <= time3Star) return 3;
        if (time <= time2Star) return 2;
        return 1;
    }

    public bool isBossLevel() => levelData != null && !string.IsNullOrEmpty(levelData.boss);
}
