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

    // What one run keeps, held by its runtime: runtimes side by side each have their own.
    private sealed class RunState
    {
        public ProgressionManager? instance;
        public int saveCount;
        public TimeProvider clock = TimeProvider.System;
        public bool? savesInBackground;
    }

    private static RunState ThisRun => GameRuntime.Running.Service<RunState>();

    public static ProgressionManager? instance { get => ThisRun.instance; set => ThisRun.instance = value; }

    /// <summary>How many saves the run has asked for: what is shown from the saved game (a promotion) is looked at again when it moves.</summary>
    public static int saveCount { get => ThisRun.saveCount; set => ThisRun.saveCount = value; }

    /// <summary>Where unreadable files get their timestamp from; tests pass their own clock.</summary>
    public static TimeProvider clock { get => ThisRun.clock; set => ThisRun.clock = value; }

    public GameData gameData = null!;

    private bool isChanged;
    private SaveFile? _file;
    private SaveWriter? _saves;
    private int _outcomesSeen;
    private bool _refusedSaves;
    private GameObject? _failureNotice;
    private readonly SaveFileWriter _encoder = new();

    /// <summary>
    /// Whether <see cref="save"/> hands the write over and returns at once (a windowed game, so
    /// no frame waits on the disk) or waits for it (headless runs, so a seed and a script always
    /// leave the same files behind). Null: by whether the game has a window; benchmarks and
    /// tests may set it once the runtime exists.
    /// </summary>
    public static bool? savesInBackground { get => ThisRun.savesInBackground; set => ThisRun.savesInBackground = value; }

    /// <summary>The notice shown over every scene while saves fail.</summary>
    public const string failureNoticeTemplate = "Data/Templates/UI/SaveFailedNotice";

    /// <summary>How long a quitting game waits for its last save, and for the one more try of a failed one.</summary>
    public static readonly TimeSpan quitWait = TimeSpan.FromSeconds(5);

    /// <summary>True when a volume changed since the last save or load.</summary>
    public bool IsChanged => isChanged;

    /// <summary>The save file of this run's player.</summary>
    public SaveFile Storage => _file ??= new SaveFile(Runtime.Options.PlayerDataFolder + pathGame, clock);

    /// <summary>The writer this run's saves go through, one after another.</summary>
    public SaveWriter Saves => _saves ??= new SaveWriter(Storage);

    /// <summary>Why the last save that finished did not reach the disk; null once one succeeds.</summary>
    public SaveFailure? LastSaveFailure { get; private set; }

    private bool InBackground => savesInBackground ?? Runtime.Options.HasWindow;

    protected override void Awake()
    {
        if (!ClaimInstance(ref ThisRun.instance)) return;
        load();
        GameSettings.applySavedVolumes();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // Picks up what the writer has finished since the last frame.
    protected override void Update() => TakeOutcome();

    /// <summary>
    /// Why this run's progress is not being saved (a save or backup that exists but cannot be
    /// opened, named with its folder), for the menus to show; null when saving works.
    /// </summary>
    public string? StorageProblem { get; private set; }

    /// <summary>
    /// The file loaded though it does not match the checksum file beside it (a save put back by
    /// hand), for the home menu to name; null when the checksums agreed or nothing was loaded.
    /// </summary>
    public string? LoadedUnchecked { get; private set; }

    /// <summary>
    /// Makes the saved game the current one: the save or its backup as <see cref="SaveChoice"/>
    /// picks, with the files that cannot be loaded moved aside; a new game only when neither file
    /// gives one. A file that exists but cannot be opened at all is left exactly as it is, and
    /// nothing is written this run, so it can never be overwritten.
    /// </summary>
    public void load()
    {
        var file = Storage;
        StorageProblem = null;
        LoadedUnchecked = null;
        foreach (var path in new[] { file.FilePath, file.BackupPath })
        {
            var why = RegularFile.WhyNotReadable(path, maxSaveFileBytes);
            if (why == null) continue;
            StorageProblem ??= $"The saved game in {file.Folder} cannot be opened ({why}). You can play, but nothing is saved this session.";
            Debug.LogError($"Save file {path} cannot be opened: {why}. It is left as it is and this run saves nothing.");
        }
        var choice = SaveChoice.Read(file);
        foreach (var (path, reason) in choice.SetAside) MoveAside(path, reason);
        isChanged = false;
        if (choice.Chosen is { } chosen)
        {
            gameData = chosen.Game!;
            foreach (var note in GameDataCheck.Repair(gameData, ShopManager.loadConfigFile()))
                Debug.Log($"Save file {chosen.Path}: {note}.");
            if (choice.Unchecked)
            {
                LoadedUnchecked = chosen.Path;
                Debug.LogWarning($"Loaded {chosen.Path}, which does not match the checksum file beside it (as a save put back by hand); the checksums are written anew at the next save.");
            }
            else if (chosen.Path == file.BackupPath) Debug.LogWarning($"Loaded the backup save file {chosen.Path}.");
            return;
        }
        if (Path.Exists(file.FilePath) || Path.Exists(file.BackupPath) || choice.SetAside.Count > 0)
            Debug.LogWarning(StorageProblem == null ? "No readable save file is left; starting a new game." : "No save file could be loaded; playing a new game that is not saved.");
        createNewGameData();
        isChanged = false;
    }

    /// <summary>
    /// Writes the game to disk: its bytes are made here and handed to <see cref="Saves"/>. A failed
    /// write leaves the old file and the game in memory as they were, is logged and shown to the
    /// player (<see cref="LastSaveFailure"/>); the game is marked changed again, and the next save
    /// writes all of it.
    /// </summary>
    public void save()
    {
        saveCount++;
        var file = Storage;
        if (StorageProblem != null)
        {
            isChanged = true;
            _refusedSaves = true;
            Debug.LogWarning($"The game was not saved to {file.FilePath}: a save file there cannot be opened, and is never written over.");
            return;
        }
        Saves.Hand(_encoder.Encode(gameData).ToArray());
        isChanged = false;
        if (InBackground) return;
        Saves.WaitIdle(Timeout.InfiniteTimeSpan);
        TakeOutcome();
    }

    /// <summary>
    /// For a game that is ending: waits, at most <paramref name="bound"/>, for the saves handed
    /// over; when the last one failed, tries it once more (within the same bound). Returns why the
    /// progress is not on disk, or null when it is: saves refused all along because a save file
    /// cannot be opened count too.
    /// </summary>
    public SaveFailure? finishSaving(TimeSpan bound, bool retry = true)
    {
        if (_refusedSaves && StorageProblem != null) return SaveFailure.CannotOpen(Storage.Folder, StorageProblem);
        var waited = System.Diagnostics.Stopwatch.StartNew();
        if (!Saves.WaitIdle(bound)) return LastSaveFailure = SaveFailure.StillWriting(Storage.Folder);
        TakeOutcome();
        if (!retry || LastSaveFailure == null || !Saves.Retry()) return LastSaveFailure;
        Debug.Log($"Trying the failed save once more before the game ends ({LastSaveFailure}).");
        var left = bound - waited.Elapsed;
        if (!Saves.WaitIdle(left > TimeSpan.Zero ? left : TimeSpan.Zero)) return LastSaveFailure = SaveFailure.StillWriting(Storage.Folder);
        TakeOutcome();
        return LastSaveFailure;
    }

    private void TakeOutcome()
    {
        if (_saves == null) return;
        int outcomes = _saves.Outcomes;
        if (outcomes == _outcomesSeen) return;
        _outcomesSeen = outcomes;
        LastSaveFailure = _saves.Failure;
        if (LastSaveFailure == null) return;
        // Whatever was handed over is not on disk: the next save must write it, settings included.
        isChanged = true;
        ShowFailureNotice();
    }

    private void ShowFailureNotice()
    {
        if (_failureNotice is { IsDestroyed: false }) return;
        if (Runtime.Assets.TryLoadTemplate(failureNoticeTemplate, out var error) is not { } template)
        {
            Debug.LogWarning($"The notice that saves fail cannot be shown: {error}");
            return;
        }
        _failureNotice = Instantiate(template);
        DontDestroyOnLoad(_failureNotice);
    }

    /// <summary>Removes the save file, its backup and checksums; the game in memory stays as it is.</summary>
    public void delete()
    {
        try
        {
            // Not under a write in progress.
            Saves.WaitIdle(quitWait);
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
