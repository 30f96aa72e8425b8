using System.Diagnostics.CodeAnalysis;

// The saved game's classes keep the names the save file has always carried
// ("ProgressionManager+GameData" ...), which is why ProgressionManager sits in the global
// namespace: the standard binary formatter then writes exactly those names for these very
// classes, so the tests can hold our own encoder against it without a mirror copy.
[SuppressMessage("Design", "CA1050:Declare types in namespaces", Justification = "The save file names these classes without a namespace.")]
public sealed partial class ProgressionManager
{
    /// <summary>The whole saved game. Field order is the member order in the save file.</summary>
    [Serializable]
    public sealed class GameData
    {
        public int maxWorldUnlocked;
        public int maxLevelUnlocked;
        public int totalCoins;
        public int totalStars;
        public int starsLeft;
        public List<LevelData> levels = null!;
        public string language = null!;
        public float musicVolume;
        public float soundVolume;
        public ShopData shop = null!;
        public string ballSkin = null!;
        public string trail = null!;
    }

    /// <summary>One level's record: best star count, whether it was won, best time (0 = none).</summary>
    [Serializable]
    public sealed class LevelData
    {
        public int stars;
        public bool isCompleted;
        public float bestTime;
    }

    /// <summary>Unlock state of every shop item, one entry per catalogue item.</summary>
    [Serializable]
    public sealed class ShopData
    {
        public List<BallSkinData> ballSkins = null!;
        public List<TrailData> trails = null!;
    }

    [Serializable]
    public sealed class BallSkinData
    {
        public string path = null!;
        public bool isUnlocked;
    }

    [Serializable]
    public sealed class TrailData
    {
        public string path = null!;
        public bool isUnlocked;
    }
}
