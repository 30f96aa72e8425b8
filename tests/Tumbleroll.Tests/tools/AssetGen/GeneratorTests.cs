/*
 * Checks the asset generator at three levels: whole output folders, the shape of a single tile and
 * the samples of a rendered loop. The file comparison writes to temporary folders and removes them
 * afterwards, while the other two tests work in memory.
 */
using Tumbleroll.AssetGen;
using Tumbleroll.AssetGen.Art;
using Tumbleroll.AssetGen.Audio;

namespace Tumbleroll.Tests.Tools.AssetGen;

public class GeneratorTests
{
    [Fact]
    public void Same_seed_gives_the_same_files_and_another_seed_changes_them()
    {
        var dirs = new[] { Temp(), Temp(), Temp() };
        try
        {
            Generator.Run(new Output(dirs[0]), 3, ["tiles", "sounds"]);
            Generator.Run(new Output(dirs[1]), 3, ["tiles", "sounds"]);
            Generator.Run(new Output(dirs[2]), 4, ["tiles", "sounds"]);
            var files = Directory.GetFiles(dirs[0], "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(dirs[0], f)).Order().ToList();
            // Guards the comparisons below, which would prove little over an empty or short list.
            Assert.True(files.Count >= 33);
            foreach (var f in files) Assert.True(File.ReadAllBytes(Path.Combine(dirs[0], f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dirs[1], f))), f);
            // One differing file is enough, so art that does not depend on the seed may stay the
            // same.
            Assert.Contains(files, f => !File.ReadAllBytes(Path.Combine(dirs[0], f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dirs[2], f))));
        }
        finally
        {
            foreach (var d in dirs) Directory.Delete(d, true);
        }
    }

    [Theory]
    [InlineData("_r")]
    [InlineData("_u_d")]
    [InlineData("_r_u")]
    [InlineData("_l_d")]
    [InlineData("_r_u_d")]
    [InlineData("_r_u_l_d")]
    public void Tile_is_open_exactly_towards_its_connections_and_its_corners_are_walled(string key)
    {
        var floor = TileArt.FloorShape(key);
        const float s = TileArt.Size, m = s / 2, edge = 2;
        var sides = new (string Suffix, float X, float Y)[] { ("_r", s - edge, m), ("_u", m, edge), ("_l", edge, m), ("_d", m, s - edge) };
        // D is negative on floor and positive in wall, and y grows downwards. The comparison with
        // 0 binds before ==, so for "_r_u" the points at _r and _u must be negative and those at
        // _l and _d must not.
        foreach (var (suffix, x, y) in sides)
            Assert.True(key.Contains(suffix) == floor.D(x, y) < 0, $"{key}: side {suffix}");
        foreach (var (x, y) in new[] { (edge, edge), (s - edge, edge), (edge, s - edge), (s - edge, s - edge) })
            Assert.True(floor.D(x, y) > 0, $"{key}: corner {x},{y} should be wall");
        Assert.True(floor.D(m, m) < 0, "the middle is floor");
    }

    [Fact]
    public void A_note_held_over_the_end_of_a_loop_sounds_at_its_start()
    {
        const int rate = 8000;
        var silent = new Score(120, 48, false, [new Chord(0)]);
        silent.NewPart("pad", Voice.Pad, 1, 0).Add(0.5f, 0.5f, 60, 1);
        var wrapped = new Score(120, 48, false, [new Chord(0)]);
        wrapped.NewPart("pad", Voice.Pad, 1, 0).Add(3.5f, 1.5f, 60, 1);
        // Loudest sample in the first quarter of a second, 2000 samples at this rate. The score
        // with the early note is the control: its head must stay almost quiet, so the sound in the
        // other can only come from the note carried round.
        float Head(Score sc) => Mixer.Render(sc, rate, 1, "t").Take(rate / 4).Max(MathF.Abs);
        Assert.True(Head(wrapped) > 0.1f);
        Assert.True(Head(silent) < 0.05f);
    }

    private static string Temp()
    {
        var d = Path.Combine(Path.GetTempPath(), $"tumbleroll-assetgen-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        return d;
    }
}
