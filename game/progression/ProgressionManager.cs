using Tumbleroll;
using Tumbleroll.Engine;

/// <summary>
/// Owns the saved game for the whole run: the first instance loads it and survives scene
/// loads, later ones remove their own object. Everyone reads and changes <see cref="gameData"/>
/// in place and calls <see cref="save"/> when a change must last.
/// </summary>
public sealed partial class ProgressionManager : Component
{
    public const string pathGame = "/game.dat";
    public const int totalNbLevels = 100;

    public static ProgressionManager? instance;

    /// <summary>How many saves the run has asked for: what is shown from the saved game (a promotion) is looked at again when it moves.</summary>
    public static int saveCount;

    /// <summary>Where unreadable files get their timestamp from; tests pass their own clock.</summary>
    public static TimeProvider clock = TimeProvider.System;

    public GameData gameData = null!;

    private bool isChanged;
    private SaveFile? _file;
    private readonly SaveFileWriter _writer = new();

    /// <summary>True when a volume changed since the last save or load.</summary>
    public bool IsChanged => isChanged;

    /// <summary>The save file of this run's player.</summary>
    public SaveFile Storage => _file ??= new SaveFile(Runtime.Options.PlayerDataFolder + pathGame, clock);

    /// <summary>Back to launch state: no instance, the system clock (a new run, or between tests).</summary>
    public static void ResetClassState()
    {
        instance = null;
        clock = TimeProvider.System;
    }

    protected override void Awake()
    {
        if (!ClaimInstance(ref instance)) return;
        load();
        GameSettings.applySavedVolumes();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Why this run's progress is not being saved (a save or backup that exists but cannot be
    /// opened, named with its folder), for the menus to show; null when saving works.
    /// </summary>
    public string? StorageProblem { get; private set; }

    /// <summary>
    /// Makes the save file's game the current one. A file that cannot be decoded, or does not
    /// agree with its checksum, is moved aside and the backup tried; only when neither gives a
    /// game does a new game start. A file that exists but cannot be opened at all is left
    /// exactly as it is, and nothing is written this run, so it can never be overwritten.
    /// </summary>
    public void load()
    {
        var file = Storage;
        StorageProblem = null;
        bool anyFile = false;
        var paths = new[] { file.FilePath, file.BackupPath };
        foreach (var path in paths)
        {
            var why = RegularFile.WhyNotReadable(path, maxSaveFileBytes);
            if (why == null) continue;
            StorageProblem ??= $"The saved game in {file.Folder} cannot be opened ({why}). You can play, but nothing is saved this session.";
            Debug.LogError($"Save file {path} cannot be opened: {why}. It is left as it is and this run saves nothing.");
        }
        foreach (var path in paths)
        {
            if (!Path.Exists(path)) continue;
            anyFile = true;
            var loaded = TryRead(path, file, out var reason, out bool unopenable);
            if (unopenable) continue;
            if (loaded != null)
            {
                gameData = loaded;
                foreach (var note in GameDataCheck.Repair(gameData, ShopManager.loadConfigFile()))
                    Debug.Log($"Save file {path}: {note}.");
                if (path == file.BackupPath) Debug.LogWarning($"Loaded the backup save file {path}.");
                isChanged = false;
                return;
            }
            MoveAside(path, reason!);
        }
        if (anyFile)
            Debug.LogWarning(StorageProblem == null ? "No readable save file is left; starting a new game." : "No save file could be loaded; playing a new game that is not saved.");
        createNewGameData();
        isChanged = false;
    }

    /// <summary>
    /// Writes the game to disk. A failed write leaves the old file and the game in memory as
    /// they were and is logged; the game stays marked changed so the next save writes it.
    /// </summary>
    public void save()
    {
        saveCount++;
        var file = Storage;
        if (StorageProblem != null)
        {
            isChanged = true;
            Debug.LogWarning($"The game was not saved to {file.FilePath}: a save file there cannot be opened, and is never written over.");
            return;
        }
        try
        {
            file.Write(_writer.Encode(gameData));
            isChanged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            isChanged = true;
            Debug.LogError($"Saving the game to {file.FilePath} failed ({e.Message}); the progress is kept in memory and the next save tries again.");
        }
    }

    /// <summary>Removes the save file, its backup and checksums; the game in memory stays as it is.</summary>
    public void delete()
    {
        try
        {
            Storage.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The save file {Storage.FilePath} could not be removed: {e.Message}");
        }
    }

    /// <summary>A new game: 3000 coins, level 1, every free item unlocked, the last free one equipped.</summary>
    public void createNewGameData()
    {
        gameData = new GameData
        {
            totalCoins = 3000,
            maxLevelUnlocked = 1,
            maxWorldUnlocked = 1,
            starsLeft = 0,
            totalStars = 0,
        };
        gameData.levels = new List<LevelData>();
        gameData.language = SharedData.defaultLanguage;
        gameData.soundVolume = 1f;
        gameData.musicVolume = 1f;
        // Stays empty when the catalogue has no free item of a kind.
        gameData.ballSkin = "";
        gameData.trail = "";
        gameData.shop = NewShop(ShopManager.loadConfigFile(), gameData);
        for (int i = 0; i < totalNbLevels; i++)
            gameData.levels.Add(new LevelData { stars = 0, isCompleted = false, bestTime = 0f });
        save();
    }

    /// <summary>The item lists of a new game, in catalogue order; equips the last free item of each.</summary>
    internal static ShopData NewShop(ShopManager.ShopConfigSerializer config, GameData g)
    {
        var shop = new ShopData { ballSkins = new List<BallSkinData>() };
        foreach (var entry in config.ballSkins)
        {
            var skin = new BallSkinData { path = entry.path, isUnlocked = false };
            shop.ballSkins.Add(skin);
            if (entry.price <= 0)
            {
                skin.isUnlocked = true;
                g.ballSkin = entry.path;
            }
        }
        shop.trails = new List<TrailData>();
        foreach (var entry in config.trails)
        {
            var trail = new TrailData { path = entry.path, isUnlocked = false };
            shop.trails.Add(trail);
            if (entry.price <= 0)
            {
                trail.isUnlocked = true;
                g.trail = entry.path;
            }
        }
        return shop;
    }

    /// <summary>A save is a few kilobytes; anything past this is not one, and is not read whole.</summary>
    public const long maxSaveFileBytes = 1 << 20;

    private static GameData? TryRead(string path, SaveFile file, out string? reason, out bool unopenable)
    {
        unopenable = false;
        try
        {
            var bytes = RegularFile.ReadAllBytes(path, maxSaveFileBytes);
            var g = SaveFileReader.Decode(bytes);
            reason = GameDataCheck.Problem(g);
            // Checked after decoding, so a file that is not a save at all says so first.
            if (reason == null && file.Check(bytes) == SaveCheck.Differs) reason = "it does not match its checksum, so it was damaged";
            return reason == null ? g : null;
        }
        catch (SaveFormatException e)
        {
            reason = e.Message;
        }
        catch (FileTooLargeException)
        {
            reason = "it is far larger than a saved game";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"it could not be read ({e.Message})";
            unopenable = true;
        }
        return null;
    }

    private void MoveAside(string path, string reason)
    {
        try
        {
            var aside = Storage.MoveAside(path);
            Debug.LogWarning($"The save file {path} cannot be loaded ({reason}); it was moved aside to {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"The save file {path} cannot be loaded ({reason}) and could not be moved aside: {e.Message}");
        }
    }
}
