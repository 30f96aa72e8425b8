/*
 * Builds a throwaway data folder in which the game's map and level loading run on minimal
 * templates. The constructor writes scene, tile, laser and boss files along with the test's
 * levels, then opens a headless runtime on that folder. Start loads the scene, and the finders
 * look up live objects in the runtime, so they are meant for use after it. The key tables drive
 * both the template files and the map builder's fields, which keeps the two in step. Dispose
 * closes the runtime and then removes the folder.
 */
using System.Text.Json;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Level;

/// <summary>
/// A small ride scene on a data folder of its own: the map builder with plain tile templates
/// (named after their table key), the level loader, and whatever level files a test gives.
/// </summary>
public sealed class LevelScene : IDisposable
{
    /// <summary>
    /// A key added here gets both a template file and a MapManager field, so the builder needs a
    /// field of the matching name.
    /// </summary>
    public static readonly string[] TileKeys =
    [
        "start", "end_r", "end_u", "end_l", "end_d", "_r", "_u", "_l", "_d", "_u_d", "_r_l", "_r_u", "_r_d",
        "_u_l", "_l_d", "_r_u_l", "_r_u_d", "_r_l_d", "_u_l_d", "_r_u_l_d",
    ];

    public static readonly string[] LaserKeys = ["_u_d", "_r_l", "_r_u", "_r_d", "_u_l", "_l_d"];

    /// <summary>
    /// Owned by this scene: made in the constructor and deleted in Dispose.
    /// </summary>
    private readonly string _data;

    /// <param name="levels">Level files by number (world 1), as their JSON text.</param>
    /// <param name="levelManagerFirst">Put the level loader before the map builder in the scene file.</param>
    /// <param name="extraFiles">More data files ("Bosses/Runner.json" → text).</param>
    public LevelScene(IReadOnlyDictionary<int, string> levels, bool levelManagerFirst = false, params (string Path, string Text)[] extraFiles)
    {
        var files = new List<(string, string)>
        {
            ("Scenes/Game.json", SceneFile(levelManagerFirst)),
            ("Scenes/EndGame.json", """{ "objects": [ { "name": "EndScreen" } ] }"""),
            ("Templates/EndStars.json", """{ "name": "EndStars", "position": [0, 1] }"""),
            ("Templates/Wall.json", """{ "name": "Wall", "scale": [0.5, 0.5] }"""),
            ("Templates/Firework.json", """{ "name": "Firework" }"""),
            ("Bosses/Runner.json", """{ "name": "Runner", "position": [3, 4] }"""),
        };
        foreach (var key in TileKeys)
        {
            var name = TileName(key);
            // Keys starting with "end" get a template with an EndTile component and firework
            // spots; the rest are bare named objects.
            files.Add(($"Tiles/{name}.json", key.StartsWith("end", StringComparison.Ordinal) ? EndTileFile(name) : $$"""{ "name": "{{name}}" }"""));
        }
        foreach (var key in LaserKeys)
            files.Add(($"Lasers/laser{key}.json", $$"""{ "name": "laser{{key}}", "components": [ { "type": "Laser" } ] }"""));
        foreach (var (n, text) in levels) files.Add(($"Levels/World1/level{n}.json", text));
        files.AddRange(extraFiles);
        // The folder must be complete before the runtime is created on it, so extra files and
        // levels are all gathered first.
        _data = TestRuntime.MakeDataFolder(null, files.ToArray());
        Test = new TestRuntime(_data);
    }

    public TestRuntime Test { get; }
    public GameRuntime Runtime => Test.Runtime;
    /// <summary>
    /// Read afresh on each call, so Ball and Container search whichever scene is active at that
    /// moment.
    /// </summary>
    public Scene Scene => Runtime.Scenes.ActiveScene;

    /// <summary>Loads "Game" and runs its start-up, stopping before a scene change would apply.</summary>
    public void Start()
    {
        Test.Host.LoadScene("Game");
        Runtime.RunFrame(HeadlessHost.DefaultFrameStep);
    }

    public MapManager Map => Runtime.FindObjectOfType<MapManager>()!;
    public LevelManager Loader => Runtime.FindObjectOfType<LevelManager>()!;
    public GameObject Ball => Scene.Find("Ball")!;
    public GameObject Container => Scene.Find("Container")!;

    public List<GameObject> Named(string name) => Runtime.Objects.All.Where(o => o.Name == name && !o.IsDestroyed).ToList();

    /// <summary>Every tile the builder made (tile templates are named "tile_" + key).</summary>
    public List<GameObject> Tiles() => Runtime.Objects.All.Where(o => o.Name.StartsWith("tile_", StringComparison.Ordinal) && !o.IsDestroyed).ToList();

    /// <summary>
    /// The leading underscore is dropped so the name doesn't double it: "_r_l" becomes "tile_r_l",
    /// while "end_r" becomes "tile_end_r". Laser names keep theirs, as in "laser_r_l".
    /// </summary>
    public static string TileName(string key) => "tile_" + key.TrimStart('_');

    /// <summary>A level file's JSON; times default to a valid 10/20/30.</summary>
    public static string Level(string[]? map, float? tileSize = null, string? boss = null, bool booster = false,
        float time3Star = 10, float time2Star = 20, float time1Star = 30, int seed = 7, float density = 0.4f)
    {
        var d = new Dictionary<string, object?>
        {
            ["map"] = map, ["seed"] = seed, ["backgroundDensity"] = density,
            ["time3Star"] = time3Star, ["time2Star"] = time2Star, ["time1Star"] = time1Star, ["booster"] = booster,
        };
        // Left out of the JSON altogether when null, as is the boss, so a test can cover a level
        // without the key. A null map is still written, as JSON null.
        if (tileSize != null) d["tileSize"] = tileSize;
        if (boss != null) d["boss"] = boss;
        return JsonSerializer.Serialize(d);
    }

    public void Dispose()
    {
        Test.Dispose();
        // A folder that can't be removed because of an IOException is left behind rather than
        // failing the test.
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The firework spots refer by name to the two children declared in the same template, so both
    /// places must change together.
    /// </summary>
    private static string EndTileFile(string name) => $$"""
        {
          "name": "{{name}}",
          "components": [ { "type": "EndTile", "fireworkSpots": [ { "ref": "SpotA" }, { "ref": "SpotB" } ] } ],
          "children": [ { "name": "SpotA", "position": [1, 0] }, { "name": "SpotB", "position": [0, 2] } ]
        }
        """;

    private static string SceneFile(bool levelManagerFirst)
    {
        // Paths carry no ".json" and must match the files the constructor writes: "_r_l" yields
        // "tile_r_l" pointing to "Tiles/tile_r_l", and "laser_r_l" pointing to "Lasers/laser_r_l".
        var fields = TileKeys.Select(k => $"\"{TileName(k)}\": \"Tiles/{TileName(k)}\"")
            .Concat(LaserKeys.Select(k => $"\"laser{k}\": \"Lasers/laser{k}\""));
        var map = $$"""
            { "name": "Map", "components": [ { "type": "MapManager", {{string.Join(", ", fields)}},
              "endStars": "Templates/EndStars", "breakableWall": "Templates/Wall", "firework": "Templates/Firework",
              "character": { "ref": "Ball" }, "container": { "ref": "Container" }, "boostButton": { "ref": "Canvas/BoostButton" } } ] }
            """;
        var loader = """{ "name": "Level", "components": [ { "type": "LevelManager", "timer": { "ref": "Timer" } } ] }""";
        var rest = """
            { "name": "Ride", "components": [ { "type": "RideGameManager" } ] },
            { "name": "Timer", "components": [ { "type": "Timer" } ] },
            { "name": "Ball", "position": [100, 100] },
            { "name": "Container", "position": [1, 1] },
            { "name": "Canvas", "children": [ { "name": "BoostButton" } ] },
            { "name": "Background", "components": [ { "type": "BackgroundManager" } ] }
            """;
        // Only the loader and the map builder trade places; the objects they refer to come after
        // both in either order.
        var first = levelManagerFirst ? loader + ",\n" + map : map + ",\n" + loader;
        return $$"""{ "objects": [ {{first}}, {{rest}} ] }""";
    }
}
