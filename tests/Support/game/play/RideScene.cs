using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Play;

/// <summary>
/// The shipped ride scene with the shipped templates, art and texts, playing small levels of
/// the test's own instead of the shipped ones.
/// </summary>
public sealed class RideScene : IDisposable
{
    /// <summary>Three cells in a row, start on the left, end on the right: a ball rolls there when the world turns a quarter.</summary>
    public static string Corridor(float time3Star = 10, float time2Star = 20, float time1Star = 30, string? boss = null) =>
        $$"""
        { "tileSize": 1, "map": ["S = = E "], "seed": 3, "backgroundDensity": 0.2,
          "time3Star": {{time3Star}}, "time2Star": {{time2Star}}, "time1Star": {{time1Star}}, "booster": true
          {{(boss == null ? "" : $", \"boss\": \"{boss}\"")}} }
        """;

    private readonly string _data;
    private readonly List<string> _links = new();

    public RideScene(params (int Level, string Text)[] levels)
    {
        _data = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-ride-{Guid.NewGuid():N}");
        Directory.CreateDirectory(_data);
        foreach (var dir in Directory.GetDirectories(TestRuntime.ShippedData))
        {
            var name = Path.GetFileName(dir);
            if (name == "Levels") continue;
            var link = Path.Combine(_data, name);
            Directory.CreateSymbolicLink(link, dir);
            _links.Add(link);
        }
        var world = Path.Combine(_data, "Levels", "World1");
        Directory.CreateDirectory(world);
        foreach (var (n, text) in levels.Length > 0 ? levels : [(1, Corridor())])
            File.WriteAllText(Path.Combine(world, $"level{n}.json"), text);
        Test = new TestRuntime(_data);
    }

    public TestRuntime Test { get; }
    public HeadlessHost Host => Test.Host;
    public GameRuntime Runtime => Test.Runtime;
    public Scene Scene => Runtime.Scenes.ActiveScene;

    public RideGameManager Ride => Runtime.FindObjectOfType<RideGameManager>()!;
    public Timer Timer => Runtime.FindObjectOfType<Timer>()!;
    public CameraInGame Rig => Runtime.FindObjectOfType<CameraInGame>()!;
    public AdManager Ads => AdManager.instance!;
    public ProgressionManager Progress => ProgressionManager.instance!;

    /// <summary>Loads "Game" on level <paramref name="level"/> and runs its first frame.</summary>
    public RideScene Start(int level = 1)
    {
        SharedData.selectedLevel = level;
        Host.LoadScene("Game");
        Host.Step();
        return this;
    }

    /// <summary>Presses Play (unless a retry came straight to the countdown) and runs the countdown out, so the race is on.</summary>
    public void StartRace()
    {
        if (!Ride.rideStarted) Assert.True(Host.Press("Play"));
        Host.RunFor(3.05f);
        Assert.False(Timer.isPaused);
    }

    public GameObject Find(string path) => Scene.Find(path) ?? throw new InvalidOperationException($"no object at {path}");

    public bool Shown(string path) => Find(path).ActiveInHierarchy;

    public string Text(string path) => Find(path).GetComponent<Label>()!.text;

    public void Key(Key key, bool down) => Runtime.Input.SetKey(key, down);

    /// <summary>A mouse click at the centre of the object's rectangle on screen: pressed one frame, let go the next.</summary>
    public void Click(string path)
    {
        var at = Find(path).GetComponent<UIElement>()!.ScreenRect.Center;
        Runtime.Input.SetMouse(at, true);
        Host.Step();
        Runtime.Input.SetMouse(at, false);
        Host.Step();
    }

    /// <summary>Taps a key for one frame.</summary>
    public void Tap(Key key)
    {
        Key(key, true);
        Host.Step();
        Key(key, false);
        Host.Step();
    }

    public void Dispose()
    {
        // The links go first, so removing the folder never reaches the shipped data.
        foreach (var link in _links) Directory.Delete(link);
        Test.Dispose();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }
}
