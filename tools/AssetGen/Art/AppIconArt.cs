using System.Numerics;
using Tumbleroll.AssetGen.Drawing;

namespace Tumbleroll.AssetGen.Art;

/// <summary>
/// The game's own icon: the classic ball rolling round a bend of cream track on a violet tile.
/// Drawn afresh at every size (no scaling), with the track left out where it would be a smudge.
/// Written as PNGs for the window and the Linux desktop, and packed as .ico and .icns.
/// </summary>
public static class AppIconArt
{
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static void Make(Output o, int seed)
    {
        var pngs = new Dictionary<int, byte[]>();
        foreach (var size in Sizes)
        {
            pngs[size] = Png.Encode(Draw(size, seed));
            o.File($"Icons/tumbleroll-{size}.png", "application and window icon", pngs[size], $"{size}x{size}");
        }
        int[] windows = [16, 24, 32, 48, 64, 128, 256];
        o.File("Icons/Tumbleroll.ico", "Windows application icon", IconFiles.Ico(windows.Select(s => (s, pngs[s])).ToList()),
            string.Join(", ", windows));
        int[] mac = [16, 32, 64, 128, 256, 512];
        o.File("Icons/Tumbleroll.icns", "macOS application icon", IconFiles.Icns(mac.Select(s => (s, pngs[s])).ToList()),
            string.Join(", ", mac));
    }

    public static Canvas Draw(int size, int seed)
    {
        var c = new Canvas(size, size);
        float k = size / 512f, m = size / 2f;
        // Small icons get a bigger ball and no track: at 16 px only a clear silhouette reads.
        bool small = size < 32;
        var tile = Shape.RoundRect(m, m, m - 20 * k - 1, m - 20 * k - 1, 104 * k);
        c.Shadow(tile, 0, 8 * k, 24 * k + 1, 0.35f);
        c.Fill(tile.Inflate(MathF.Max(1, 10 * k)), Palette.Ink);
        c.Fill(tile, Paints.Vertical(tile.Y0, Palette.WallTop, tile.Y1, Palette.Wall));
        if (!small)
        {
            // A bend of track: down from the top, round the corner, off to the right, inside the tile.
            var line = new[] { new Vector2(150 * k, -80 * k), new Vector2(150 * k, 360 * k), new Vector2(600 * k, 360 * k) };
            var inside = tile.Inflate(-4 * k);
            c.Fill(Shape.Polyline(line, 72 * k).Intersect(inside), Palette.Ink.WithA(0.5f));
            c.Fill(Shape.Polyline(line, 62 * k).Intersect(inside), Palette.Floor);
            c.Fill(Shape.Polyline(line, 8 * k).Intersect(inside), Palette.FloorAlt);
            // Motion streaks behind the ball.
            for (int i = 0; i < 3; i++)
            {
                float y = (322 + i * 34) * k;
                c.Fill(Shape.Segment((200 + i * 12) * k, y, (236 + i * 12) * k, y, 8 * k), Palette.Wall.WithA(0.55f));
            }
        }
        int ball = (int)MathF.Round(small ? size * 0.78f : 236 * k);
        int bx = small ? (size - ball) / 2 : (int)MathF.Round(350 * k - ball / 2f);
        int by = small ? (size - ball) / 2 : (int)MathF.Round(318 * k - ball / 2f);
        c.Shadow(Shape.Circle(bx + ball / 2f, by + ball / 2f, ball / 2f - 4), 0, 10 * k + 1, 18 * k + 1, 0.3f);
        c.Stamp(BallArt.Skin("ball_classic", seed, ball), bx, by);
        return c;
    }
}
