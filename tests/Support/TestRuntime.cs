using Tumbleroll.Engine;

namespace Tumbleroll.Tests;

/// <summary>
/// A headless game on a fresh player-data folder and, optionally, a data folder of the test's
/// own; both are deleted when the test ends.
/// </summary>
public sealed class TestRuntime : IDisposable
{
    private readonly List<string> _temps = new();

    /// <param name="language">The language the host sets; null leaves it to the game (the player's choice, else the system's).</param>
    /// <param name="credentials">The secret store for the player folder; the encrypted file when not given.</param>
    /// <param name="playerFolder">An existing player folder (a later start of the same player's game), left in place; else a new one.</param>
    public TestRuntime(string? dataRoot = null, int seed = 1, float frameStep = HeadlessHost.DefaultFrameStep, string? language = "en",
        Func<string, ICredentialStore>? credentials = null, string? playerFolder = null)
    {
        GameBoot.Prepare();
        ComponentTypes.Register(typeof(TestRuntime).Assembly);
        PlayerFolder = playerFolder ?? NewTempFolder("player");
        DataRoot = dataRoot ?? ShippedData;
        Host = new HeadlessHost(new RuntimeOptions
        {
            DataRoot = DataRoot,
            PlayerDataFolder = PlayerFolder,
            Seed = seed,
            Language = language,
            Languages = GameBoot.Languages,
            InputActions = GameActions.Defaults,
            // No test writes the desktop's own keyring.
            Credentials = credentials?.Invoke(PlayerFolder) ?? new EncryptedFileCredentials(PlayerFolder),
        }, frameStep);
    }

    /// <summary>The game's own data folder, as copied next to the test assembly.</summary>
    public static string ShippedData => GameBoot.FindDataRoot();

    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public string PlayerFolder { get; }
    public string DataRoot { get; }

    /// <summary>
    /// Makes this player one who has been through the tutorial, so it does not cover their home
    /// menu (scripts written for the menus and rides themselves).
    /// </summary>
    public TestRuntime SeenTutorial()
    {
        Runtime.Preferences.SetInt(TutorialMenu.KEY_TUTORIAL_SHOWN, 1);
        Runtime.Preferences.SetInt(TutorialMenu.KEY_DASH_TUTORIAL_SHOWN, 1);
        return this;
    }

    /// <summary>The same for a player-data folder a game started from the command line will use.</summary>
    public static string SeenTutorialIn(string playerFolder)
    {
        Directory.CreateDirectory(playerFolder);
        var prefs = new Preferences(Path.Combine(playerFolder, "prefs.json"));
        prefs.SetInt(TutorialMenu.KEY_TUTORIAL_SHOWN, 1);
        prefs.SetInt(TutorialMenu.KEY_DASH_TUTORIAL_SHOWN, 1);
        return playerFolder;
    }

    public string NewTempFolder(string what)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        _temps.Add(dir);
        return dir;
    }

    /// <summary>A data folder with the given files ("Scenes/Test.json" → text) for this test.</summary>
    public static string MakeDataFolder(TestRuntime? owner, params (string Path, string Text)[] files)
    {
        var dir = owner?.NewTempFolder("data") ?? Path.Combine(Path.GetTempPath(), $"tumbleroll-test-data-{Guid.NewGuid():N}");
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return dir;
    }

    public void Dispose()
    {
        foreach (var d in _temps)
        {
            try { Directory.Delete(d, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>Collects the debug log lines of the running test (not those of other tests).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable _handle;
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public LogCapture()
    {
        void Add(LogLevel l, string t) => Lines.Add((l, t));
        // Only the lines of this test's own flow: tests run side by side.
        _handle = TestLog.ActiveOrNew().Listen(Add);
    }

    public bool Has(LogLevel level, string fragment) => Lines.Any(x => x.Level == level && x.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => _handle.Dispose();
}
