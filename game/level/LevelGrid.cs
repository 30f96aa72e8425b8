using System.Numerics;

namespace Tumbleroll;

/// <summary>
/// The tile grid of a level file, checked once: two characters a cell (tile, then item), rows
/// top first. The map builder and the level checker both read levels through this class, so
/// the game never builds a grid the checker would refuse.
/// </summary>
public sealed class LevelGrid
{
    /// <summary>Tile characters that join their neighbours into one track.</summary>
    public const string ConnectingTiles = "ES=";

    public const char Empty = '.';
    public const char Track = '=';
    public const char StartTile = 'S';
    public const char EndTile = 'E';

    // Keys by neighbour mask (1 right, 2 up, 4 left, 8 down), always in that order, so asking
    // for a key allocates nothing.
    private static readonly string[] KeysByMask = BuildKeys();

    private readonly string[] _rows;
    private readonly List<(int Column, int Row)> _bossSpots = new();

    private LevelGrid(string[] rows)
    {
        _rows = rows;
        SizeX = rows[0].Length / 2;
        SizeY = rows.Length;
    }

    public IReadOnlyList<string> Rows => _rows;
    public int SizeX { get; }
    public int SizeY { get; }
    public (int Column, int Row) Start { get; private set; }
    public (int Column, int Row)? End { get; private set; }

    /// <summary>Track cells marked "b", rows top to bottom, cells left to right.</summary>
    public IReadOnlyList<(int Column, int Row)> BossSpots => _bossSpots;

    public char Tile(int column, int row) => _rows[row][2 * column];
    public char Item(int column, int row) => _rows[row][2 * column + 1];
    public string ConnectionsKey(int column, int row) => ConnectionsKey(_rows, 2 * column, row);

    /// <summary>The tile table's key for a cell ("start", "end_l", "_r_l" ...), or null for an empty cell.</summary>
    public string? TileKey(int column, int row) => Tile(column, row) switch
    {
        Track => ConnectionsKey(column, row),
        EndTile => "end" + ConnectionsKey(column, row),
        StartTile => "start",
        _ => null,
    };

    public static bool Connects(char tile) => ConnectingTiles.Contains(tile);

    /// <summary>
    /// The key of the cell whose tile character sits at position <paramref name="x"/> of row
    /// <paramref name="y"/>: "_r", "_u", "_l", "_d" for each connected neighbour, in that order.
    /// A neighbour beyond a short row simply does not connect.
    /// </summary>
    public static string ConnectionsKey(IReadOnlyList<string> map, int x, int y)
    {
        string row = map[y];
        int mask = 0;
        if (x + 2 < row.Length && Connects(row[x + 2])) mask |= 1;
        if (y >= 1 && At(map[y - 1], x) is { } up && Connects(up)) mask |= 2;
        if (x >= 2 && x - 2 < row.Length && Connects(row[x - 2])) mask |= 4;
        if (y + 1 < map.Count && At(map[y + 1], x) is { } down && Connects(down)) mask |= 8;
        return KeysByMask[mask];
    }

    /// <summary>
    /// Cell (x, y) in world units: the grid's middle cell (size / 2, truncated) sits at the
    /// origin, and world y grows upwards while rows count downwards.
    /// </summary>
    public static Vector3 WorldPosition(float x, float y, int sizeX, int sizeY, float spaceBetweenTiles)
    {
        float hx = sizeX / 2;
        float hy = sizeY / 2;
        return new Vector3(spaceBetweenTiles * (x - hx), spaceBetweenTiles * (hy - y), 0f);
    }

    /// <summary>
    /// The grid, or null when it breaks a rule: each problem is added with its row and column.
    /// </summary>
    public static LevelGrid? Read(string?[]? map, List<LevelProblem> problems)
    {
        int before = problems.Count;
        if (map == null || map.Length == 0 || string.IsNullOrEmpty(map[0]))
        {
            problems.Add(LevelProblem.WholeFile("the map is empty"));
            return null;
        }
        int width = map[0]!.Length;
        if (width % 2 != 0)
            problems.Add(LevelProblem.Cell(0, width / 2, $"the first row has an odd length ({width}); every cell takes two characters"));
        for (int i = 1; i < map.Length; i++)
        {
            int length = map[i]?.Length ?? 0;
            if (length != width)
                problems.Add(LevelProblem.Cell(i, Math.Min(length, width) / 2, $"the row is {length} characters long, the first row is {width}"));
        }
        if (problems.Count > before) return null;

        var grid = new LevelGrid(map!);
        grid.CheckCells(problems);
        return problems.Count > before ? null : grid;
    }

    private void CheckCells(List<LevelProblem> problems)
    {
        (int Column, int Row)? start = null;
        for (int row = 0; row < SizeY; row++)
        {
            for (int col = 0; col < SizeX; col++)
            {
                char tile = Tile(col, row);
                switch (tile)
                {
                    case Empty:
                        break;
                    case Track:
                        if (ConnectionsKey(col, row).Length == 0)
                            problems.Add(LevelProblem.Cell(row, col, "a track cell with no track next to it"));
                        else if (Item(col, row) == 'b')
                            _bossSpots.Add((col, row));
                        break;
                    case EndTile:
                    {
                        int connections = ConnectionsKey(col, row).Length / 2;
                        if (connections != 1)
                            problems.Add(LevelProblem.Cell(row, col, $"an end cell needs exactly one connection, this one has {connections}"));
                        if (End is { } first)
                            problems.Add(LevelProblem.Cell(row, col, $"a second end cell (the first is at row {first.Row}, column {first.Column})"));
                        else
                            End = (col, row);
                        break;
                    }
                    case StartTile:
                        if (start is { } s)
                            problems.Add(LevelProblem.Cell(row, col, $"a second start cell (the first is at row {s.Row}, column {s.Column})"));
                        else
                            start = (col, row);
                        break;
                    default:
                        problems.Add(LevelProblem.Cell(row, col, $"unknown tile character '{tile}' (expected '.', '=', 'S' or 'E')"));
                        break;
                }
            }
        }
        if (start is { } found) Start = found;
        else problems.Add(LevelProblem.WholeFile("the map has no start cell 'S'"));
    }

    /// <summary>Whether track leads from one cell to the other (cells join when both are track, start or end).</summary>
    public bool IsConnected((int Column, int Row) from, (int Column, int Row) to)
    {
        var seen = new bool[SizeX * SizeY];
        var queue = new Queue<(int Column, int Row)>();
        seen[from.Row * SizeX + from.Column] = true;
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var (c, r) = queue.Dequeue();
            if ((c, r) == to) return true;
            Visit(c + 1, r);
            Visit(c, r - 1);
            Visit(c - 1, r);
            Visit(c, r + 1);
        }
        return false;

        void Visit(int c, int r)
        {
            if (c < 0 || r < 0 || c >= SizeX || r >= SizeY || seen[r * SizeX + c] || !Connects(Tile(c, r))) return;
            seen[r * SizeX + c] = true;
            queue.Enqueue((c, r));
        }
    }

    private static char? At(string? row, int x) => row != null && x < row.Length ? row[x] : null;

    private static string[] BuildKeys()
    {
        var keys = new string[16];
        for (int mask = 0; mask < 16; mask++)
            keys[mask] = ((mask & 1) != 0 ? "_r" : "") + ((mask & 2) != 0 ? "_u" : "") + ((mask & 4) != 0 ? "_l" : "") + ((mask & 8) != 0 ? "_d" : "");
        return keys;
    }
}
