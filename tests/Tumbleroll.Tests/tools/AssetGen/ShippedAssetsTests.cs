/*
 * Reads the shipped asset files from TestRuntime.ShippedData and checks their bytes against the
 * file formats, without running the generator. Header fields are read at fixed offsets, big-endian
 * for PNG and ICNS, little-endian for WAV and ICO. Sprites and music are also decoded by Raylib,
 * whose native memory each test releases in a finally block. The name lists feed the theories, so
 * a new entry in a list becomes a new test case.
 */
using System.Buffers.Binary;
using Raylib_cs;

namespace Tumbleroll.Tests.Tools.AssetGen;

/// <summary>
/// The generated art and sound that ship under data/: every file the game asks for by name is
/// there and decodes as what it claims to be. The names are written out here on purpose, so a
/// misspelt key in the generator shows up as a missing file.
/// </summary>
public class ShippedAssetsTests
{
    /// <summary>
    /// The direction letters keep the order r, u, l, d, and the key is the file name as it stands:
    /// "_r_u" is looked for, "_u_r" is not.
    /// </summary>
    private static readonly string[] TileKeys =
    [
        "start", "end_r", "end_u", "end_l", "end_d", "_r", "_u", "_l", "_d", "_u_d", "_r_l", "_r_u", "_r_d", "_u_l", "_l_d",
        "_r_u_l", "_r_u_d", "_r_l_d", "_u_l_d", "_r_u_l_d",
    ];

    private static readonly string[] Skins =
        ["ball_classic", "ball_sunny", "ball_mint", "ball_berry", "ball_ocean", "ball_lava", "ball_candy", "ball_galaxy", "ball_zebra", "ball_gold"];

    private static readonly string[] Trails = ["trail_cloud", "trail_spark", "trail_rainbow", "trail_comet", "trail_bubble", "trail_flame"];

    private static readonly string[] Sounds =
        ["Click", "Go", "Countdown", "PreWin", "Win", "Star1", "Star2", "Star3", "Start", "Boost", "BoostReady", "HitEnemy", "Laser"];

    private static readonly string[] Icons =
        ["settings", "shop", "map", "credits", "sound_on", "sound_off", "music_on", "music_off", "boost", "pause", "play", "retry", "next", "close", "back", "home"];

    /// <summary>
    /// Rows are path, width and height, where a width of 0 means that any size is accepted.
    /// </summary>
    public static TheoryData<string, int, int> Sprites()
    {
        var d = new TheoryData<string, int, int>();
        foreach (var k in TileKeys) d.Add($"Sprites/Tiles/{k}.png", 256, 256);
        foreach (var k in Skins) d.Add($"BallSkins/{k}.png", 128, 128);
        // A trail needs two files, and only the one under Trails/ has a fixed size.
        foreach (var k in Trails)
        {
            d.Add($"Trails/{k}_image.png", 128, 128);
            d.Add($"Sprites/Trails/{k}.png", 0, 0);
        }
        foreach (var k in Icons) d.Add($"Sprites/UI/icon_{k}.png", 0, 0);
        foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 }) d.Add($"Icons/tumbleroll-{size}.png", size, size);
        foreach (var f in new[]
                 {
                     "Hazards/laser_beam", "Hazards/laser_emitter", "Hazards/breakable_wall", "Hazards/breakable_wall_cracked", "Hazards/wall_debris",
                     "Fx/soft_dot", "Fx/spark", "Fx/star", "Fx/smoke", "Fx/end_star", "Bosses/chameleon", "Bosses/runner",
                     "Chests/chest_closed", "Chests/chest_open", "Chests/coin", "UI/panel", "UI/button_normal", "UI/button_hover",
                     "UI/button_pressed", "UI/button_disabled", "UI/round_button", "UI/toggle_on", "UI/toggle_off", "UI/slider_track",
                     "UI/slider_knob", "UI/wheel", "UI/arrow", "UI/star_full", "UI/star_empty", "UI/coin_icon", "UI/lock",
                 })
            d.Add($"Sprites/{f}.png", 0, 0);
        return d;
    }

    [Theory]
    [MemberData(nameof(Sprites))]
    public void Sprite_is_a_png_of_its_size(string path, int width, int height)
    {
        var bytes = File.ReadAllBytes(Path.Combine(TestRuntime.ShippedData, path));
        Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), "PNG signature");
        // A PNG starts with 8 signature bytes, then the first chunk's 4-byte length and 4-byte
        // type, which puts the width at 16 and the height at 20.
        int w = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), h = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20));
        if (width > 0) Assert.Equal((width, height), (w, h));
        // The header can be right while the picture data is broken, so the decoded image must have
        // the same size too.
        var img = Raylib.LoadImageFromMemory(".png", bytes);
        try
        {
            Assert.Equal((w, h), (img.Width, img.Height));
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [Fact]
    public void Backdrops_and_decorations_are_there()
    {
        var dir = Path.Combine(TestRuntime.ShippedData, "Sprites/Backgrounds");
        // Only a minimum count is asked for, so backdrops and decorations can be added or renamed
        // behind their prefix.
        Assert.True(Directory.GetFiles(dir, "backdrop_*.png").Length >= 2);
        Assert.True(Directory.GetFiles(dir, "deco_*.png").Length >= 6);
    }

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Sound_is_a_plain_16_bit_mono_wav_that_does_not_clip(string name)
    {
        var b = File.ReadAllBytes(Path.Combine(TestRuntime.ShippedData, $"Sounds/{name}.wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        // Offsets of the standard format chunk: 20 is the encoding, where 1 means uncompressed
        // PCM, 22 the channel count, 24 the sample rate and 34 the bits per sample.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));
        Assert.Contains(BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)), new[] { 22050, 44100 });
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        // The asset store reads the length from a data chunk right after the format chunk.
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        // The header takes 44 bytes: 12 for RIFF, 24 for the format chunk and 8 for the data
        // chunk's own header. The size must cover all the rest, so no other chunk may follow the
        // samples.
        int size = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        Assert.Equal(b.Length - 44, size);
        var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(b.AsSpan(44));
        int peak = 0;
        // Widened to int first, because Math.Abs on the short -32768 throws instead of returning
        // 32768.
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs((int)s));
        // The lower bound catches a nearly silent file, the upper one a sample at full scale:
        // 32767 already fails.
        Assert.InRange(peak, 3000, 32766);
    }

    public static TheoryData<string> SoundNames() => new(Sounds);

    [Theory]
    [InlineData("Menu")]
    [InlineData("Ride")]
    [InlineData("Boss")]
    [InlineData("End")]
    public unsafe void Music_is_a_qoa_loop_of_at_least_30_seconds_without_clipping(string name)
    {
        var path = Path.Combine(TestRuntime.ShippedData, $"Music/{name}.qoa");
        var head = File.ReadAllBytes(path).AsSpan(0, 8);
        Assert.Equal("qoaf", System.Text.Encoding.ASCII.GetString(head[..4]));
        var wave = Raylib.LoadWave(path);
        try
        {
            // Checked before the division below, so a wave without samples is reported as a
            // decoding failure and not as a wrong length.
            Assert.True(wave.SampleCount > 0, "decodes");
            Assert.True(wave.SampleCount / (float)wave.SampleRate >= 30f, $"{wave.SampleCount / (float)wave.SampleRate:0.0} s");
            // A view of Raylib's own memory, valid only until UnloadWave, with the samples of all
            // channels in one run.
            var s = new ReadOnlySpan<short>(wave.Data, (int)(wave.SampleCount * wave.Channels));
            int peak = 0;
            foreach (var v in s) peak = Math.Max(peak, Math.Abs((int)v));
            Assert.InRange(peak, 8000, 32500);
            // A seamless loop: the jump from the last sample back to the first is no bigger than
            // the steps the music takes on either side of it.
            int local = 0;
            // Takes the largest of the 63 steps at each end of the loop. If that is 100, the jump
            // across the seam may be at most 2 * 100 + 64 = 264; the constant leaves some room
            // when both ends are almost still.
            for (int i = 1; i < 64; i++)
                local = Math.Max(local, Math.Max(Math.Abs(s[i] - s[i - 1]), Math.Abs(s[^i] - s[^(i + 1)])));
            Assert.InRange(Math.Abs(s[^1] - s[0]), 0, 2 * local + 64);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    [Fact]
    public void The_windows_and_macos_icons_hold_a_picture_of_each_size_they_name()
    {
        var ico = File.ReadAllBytes(Path.Combine(TestRuntime.ShippedData, "Icons/Tumbleroll.ico"));
        // An ICO file opens with a reserved 0, type 1 for icons and the picture count, followed by
        // entries of 16 bytes each from offset 6.
        Assert.Equal((0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(ico), BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2))));
        var icoSizes = new List<int>();
        for (int i = 0; i < BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)); i++)
        {
            var e = ico.AsSpan(6 + 16 * i);
            // The width is stored in one byte, which cannot hold 256, so the format writes 0 for
            // it.
            int size = e[0] == 0 ? 256 : e[0];
            // The offset counts from the start of the file, not from the entry.
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            Assert.Equal((size, size), PngSize(ico.AsSpan(offset, length)));
            icoSizes.Add(size);
        }
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], icoSizes);

        var icns = File.ReadAllBytes(Path.Combine(TestRuntime.ShippedData, "Icons/Tumbleroll.icns"));
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        // Several types share a pixel size, such as icp5 and ic11 at 32, so entries are told apart
        // by type. A type missing here makes the lookup in the loop throw.
        var pixels = new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["ic11"] = 32, ["icp6"] = 64, ["ic12"] = 64, ["ic07"] = 128,
            ["ic08"] = 256, ["ic13"] = 256, ["ic09"] = 512, ["ic14"] = 512,
        };
        var seen = new List<string>();
        // Starts after the 8-byte file header. An entry's length includes its own 8 bytes of type
        // and length, so the picture is length - 8 long and adding length lands on the next entry.
        // A length below 8 fails in AsSpan before the loop could stall.
        for (int at = 8; at < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            Assert.Equal((pixels[type], pixels[type]), PngSize(icns.AsSpan(at + 8, length - 8)));
            seen.Add(type);
            at += length;
        }
        // Sorting both sides leaves the order in the file free, while a missing or repeated type
        // still fails.
        Assert.Equal(pixels.Keys.Order(), seen.Order());
    }

    /// <summary>
    /// Reads the size from the PNG header only, after checking the signature; the picture itself is
    /// not decoded.
    /// </summary>
    private static (int, int) PngSize(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }), "PNG signature");
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }
}
