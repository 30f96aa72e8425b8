using Tumbleroll;

// The rules that change progression. Per-level operations work on the level being played,
// SharedData.selectedLevel (1-based).
public sealed partial class ProgressionManager
{
    public const string ballSkinFolder = "Data/BallSkins/";
    public const string trailFolder = "Data/Trails/";
    public const string trailImageSuffix = "_image";

    private LevelData CurrentLevel => gameData.levels[SharedData.selectedLevel - 1];

    /// <summary>Records a win: stars (an increment), best time, coins, the next level unlocked; saves.</summary>
    /// <param name="keepTime">False for a ride whose time is not the level's best to beat (an assisted one).</param>
    public void completeLevel(int newStars, float time, int earnedCoins, bool keepTime = true)
    {
        var level = CurrentLevel;
        level.isCompleted = true;
        gameData.totalStars += newStars;
        gameData.maxLevelUnlocked = Math.Max(gameData.maxLevelUnlocked, SharedData.selectedLevel + 1);
        if (gameData.maxLevelUnlocked > SharedData.maxLevel) gameData.maxLevelUnlocked = SharedData.maxLevel;
        level.stars += newStars;
        if (keepTime)
        {
            if (!(level.bestTime > 0f)) level.bestTime = time;
            level.bestTime = Math.Min(time, level.bestTime);
        }
        gameData.totalCoins += earnedCoins;
        save();
    }

    /// <summary>Credits coins won in a chest or bought; a balance at the top stays there rather than wrapping round.</summary>
    public void addCoins(int coins) => gameData.totalCoins = (int)Math.Min((long)gameData.totalCoins + coins, int.MaxValue);

    /// <summary>Stars gained over the level's best, never negative.</summary>
    public int getNewStars(int stars) => Math.Max(stars - CurrentLevel.stars, 0);

    public bool isLevelCompleted() => CurrentLevel.isCompleted;

    public float getBestTime() => CurrentLevel.bestTime;

    /// <summary>The stars earned on the level being played (0 to 3).</summary>
    public int getStars() => CurrentLevel.stars;

    public int getNextLevel() => Math.Min(SharedData.selectedLevel + 1, gameData.maxLevelUnlocked);

    public int getTotalStarsInGame() => 3 * gameData.maxLevelUnlocked;

    public void setMusicVolume(float volume)
    {
        gameData.musicVolume = volume;
        isChanged = true;
    }

    public void setSoundVolume(float volume)
    {
        gameData.soundVolume = volume;
        isChanged = true;
    }

    /// <summary>Saves once for all the volume changes made since the last save.</summary>
    public void saveSettings()
    {
        if (isChanged) save();
    }

    /// <summary>The still-locked skins, as the saved records themselves.</summary>
    public List<BallSkinData> getLockedBalls() => gameData.shop.ballSkins.Where(s => !s.isUnlocked).ToList();

    public List<TrailData> getLockedTrails() => gameData.shop.trails.Where(t => !t.isUnlocked).ToList();

    /// <summary>
    /// Unlocks the item whose asset path this is. The item whose own path is exactly the given
    /// one wins; otherwise the first skin, then the first trail, whose key occurs in it.
    /// Nothing is saved here.
    /// </summary>
    public void unlockItemFromFullPath(string path)
    {
        // An exact match first: with keys that overlap ("ball_gold" inside "ball_golden"),
        // the substring rule alone could unlock a different item from the one shown.
        foreach (var s in gameData.shop.ballSkins)
            if (getBallSkinFullPath(s.path) == path) { s.isUnlocked = true; return; }
        foreach (var t in gameData.shop.trails)
            if (getTrailFullPath(t.path) == path || getTrailImageFullPath(t.path) == path) { t.isUnlocked = true; return; }
        foreach (var s in gameData.shop.ballSkins)
            if (s.path.Length > 0 && path.Contains(s.path, StringComparison.Ordinal)) { s.isUnlocked = true; return; }
        foreach (var t in gameData.shop.trails)
            if (t.path.Length > 0 && path.Contains(t.path, StringComparison.Ordinal)) { t.isUnlocked = true; return; }
    }

    public string getBallSkinFullPath(string path) => ballSkinFolder + path;

    public string getTrailFullPath(string path) => trailFolder + path;

    public string getTrailImageFullPath(string path) => trailFolder + path + trailImageSuffix;
}
