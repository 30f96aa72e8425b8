using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The start tile is the same template whatever its neighbours, so it closes the sides of its
/// cell that lead nowhere once the level is known; otherwise the ball could roll off the maze.
/// </summary>
public sealed class StartTile : Component
{
    public const string tilesFolder = "Data/Sprites/Tiles/";

    public SpriteRenderer? look;
    public GameObject? wallRight;
    public GameObject? wallUp;
    public GameObject? wallLeft;
    public GameObject? wallDown;

    /// <summary>The connection key of the start cell, once known.</summary>
    public string connectionsKey = "";

    protected override void Start()
    {
        var map = FindObjectOfType<LevelManager>()?.levelData?.map;
        if (map == null || startKey(map) is not { } key) return;
        close(key);
    }

    /// <summary>The connection key of the grid's start cell, or null without one.</summary>
    public static string? startKey(IReadOnlyList<string?> map)
    {
        var rows = new List<string>(map.Count);
        foreach (var row in map) rows.Add(row ?? "");
        for (int i = 0; i < rows.Count; i++)
            for (int x = 0; x < rows[i].Length; x += 2)
                if (rows[i][x] == LevelGrid.StartTile) return LevelGrid.ConnectionsKey(rows, x, i);
        return null;
    }

    public void close(string key)
    {
        connectionsKey = key;
        wallRight?.SetActive(!key.Contains("_r", StringComparison.Ordinal));
        wallUp?.SetActive(!key.Contains("_u", StringComparison.Ordinal));
        wallLeft?.SetActive(!key.Contains("_l", StringComparison.Ordinal));
        wallDown?.SetActive(!key.Contains("_d", StringComparison.Ordinal));
        if (look == null || key.Length == 0) return;
        // A start at a dead end has its own walled picture; elsewhere the track tile's picture shows the walls.
        var sprite = Runtime.Assets.LoadSprite(tilesFolder + (key.Length == 2 ? "start" + key : key));
        if (sprite.FilePath != null) look.sprite = sprite;
    }
}
