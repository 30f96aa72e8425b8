using System.Globalization;
using System.Text;

namespace Tumbleroll;

/// <summary>
/// The level being made in the editor: a grid of cells (tile and item characters, as a level
/// file holds them) and the level's settings. Track is painted cell by cell; which neighbours a
/// track cell joins follows from the grid itself, so the tile each cell builds (its connection
/// key) is always the map builder's own. Every change is a step that undo and redo walk; a
/// stroke of the mouse is one step.
/// </summary>
public sealed class EditorLevel
{
    public const int MinSize = 2;
    public const int MaxSize = LevelFile.maxGridSize;
    public const int MaxHistory = 200;

    /// <summary>What a click or a key puts on a cell.</summary>
    public enum Tool { Track, Erase, Start, End, Laser, Wall, BossSpot }

    /// <summary>Everything undo puts back: the cells and the settings.</summary>
    private sealed record State(string[] Rows, float Time3, float Time2, float Time1, string? Boss, bool Booster, int Seed, float Density, float TileSize);

    private char[] _tiles;
    private char[] _items;
    private readonly List<State> _undo = new();
    private readonly List<State> _redo = new();
    private State? _strokeStart;

    public EditorLevel(int width = 8, int height = 6)
    {
        Width = Math.Clamp(width, MinSize, MaxSize);
        Height = Math.Clamp(height, MinSize, MaxSize);
        _tiles = Filled(Width * Height, LevelGrid.Empty);
        _items = Filled(Width * Height, ' ');
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public float Time3Star { get; private set; } = 20f;
    public float Time2Star { get; private set; } = 30f;
    public float Time1Star { get; private set; } = 45f;
    public string? Boss { get; private set; }
    public bool Booster { get; private set; }
    public int Seed { get; private set; } = 1;
    public float BackgroundDensity { get; private set; } = 0.2f;
    public float TileSize { get; private set; } = 1f;

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>Raised after every change, undo and redo.</summary>
    public event Action? Changed;

    public char Tile(int column, int row) => _tiles[row * Width + column];
    public char Item(int column, int row) => _items[row * Width + column];

    public bool Inside(int column, int row) => column >= 0 && row >= 0 && column < Width && row < Height;

    /// <summary>The rows as a level file writes them: two characters a cell.</summary>
    public string[] Rows()
    {
        var rows = new string[Height];
        var sb = new StringBuilder(Width * 2);
        for (int r = 0; r < Height; r++)
        {
            sb.Clear();
            for (int c = 0; c < Width; c++) sb.Append(Tile(c, r)).Append(Tile(c, r) == LevelGrid.Track ? Item(c, r) : ' ');
            rows[r] = sb.ToString();
        }
        return rows;
    }

    /// <summary>The tile the map builder makes of a cell ("_r_l", "end_u", "start"), or null for an empty one.</summary>
    public string? TileKey(int column, int row)
    {
        char t = Tile(column, row);
        if (t == LevelGrid.Empty) return null;
        var key = LevelGrid.ConnectionsKey(Rows(), 2 * column, row);
        return t switch { LevelGrid.Track => key, LevelGrid.EndTile => "end" + key, _ => "start" };
    }

    // ---- strokes: a press, the cells dragged over, the release ----

    /// <summary>Begins a stroke: what follows until <see cref="EndStroke"/> is one step of undo.</summary>
    public void BeginStroke() => _strokeStart ??= Capture();

    public void EndStroke()
    {
        if (_strokeStart is not { } before) return;
        _strokeStart = null;
        if (!SameAs(before, Capture())) Push(before);
    }

    /// <summary>Puts the tool on one cell, as a step of its own unless a stroke is under way.</summary>
    public bool Apply(Tool tool, int column, int row)
    {
        if (!Inside(column, row)) return false;
        bool own = _strokeStart == null;
        if (own) BeginStroke();
        bool changed = ApplyCell(tool, column, row);
        if (own) EndStroke();
        if (changed) Changed?.Invoke();
        return changed;
    }

    private bool ApplyCell(Tool tool, int column, int row)
    {
        int i = row * Width + column;
        char tile = _tiles[i], item = _items[i];
        switch (tool)
        {
            case Tool.Track:
                // Track drawn over the start or the end leaves them: they are track already.
                if (tile != LevelGrid.Empty) return false;
                Set(i, LevelGrid.Track, ' ');
                break;
            case Tool.Erase:
                if (tile == LevelGrid.Empty) return false;
                // An item goes first, the track under it with a second touch.
                if (tile == LevelGrid.Track && item != ' ') Set(i, tile, ' ');
                else Set(i, LevelGrid.Empty, ' ');
                break;
            case Tool.Start or Tool.End:
            {
                char wanted = tool == Tool.Start ? LevelGrid.StartTile : LevelGrid.EndTile;
                if (tile == wanted) return false;
                // One start and one end: the old one becomes plain track, so the way stays.
                for (int j = 0; j < _tiles.Length; j++)
                    if (_tiles[j] == wanted) Set(j, LevelGrid.Track, ' ');
                Set(i, wanted, ' ');
                break;
            }
            default:
            {
                char wanted = tool switch { Tool.Laser => 'l', Tool.Wall => 'w', _ => 'b' };
                // An item sits on track: an empty cell becomes track first; the same item again takes it off.
                if (tile is LevelGrid.StartTile or LevelGrid.EndTile) return false;
                Set(i, LevelGrid.Track, item == wanted && tile == LevelGrid.Track ? ' ' : wanted);
                break;
            }
        }
        return true;
    }

    private void Set(int i, char tile, char item)
    {
        _tiles[i] = tile;
        _items[i] = item;
    }

    // ---- settings ----

    public void SetStarTimes(float three, float two, float limit) =>
        Change(() => (Time3Star, Time2Star, Time1Star) = (three, two, limit));

    public void SetBoss(string? boss) => Change(() => Boss = string.IsNullOrEmpty(boss) ? null : boss);

    public void SetBooster(bool on) => Change(() => Booster = on);

    /// <summary>Grows or shrinks the grid on its right and bottom edges; what falls off is gone (undo brings it back).</summary>
    public bool Resize(int width, int height)
    {
        width = Math.Clamp(width, MinSize, MaxSize);
        height = Math.Clamp(height, MinSize, MaxSize);
        if (width == Width && height == Height) return false;
        Change(() =>
        {
            var rows = Rows();
            var grown = new string[height];
            var sb = new StringBuilder(2 * width);
            for (int r = 0; r < height; r++)
            {
                sb.Clear();
                for (int c = 0; c < width; c++)
                    sb.Append(r < rows.Length && c < Width ? rows[r].AsSpan(2 * c, 2) : ". ");
                grown[r] = sb.ToString();
            }
            Load(grown);
        });
        return true;
    }

    private void Change(Action change)
    {
        var before = Capture();
        change();
        if (SameAs(before, Capture())) return;
        Push(before);
        Changed?.Invoke();
    }

    // ---- undo and redo ----

    public bool Undo() => Walk(_undo, _redo);

    public bool Redo() => Walk(_redo, _undo);

    private bool Walk(List<State> from, List<State> to)
    {
        EndStroke();
        if (from.Count == 0) return false;
        to.Add(Capture());
        Restore(from[^1]);
        from.RemoveAt(from.Count - 1);
        Changed?.Invoke();
        return true;
    }

    private void Push(State before)
    {
        _undo.Add(before);
        if (_undo.Count > MaxHistory) _undo.RemoveAt(0);
        _redo.Clear();
    }

    private State Capture() => new(Rows(), Time3Star, Time2Star, Time1Star, Boss, Booster, Seed, BackgroundDensity, TileSize);

    private static bool SameAs(State a, State b) => a with { Rows = b.Rows } == b && a.Rows.SequenceEqual(b.Rows);

    private void Restore(State s)
    {
        Load(s.Rows);
        (Time3Star, Time2Star, Time1Star, Boss, Booster, Seed, BackgroundDensity, TileSize) = (s.Time3, s.Time2, s.Time1, s.Boss, s.Booster, s.Seed, s.Density, s.TileSize);
    }

    // Rows of equal, even length (the editor's own, or a level file's checked ones).
    private void Load(string[] rows)
    {
        Height = rows.Length;
        Width = rows[0].Length / 2;
        _tiles = new char[Width * Height];
        _items = new char[Width * Height];
        for (int r = 0; r < Height; r++)
            for (int c = 0; c < Width; c++)
            {
                char t = rows[r][2 * c];
                bool known = t is LevelGrid.Empty or LevelGrid.Track or LevelGrid.StartTile or LevelGrid.EndTile;
                _tiles[r * Width + c] = known ? t : LevelGrid.Empty;
                _items[r * Width + c] = t == LevelGrid.Track && rows[r][2 * c + 1] is 'l' or 'w' or 'b' ? rows[r][2 * c + 1] : ' ';
            }
    }

    // ---- files ----

    /// <summary>The level file's text: the keys in the order the world's levels write them.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"tileSize\": ").Append(Num(TileSize)).Append(",\n  \"map\": [\n");
        var rows = Rows();
        for (int r = 0; r < rows.Length; r++)
            sb.Append("    \"").Append(rows[r]).Append(r + 1 < rows.Length ? "\",\n" : "\"\n");
        sb.Append("  ],\n  \"seed\": ").Append(Seed.ToString(CultureInfo.InvariantCulture))
          .Append(",\n  \"backgroundDensity\": ").Append(Num(BackgroundDensity))
          .Append(",\n  \"time3Star\": ").Append(Num(Time3Star))
          .Append(",\n  \"time2Star\": ").Append(Num(Time2Star))
          .Append(",\n  \"time1Star\": ").Append(Num(Time1Star));
        if (Boss != null) sb.Append(",\n  \"boss\": \"").Append(System.Text.Json.JsonEncodedText.Encode(Boss).ToString()).Append('"');
        sb.Append(",\n  \"booster\": ").Append(Booster ? "true" : "false").Append("\n}\n");
        return sb.ToString();
    }

    /// <summary>A level file opened for editing, or null with the reason when its grid cannot be read at all.</summary>
    public static EditorLevel? FromText(string text, out string? refused)
    {
        var problems = new List<LevelProblem>();
        var data = LevelFile.Parse(text, problems);
        var map = data?.map;
        if (data == null || map == null || map.Length == 0 || string.IsNullOrEmpty(map[0]) || map.Any(r => r == null || r.Length != map[0].Length) || map[0].Length % 2 != 0)
        {
            refused = problems.Count > 0 ? problems[0].ToString() : "the map is not a grid of two-character cells";
            return null;
        }
        if (map[0].Length / 2 > MaxSize || map.Length > MaxSize)
        {
            refused = $"the grid is more than {MaxSize} x {MaxSize} cells";
            return null;
        }
        refused = null;
        var level = new EditorLevel();
        // A one-row or one-column level grows to the editor's smallest grid.
        var rows = map.Select(r => r.PadRight(2 * MinSize, '.')).ToList();
        while (rows.Count < MinSize) rows.Add(string.Concat(Enumerable.Repeat(". ", rows[0].Length / 2)));
        level.Load(rows.ToArray());
        level.Time3Star = data.time3Star;
        level.Time2Star = data.time2Star;
        level.Time1Star = data.time1Star;
        level.Boss = string.IsNullOrEmpty(data.boss) ? null : data.boss;
        level.Booster = data.booster;
        level.Seed = data.seed;
        level.BackgroundDensity = data.backgroundDensity;
        level.TileSize = data.tileSize > 0f ? data.tileSize : 1f;
        return level;
    }

    private static string Num(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    private static char[] Filled(int n, char c)
    {
        var a = new char[n];
        Array.Fill(a, c);
        return a;
    }
}
