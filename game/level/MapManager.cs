using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Builds the maze of a level from its grid: a track tile per cell chosen by its connected
/// neighbours, the start (where the ball goes), the end tile with its end stars, lasers,
/// breakable walls and boss spots; then the boss, the boost button and the background.
/// The map is never rotated: the player turns the camera rig instead.
/// </summary>
public sealed class MapManager : Component
{
    public const string bossesFolder = "Data/Bosses/";

    public Template? tile_start;
    public Template? tile_end_r;
    public Template? tile_end_u;
    public Template? tile_end_l;
    public Template? tile_end_d;
    public Template? tile_r;
    public Template? tile_u;
    public Template? tile_l;
    public Template? tile_d;
    public Template? tile_u_d;
    public Template? tile_r_l;
    public Template? tile_r_u;
    public Template? tile_r_d;
    public Template? tile_u_l;
    public Template? tile_l_d;
    public Template? tile_r_u_l;
    public Template? tile_r_u_d;
    public Template? tile_r_l_d;
    public Template? tile_u_l_d;
    public Template? tile_r_u_l_d;

    public Template? laser_u_d;
    public Template? laser_r_l;
    public Template? laser_r_u;
    public Template? laser_r_d;
    public Template? laser_u_l;
    public Template? laser_l_d;

    public Template? endStars;
    public Template? breakableWall;
    public Template? firework;
    public GameObject? character;
    public GameObject? container;
    public GameObject? boostButton;

    public float tilesScale = 1f;
    public float spaceBetweenTiles = 5.12f;
    public int sizeX;
    public int sizeY;
    public List<Vector3> bossSpawnsPositions = new();
    public GameObject? start;
    public GameObject? end;
    public RideGameManager? rideGameManager;

    public Dictionary<string, Template?> tileMap = new();
    public Dictionary<string, Template?> laserMap = new();

    protected override void Awake()
    {
        // Awake, not Start: the level loader asks for tiles from its own Start, and every
        // scene object has been woken before any of them starts.
        buildTables();
        rideGameManager ??= FindObjectOfType<RideGameManager>();
    }

    /// <summary>Fills the tile and laser tables from the template fields.</summary>
    public void buildTables()
    {
        tileMap = new Dictionary<string, Template?>
        {
            ["start"] = tile_start,
            ["end_r"] = tile_end_r,
            ["end_u"] = tile_end_u,
            ["end_l"] = tile_end_l,
            ["end_d"] = tile_end_d,
            ["_r"] = tile_r,
            ["_u"] = tile_u,
            ["_l"] = tile_l,
            ["_d"] = tile_d,
            ["_u_d"] = tile_u_d,
            ["_r_l"] = tile_r_l,
            ["_r_u"] = tile_r_u,
            ["_r_d"] = tile_r_d,
            ["_u_l"] = tile_u_l,
            ["_l_d"] = tile_l_d,
            ["_r_u_l"] = tile_r_u_l,
            ["_r_u_d"] = tile_r_u_d,
            ["_r_l_d"] = tile_r_l_d,
            ["_u_l_d"] = tile_u_l_d,
            ["_r_u_l_d"] = tile_r_u_l_d,
        };
        laserMap = new Dictionary<string, Template?>
        {
            ["_u_d"] = laser_u_d,
            ["_r_l"] = laser_r_l,
            ["_r_u"] = laser_r_u,
            ["_r_d"] = laser_r_d,
            ["_u_l"] = laser_u_l,
            ["_l_d"] = laser_l_d,
        };
    }

    /// <summary>Builds the level; false, with nothing built, when its grid or a template it needs is missing.</summary>
    public bool loadMap(LevelManager.LevelSerializer levelData)
    {
        var problems = new List<LevelProblem>();
        var grid = LevelGrid.Read(levelData.map, problems);
        if (grid == null)
        {
            foreach (var p in problems) Debug.LogError($"MapManager: the map is not built: {p}");
            return false;
        }
        if (!hasEveryTemplate(grid)) return false;

        tilesScale = levelData.tileSize > 0f ? levelData.tileSize : 1f;
        sizeX = grid.SizeX;
        sizeY = grid.SizeY;
        var map = grid.Rows;
        for (int i = 0; i < sizeY; i++)
        {
            for (int j = 0; 2 * j < map[i].Length; j++)
            {
                var p = getWorldPosition(j, i) * tilesScale;
                GameObject tile;
                switch (map[i][2 * j])
                {
                    case LevelGrid.Track:
                    {
                        var key = getTileConnections(map, 2 * j, i);
                        tile = Instantiate(getTileToLoad(key)!, p, Quaternion.Identity);
                        char item = map[i][2 * j + 1];
                        if (item != ' ') createSecondaryTile(item, p, key, j, i);
                        break;
                    }
                    case LevelGrid.EndTile:
                    {
                        var key = getTileConnections(map, 2 * j, i);
                        tile = Instantiate(tileMap["end" + key]!, p, Quaternion.Identity);
                        end = tile;
                        if (rideGameManager != null) rideGameManager.end = tile;
                        loadEndStars(tile);
                        break;
                    }
                    case LevelGrid.StartTile:
                        if (character != null) character.Transform.Position = p;
                        tile = Instantiate(tileMap["start"]!, p, Quaternion.Identity);
                        start = tile;
                        break;
                    default:
                        continue;
                }
                tile.Transform.LocalScale *= tilesScale;
                if (container != null) tile.Transform.SetParent(container.Transform, worldPositionStays: true);
            }
        }

        if (!string.IsNullOrEmpty(levelData.boss)) loadBoss(levelData.boss);
        boostButton?.SetActive(levelData.booster);
        // The background spans the unscaled grid, as the parallax layout expects.
        FindObjectOfType<BackgroundManager>()?.init(levelData.seed, levelData.backgroundDensity, getWorldPosition(0, 0), getWorldPosition(sizeX, sizeY));
        return true;
    }

    /// <summary>The connection key of the cell whose tile character is at position x (2 × column) of row y.</summary>
    public string getTileConnections(IReadOnlyList<string> loadedMap, int x, int y) => LevelGrid.ConnectionsKey(loadedMap, x, y);

    public Template? getTileToLoad(string connectionsKey) => tileMap.GetValueOrDefault(connectionsKey);

    /// <summary>Builds the item of a track cell; x and y are the cell's column and row.</summary>
    public void createSecondaryTile(char type, Vector3 position, string connectionsKey, int x, int y)
    {
        switch (type)
        {
            case 'b':
                bossSpawnsPositions.Add(position);
                break;
            case 'l':
                // Only straight and corner tiles have room for a beam; elsewhere the item is dropped.
                if (laserMap.TryGetValue(connectionsKey, out var laserTemplate) && laserTemplate != null)
                {
                    var laser = Instantiate(laserTemplate, position, Quaternion.Identity);
                    var component = laser.GetComponent<Laser>();
                    if (component != null) component.id = x + "-" + y;
                }
                break;
            case 'w':
                if (breakableWall != null) Instantiate(breakableWall, position, Quaternion.Identity);
                else Debug.LogError("MapManager: no breakableWall template; the wall is not built.");
                break;
        }
    }

    /// <summary>Clones the end stars under <paramref name="parent"/>, keeping the template's local placement.</summary>
    public void loadEndStars(GameObject parent)
    {
        if (endStars != null) Instantiate(endStars, parent.Transform);
    }

    public void loadBoss(string bossName)
    {
        var template = Runtime.Assets.LoadTemplate(bossesFolder + bossName);
        if (template == null) return;
        // At the template's own placement: the boss finds its spots itself.
        var boss = Instantiate(template);
        if (rideGameManager != null) rideGameManager.end = boss;
        loadEndStars(boss);
    }

    /// <summary>Fireworks at the end tile's spots; nothing when no end tile stands.</summary>
    public void celebrate()
    {
        if (end == null || end.IsDestroyed || firework == null) return;
        var spots = end.GetComponent<EndTile>()?.fireworkSpots;
        if (spots == null) return;
        foreach (var spot in spots)
            if (spot != null) Instantiate(firework, spot.Transform.Position, Quaternion.Identity);
    }

    public Vector3 getWorldPosition(float x, float y) => LevelGrid.WorldPosition(x, y, sizeX, sizeY, spaceBetweenTiles);

    // A scene missing a template would leave holes in the track; refuse the whole map instead.
    private bool hasEveryTemplate(LevelGrid grid)
    {
        var missing = new SortedSet<string>(StringComparer.Ordinal);
        for (int row = 0; row < grid.SizeY; row++)
        {
            for (int col = 0; col < grid.SizeX; col++)
            {
                string? key = grid.TileKey(col, row);
                if (key != null && getTileToLoad(key) == null) missing.Add(key);
            }
        }
        if (missing.Count == 0) return true;
        Debug.LogError($"MapManager: no tile template for {string.Join(", ", missing)}; the map is not built.");
        return false;
    }
}
