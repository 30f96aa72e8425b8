using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>Everything a host needs to start the game: data, player folder, class-wide state.</summary>
public static class GameBoot
{
    public const string FirstScene = "Splash";
    public const string Title = "Tumbleroll";

    /// <summary>The player's folder under the OS per-user data folder, and the variable that moves it.</summary>
    public const string FolderName = "Tumbleroll";
    public const string DataDirVariable = "TUMBLEROLL_DATA_DIR";

    /// <summary>What the player's remembered login is filed under in the system's keychain or keyring; saved logins depend on it staying put.</summary>
    public const string ServiceName = "Tumbleroll";

    /// <summary>The language of texts missing in another.</summary>
    public const string FallbackLanguage = "en";

    /// <summary>The languages the game ships, the fallback first.</summary>
    public static IReadOnlyList<string> Languages { get; } = [FallbackLanguage, "fr", "de", "es", "it", "pt-BR", "pl", "ru"];

    /// <summary>The player folder: the one chosen on the command line, else the environment's, else the OS default.</summary>
    public static string PlayerFolder(string? chosen) => PlayerDataFolder.Resolve(chosen, FolderName, DataDirVariable);

    private static int s_prepared;

    /// <summary>Makes the game's components known and has every new runtime take the player's settings.</summary>
    public static void Prepare()
    {
        ComponentTypes.Register(typeof(GameBoot).Assembly);
        // Once for the process: runtimes start side by side, and none may start between a removal and an addition.
        if (Interlocked.Exchange(ref s_prepared, 1) == 0) GameRuntime.Starting += OnRuntimeStarting;
    }

    /// <summary>
    /// Readies on a worker thread what the splash's first frame runs first (reading the shop
    /// catalogue and the saved game, checking one against the other, and encoding the game once
    /// for the first save point) while the window opens and
    /// keeps the main thread waiting as long. The files are only read, and nothing read is kept:
    /// the splash reads them again, now quickly.
    /// </summary>
    public static Task WarmUp(string dataRoot, string playerFolder) => Task.Run(() =>
    {
        // The analytics event's encoder, first met in the frame a ride is won or lost.
        EventLogAnalytics.Encode("warm-up", [new("level", 1), new("time", 1f), new("scene", "")], DateTimeOffset.UnixEpoch);
        try
        {
            var catalogue = Path.Combine(dataRoot, "Configs", "Shop.json");
            var shop = JsonRecord.FromJson(File.Exists(catalogue) ? RegularFile.ReadAllText(catalogue, FileKind.DataText) : "{}", GameRecords.Read.ShopConfigSerializer);
            var save = new SaveFile(playerFolder + ProgressionManager.pathGame, TimeProvider.System);
            if (RegularFile.WhyNotReadable(save.FilePath, ProgressionManager.maxSaveFileBytes) != null || !File.Exists(save.FilePath)) return;
            // The start's own choice between save and backup (it only reads), and the encoder the
            // first save point will use, so neither compiles in a frame.
            if (SaveChoice.Read(save).Chosen?.Game is not { } game) return;
            GameDataCheck.Repair(game, shop);
            new SaveFileWriter().Encode(game);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or SaveFormatException or FileTooLargeException or IOException or UnauthorizedAccessException) { }
    });

    /// <summary>Stops the game at once when its data folder is not there: nothing of it could run.</summary>
    /// <exception cref="BrokenDataException">The folder is missing.</exception>
    public static void CheckDataFolder(string dataRoot)
    {
        if (!Directory.Exists(dataRoot)) throw new BrokenDataException($"{dataRoot}: the game's data folder is missing");
    }

    /// <summary>The shipped data next to the executable (Data/), or the repository's data/ folder.</summary>
    public static string FindDataRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "Data");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "data");
            if (Directory.Exists(Path.Combine(candidate, "Scenes"))) return candidate;
        }
        return beside;
    }

    /// <summary>The game's icon at the sizes a window may show, from the shipped data.</summary>
    public static IReadOnlyList<string> WindowIcons(string dataRoot) =>
        [.. new[] { 16, 32, 48, 64, 128, 256 }.Select(size => Path.Combine(dataRoot, "Icons", $"tumbleroll-{size}.png"))];

    // The run-wide values and managers start fresh with each runtime (they are its own services).
    private static void OnRuntimeStarting(GameRuntime runtime) => GameSettings.For(runtime).applyAtStart(runtime);
}
