using Tumbleroll.Engine;
using Role = Tumbleroll.TrackPalette.Role;

namespace Tumbleroll.Tests.Game.Scenery;

/// <summary>
/// The colour-blind-safe palette checked as such players see it: each colour run through the
/// simulation of protanopia, deuteranopia and tritanopia at full severity (Machado, Oliveira and
/// Fernandes 2009, on linear RGB), then every two things a rider must tell apart compared by
/// CIEDE2000. A difference of 1 is about the smallest one can see side by side; 15 is plainly
/// another colour at a glance, on small moving things, which is what a laser against a wall is.
/// </summary>
public sealed class TrackPaletteTests
{
    private const double Apart = 15;

    private static readonly (string Name, double[,] M)[] Visions =
    [
        ("normal vision", new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } }),
        ("protanopia", new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } }),
        ("deuteranopia", new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } }),
        ("tritanopia", new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } }),
    ];

    // The closest two things under each vision, with their difference.
    private static List<(string Vision, Role A, Role B, double Difference)> Closest(IReadOnlyDictionary<Role, Color> palette) =>
        Visions.SelectMany(v =>
        {
            var roles = palette.Keys.ToArray();
            return from i in Enumerable.Range(0, roles.Length)
                   from j in Enumerable.Range(i + 1, roles.Length - i - 1)
                   select (v.Name, roles[i], roles[j], Ciede2000(Lab(Simulate(palette[roles[i]], v.M)), Lab(Simulate(palette[roles[j]], v.M))));
        }).OrderBy(p => p.Item4).ToList();

    [Fact]
    public void Under_every_simulated_colour_blindness_the_safe_palette_keeps_every_two_things_apart_and_the_standard_one_does_not()
    {
        Assert.Equal(Enum.GetValues<Role>().Order(), TrackPalette.Safe.Keys.Order());
        var safe = Closest(TrackPalette.Safe);
        var tooClose = safe.Where(p => p.Difference < Apart).ToList();
        Assert.True(tooClose.Count == 0, "too close: " + string.Join("; ", tooClose.Select(p => $"{p.A}/{p.B} under {p.Vision}: {p.Difference:F1}")));
        // The standard palette is a different one, and it is the one that needs replacing:
        // under at least one simulation two of its things fall together.
        Assert.NotEqual(TrackPalette.Standard.Values, TrackPalette.Safe.Values);
        var standard = Closest(TrackPalette.Standard);
        Assert.True(standard[0].Difference < Apart, $"the standard palette's closest pair is {standard[0].Difference:F1} apart");
        Assert.Contains(standard, p => p.Vision != "normal vision" && p.Difference < 8);
    }

    [Fact]
    public void The_colour_difference_matches_published_reference_pairs()
    {
        // Pairs from the CIEDE2000 reference data (Sharma, Wu and Dalal 2005).
        Assert.Equal(2.0425, Ciede2000((50, 2.6772, -79.7751), (50, 0, -82.7485)), 4);
        Assert.Equal(1.0000, Ciede2000((50, 2.5, 0), (50, 3.2592, 0.335)), 4);
        Assert.Equal(4.3065, Ciede2000((50, 2.5, 0), (50, 0, -2.5)), 4);
        Assert.Equal(2.3669, Ciede2000((50, 0, 0), (50, -1, 2)), 4);
        Assert.Equal(27.1492, Ciede2000((50, 2.5, 0), (73, 25, -18)), 4);
        Assert.Equal(1.2644, Ciede2000((60.2574, -34.0099, 36.2677), (60.4626, -34.1751, 39.4387)), 4);
    }

    // Each thing's pictures, recoloured for the safe palette, show its safe colour where the art had its standard one.
    [Theory]
    [InlineData("Data/Sprites/Tiles/_r_l", Role.Wall)]
    [InlineData("Data/Sprites/Tiles/end_u", Role.Goal)]
    [InlineData("Data/Sprites/Hazards/laser_beam", Role.Laser)]
    [InlineData("Data/Sprites/Hazards/laser_emitter", Role.Laser)]
    [InlineData("Data/Sprites/Hazards/breakable_wall", Role.BreakableWall)]
    [InlineData("Data/Sprites/Hazards/enemy", Role.Boss)]
    public void The_safe_palette_recolours_each_things_pictures_to_its_colour(string sprite, Role role)
    {
        Assert.Null(TrackPalette.RecolourFor(sprite, TrackPalette.standard, highContrast: false));
        var recolour = TrackPalette.RecolourFor(sprite, TrackPalette.colourBlindSafe, highContrast: false)!;
        var drawn = recolour.Apply(TrackPalette.Standard[role]);
        var wanted = TrackPalette.Safe[role];
        Assert.True(Ciede2000(Lab(Simulate(drawn, Visions[0].M)), Lab(Simulate(wanted, Visions[0].M))) < 8, $"{sprite}: {drawn.ToHex()} for {wanted.ToHex()}");
        // The outlines (the game's ink) and the track stay as they are.
        var ink = new Color(0x2B / 255f, 0x24 / 255f, 0x50 / 255f);
        Assert.Equal(ink, recolour.Apply(ink));
        Assert.Equal(TrackPalette.Standard[Role.Track], recolour.Apply(TrackPalette.Standard[Role.Track]));
    }

    [Fact]
    public void A_laser_switches_its_warning_glow_and_beam_to_the_safe_palette_in_the_frame_after_the_setting_changes_and_back()
    {
        using var scene = new Tumbleroll.Tests.Game.Actors.HazardScene();
        var laser = scene.Spawn("Data/Templates/Lasers/laser_u_d", System.Numerics.Vector3.Zero).GetComponent<Laser>()!;
        // Into the warning before the first switch-on.
        scene.RunFor(laser.offDuration - Laser.warningSeconds / 2f);
        var warn = laser.warnings[0].GetComponent<SpriteRenderer>()!;
        var beam = laser.laser!.Transform.Find("Glow")!.GameObject.GetComponent<SpriteRenderer>()!;
        Assert.True(warn.GameObject.ActiveInHierarchy);
        static (float, float, float) Rgb(Color c) => (c.R, c.G, c.B);
        var own = Rgb(warn.color);
        Assert.Equal(Rgb(TrackPalette.Standard[Role.LaserWarning]), own);

        var settings = GameSettings.For(scene.Runtime);
        settings.setPalette(TrackPalette.colourBlindSafe);
        TrackPalette.Apply(scene.Runtime);
        scene.Step();
        Assert.Equal(Rgb(TrackPalette.Safe[Role.LaserWarning]), Rgb(warn.color));
        Assert.InRange(warn.color.A, 0.3f, 1f);   // still pulsing as the warning does
        Assert.NotNull(beam.sprite!.Recolour);

        settings.setPalette(TrackPalette.standard);
        TrackPalette.Apply(scene.Runtime);
        scene.Step();
        Assert.Equal(own, Rgb(warn.color));
        Assert.Null(beam.sprite.Recolour);
    }

    private static (double R, double G, double B) Simulate(Color c, double[,] m)
    {
        static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        double Row(int i) => Math.Clamp(m[i, 0] * r + m[i, 1] * g + m[i, 2] * b, 0, 1);
        return (Row(0), Row(1), Row(2));
    }

    // Linear sRGB to CIELAB under D65.
    private static (double L, double A, double B) Lab((double R, double G, double B) c)
    {
        double x = (0.4124564 * c.R + 0.3575761 * c.G + 0.1804375 * c.B) / 0.95047;
        double y = 0.2126729 * c.R + 0.7151522 * c.G + 0.0721750 * c.B;
        double z = (0.0193339 * c.R + 0.1191920 * c.G + 0.9503041 * c.B) / 1.08883;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static double Ciede2000((double L, double A, double B) one, (double L, double A, double B) two)
    {
        static double Rad(double d) => d * Math.PI / 180;
        static double Deg(double r) => r * 180 / Math.PI;
        double c1 = Math.Sqrt(one.A * one.A + one.B * one.B), c2 = Math.Sqrt(two.A * two.A + two.B * two.B);
        double cMean7 = Math.Pow((c1 + c2) / 2, 7);
        double g = 0.5 * (1 - Math.Sqrt(cMean7 / (cMean7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * one.A, a2 = (1 + g) * two.A;
        double cp1 = Math.Sqrt(a1 * a1 + one.B * one.B), cp2 = Math.Sqrt(a2 * a2 + two.B * two.B);
        double h1 = cp1 == 0 ? 0 : (Deg(Math.Atan2(one.B, a1)) + 360) % 360;
        double h2 = cp2 == 0 ? 0 : (Deg(Math.Atan2(two.B, a2)) + 360) % 360;
        double dL = two.L - one.L, dC = cp2 - cp1;
        double dh = cp1 * cp2 == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        double dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(Rad(dh / 2));
        double lMean = (one.L + two.L) / 2, cpMean = (cp1 + cp2) / 2;
        double hMean = cp1 * cp2 == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hMean - 30)) + 0.24 * Math.Cos(Rad(2 * hMean)) + 0.32 * Math.Cos(Rad(3 * hMean + 6)) - 0.20 * Math.Cos(Rad(4 * hMean - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cpMean7 = Math.Pow(cpMean, 7);
        double rc = 2 * Math.Sqrt(cpMean7 / (cpMean7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * Math.Pow(lMean - 50, 2) / Math.Sqrt(20 + Math.Pow(lMean - 50, 2));
        double sc = 1 + 0.045 * cpMean, sh = 1 + 0.015 * cpMean * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }
}
