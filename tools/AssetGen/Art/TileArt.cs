using Tumbleroll.AssetGen.Drawing;

namespace Tumbleroll.AssetGen.Art;

/// <summary>
/// Track tiles: a cream corridor floor between violet walls. Every side without a connection is
/// walled; a rounded post sits in each corner so the walls of neighbouring tiles always meet.
/// </summary>
public static class TileArt
{
    public const int Size = 256;
    public const float WallThickness = 44;
    private const float FloorRound = 30;
    private const float PostRound = 26;

    /// <summary>The connection keys, always spelled right, up, left, down.</summary>
    public static readonly string[] Keys =
    [
        "_r", "_u", "_l", "_d",
        "_r_l", "_u_d", "_r_u", "_r_d", "_u_l", "_l_d",
        "_r_u_l", "_r_u_d", "_r_l_d", "_u_l_d", "_r_u_l_d",
    ];

    public static void Make(Output o)
    {
        Parallel.ForEach(Keys, key => o.Sprite($"Sprites/Tiles/{key}.png", $"track tile, open towards {Describe(key)}", Track(key, Mark.None)));
        o.Sprite("Sprites/Tiles/start.png", "start tile: open on every side, with the start pad", Track("_r_u_l_d", Mark.Start));
        // The start tile does not know its neighbours; these walled variants are for a scene that picks one by hand.
        Parallel.ForEach(new[] { "r", "u", "l", "d" }, dir =>
            o.Sprite($"Sprites/Tiles/start_{dir}.png", $"start tile variant open only towards {Describe("_" + dir)}", Track("_" + dir, Mark.Start)));
        Parallel.ForEach(new[] { "r", "u", "l", "d" }, dir =>
            o.Sprite($"Sprites/Tiles/end_{dir}.png", $"end tile reached from {Describe("_" + dir)}, goal pad in the middle", Track("_" + dir, Mark.Goal)));
        // Walled on every side: the goal as a picture of its own (the tutorial), never cut off by a missing neighbour.
        o.Sprite("Sprites/Tiles/end.png", "end tile walled on every side, goal pad in the middle, for pictures", Track("", Mark.Goal));
    }

    private enum Mark { None, Start, Goal }

    private static string Describe(string key) =>
        string.Join(", ", key.Split('_', StringSplitOptions.RemoveEmptyEntries).Select(k => k switch { "r" => "right", "u" => "up", "l" => "left", _ => "down" }));

    /// <summary>The floor of a tile as one shape (negative on the floor).</summary>
    public static Shape FloorShape(string key)
    {
        float t = WallThickness, s = Size, m = s / 2, far = 80;
        var floor = Shape.Box(t, t, s - t, s - t, FloorRound);
        if (key.Contains("_r")) floor = floor.Union(Shape.Box(m, t, s + far, s - t, FloorRound));
        if (key.Contains("_l")) floor = floor.Union(Shape.Box(-far, t, m, s - t, FloorRound));
        if (key.Contains("_u")) floor = floor.Union(Shape.Box(t, -far, s - t, m, FloorRound));
        if (key.Contains("_d")) floor = floor.Union(Shape.Box(t, m, s - t, s + far, FloorRound));
        foreach (var (cx, cy) in new[] { (0f, 0f), (s, 0f), (0f, s), (s, s) })
            floor = floor.Minus(Shape.RoundRect(cx, cy, t, t, PostRound));
        return floor;
    }

    private static Canvas Track(string key, Mark mark)
    {
        var c = new Canvas(Size, Size);
        var floor = FloorShape(key);
        c.Shade((x, y) => Pixel(floor, x, y));
        if (mark == Mark.Start) StartPad(c);
        if (mark == Mark.Goal) GoalPad(c);
        return c;
    }

    private static Col Pixel(Shape floor, float x, float y)
    {
        float d = floor.D(x, y);
        // The checker is aligned to the tile grid, so floors flow on across tile seams.
        bool alt = (((int)(x / 64) + (int)(y / 64)) & 1) == 1;
        var floorCol = alt ? Palette.FloorAlt : Palette.Floor;
        // Light comes from above: the wall over a floor pixel throws a soft shadow down onto it.
        float shadowD = floor.D(x + 3, y - 9);
        float shade = Math.Clamp(0.5f + shadowD / 10f, 0, 1) * 0.22f + Math.Clamp(1 - (-d) / 14f, 0, 1) * 0.08f;
        floorCol = floorCol.Dark(shade);

        float wy = y / Size;
        var wallCol = Palette.Wall.Light(0.08f * (1 - wy)).Dark(0.06f * wy);
        // Diagonal pinstripes give the walls some texture without noise; period divides the tile.
        if ((((int)(x + y) / 16) & 1) == 0) wallCol = wallCol.Light(0.04f);
        if (d > 3 && d < 11) wallCol = wallCol.Lerp(Palette.WallTop, Math.Clamp(1 - Math.Abs(d - 7) / 4f, 0, 1) * 0.9f);

        var col = floorCol.Lerp(wallCol, Math.Clamp(0.5f + d, 0, 1));
        float ink = Math.Clamp(0.5f - (Math.Abs(d - 1.5f) - 2.5f), 0, 1);
        return col.Lerp(Palette.Ink, ink);
    }

    private static void StartPad(Canvas c)
    {
        float m = Size / 2f;
        c.Fill(Shape.Circle(m, m + 4, 70), Palette.Ink.WithA(0.18f), 8);
        c.Fill(Shape.Circle(m, m, 68), Palette.Ink);
        c.Fill(Shape.Circle(m, m, 62), Paints.Vertical(m - 62, Palette.Mint.Light(0.25f), m + 62, Palette.Mint.Dark(0.15f)));
        c.Fill(Shape.Ring(m, m, 44, 5), Col.White.WithA(0.85f));
        // Four small arrows say "go anywhere", since the world can be turned any way.
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2;
            var tri = Shape.RegularPolygon(m + 22, m, 3, 12, 0, 3).Rotate(m, m, a);
            c.Fill(tri, Col.White);
        }
        c.Fill(Shape.Circle(m, m, 9), Col.White);
    }

    private static void GoalPad(Canvas c)
    {
        float m = Size / 2f, r = 62;
        c.Fill(Shape.Circle(m, m + 4, r + 10), Palette.Ink.WithA(0.18f), 8);
        c.Fill(Shape.Circle(m, m, r + 8), Palette.Ink);
        c.Fill(Shape.Circle(m, m, r + 2), Paints.Vertical(m - r, Palette.Yellow.Light(0.3f), m + r, Palette.Orange));
        var inner = Shape.Circle(m, m, r - 14);
        c.Fill(inner.Inflate(3), Palette.Ink);
        const float cell = 16;
        c.Fill(inner, (x, y) => ((((int)MathF.Floor((x - m) / cell)) + ((int)MathF.Floor((y - m) / cell))) & 1) == 0 ? Col.White : Palette.Ink.Light(0.15f));
        c.Fill(inner.Minus(inner.Move(0, 12)).Inflate(-3), Col.White.WithA(0.35f));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4 + MathF.PI / 8;
            c.Fill(Shape.Circle(m + MathF.Cos(a) * (r - 5), m + MathF.Sin(a) * (r - 5), 3.5f), Col.White.WithA(0.9f));
        }
    }
}
