/*
 * Gives FontFileCheck.Problem whole, truncated, random and altered fonts, and expects null for a
 * good one and a text naming the trouble for a bad one. The altered cases patch a copy of DejaVu
 * Sans through its table directory, whose big-endian records start at byte 12 and take 16 bytes
 * each: tag at 0, offset at 8, length at 12. Tests that need the font skip where it is not
 * installed.
 */
using System.Buffers.Binary;
using System.Text;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Hosts;

public sealed class FontFileCheckTests
{
    internal const string SystemFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// Reads the file anew on each call, so a test may overwrite the bytes without touching
    /// another's.
    /// </summary>
    private static byte[] Font()
    {
        Skip.IfNot(File.Exists(SystemFont), "DejaVu Sans is not installed here.");
        return File.ReadAllBytes(SystemFont);
    }

    [SkippableFact]
    public void The_system_fonts_pass()
    {
        Skip.IfNot(File.Exists(SystemFont), "DejaVu Sans is not installed here.");
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(SystemFont)!, "*.ttf"))
            Assert.True(FontFileCheck.Problem(file) == null, $"{file}: {FontFileCheck.Problem(file)}");
    }

    [SkippableTheory]
    [InlineData(0.0, "too short")]
    [InlineData(0.0001, "table directory")]
    [InlineData(0.5, "past the end of the file")]
    [InlineData(0.9999, "past the end of the file")]
    public void A_truncated_font_is_refused(double keep, string expected)
    {
        var font = Font();
        // For a font of 750,000 bytes, 0.0001 keeps 75: the 12-byte header, three whole records
        // and part of a fourth. A keep of 0.0 gives an empty array.
        var cut = font.AsSpan(0, (int)(font.Length * keep)).ToArray();
        Assert.Contains(expected, FontFileCheck.Problem(cut));
    }

    [Fact]
    public void Random_bytes_are_refused_even_behind_a_font_header()
    {
        // The fixed seed gives the same 200 inputs on each run, so a failure can be repeated.
        var random = new SeededRandom(7);
        for (int i = 0; i < 200; i++)
        {
            var bytes = new byte[1 + random.Range(0, 4096)];
            for (int b = 0; b < bytes.Length; b++) bytes[b] = (byte)random.Range(0, 256);
            // Every other round gets the TrueType version number, so that the check can't refuse
            // it by its first four bytes alone. Shorter arrays have no room for it.
            if (i % 2 == 0 && bytes.Length >= 4) BinaryPrimitives.WriteUInt32BigEndian(bytes, 0x00010000);
            Assert.NotNull(FontFileCheck.Problem(bytes));
        }
    }

    [SkippableTheory]
    [InlineData("glyf", "lies outside table 'glyf'")]
    [InlineData("hmtx", "table 'hmtx' is shorter")]
    [InlineData("loca", "table 'loca' is shorter")]
    [InlineData("cmap", "table 'cmap'")]
    public void A_table_shorter_than_what_the_others_say_is_refused(string tag, string expected)
    {
        // Every table still lies inside the file; only their agreement is broken.
        var font = Font();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        int record = Enumerable.Range(0, tables).Select(i => 12 + 16 * i).Single(at => Encoding.ASCII.GetString(font, at, 4) == tag);
        var length = font.AsSpan(record + 12, 4);
        // The span points into font, so this halves the length in the file's own directory; the
        // table's offset and data stay as they were.
        BinaryPrimitives.WriteUInt32BigEndian(length, BinaryPrimitives.ReadUInt32BigEndian(length) / 2);
        Assert.Contains(expected, FontFileCheck.Problem(font));
    }

    [SkippableFact]
    public void A_missing_table_is_named()
    {
        var font = Font();
        int at = Enumerable.Range(0, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4))).Select(i => 12 + 16 * i).Single(a => Encoding.ASCII.GetString(font, a, 4) == "head");
        // The new tag is as long as the old, so the table count and all offsets still hold and
        // only the name is gone.
        Encoding.ASCII.GetBytes("hexd").CopyTo(font, at);
        Assert.Equal("table 'head' is missing", FontFileCheck.Problem(font));
    }

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_font_with_CFF_outlines_is_refused_however_sound_its_other_tables_are(int mutations)
    {
        // The TrueType font's tables made out to be an OpenType font of CFF outlines: every table
        // lies inside the file and agrees with the others, and the "CFF " table holds glyph data
        // that the native CFF reader would follow off into the rest of memory.
        var font = Font();
        // These four bytes are "OTTO" in ASCII, the signature of an OpenType font with CFF
        // outlines.
        BinaryPrimitives.WriteUInt32BigEndian(font, 0x4F54544F);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        int glyf = Enumerable.Range(0, tables).Select(i => 12 + 16 * i).Single(at => Encoding.ASCII.GetString(font, at, 4) == "glyf");
        Encoding.ASCII.GetBytes("CFF ").CopyTo(font, glyf);
        var random = new SeededRandom(mutations);
        long cff = BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(glyf + 8));
        // Overwrites 0, 50, 100 or 150 randomly chosen bytes near the start of the renamed table;
        // the refusal must be the same whatever the outline data holds.
        for (int m = 0; m < mutations * 50; m++) font[cff + random.Range(0, 4096)] = (byte)random.Range(0, 256);

        Assert.Contains("its outlines are CFF", FontFileCheck.Problem(font));
    }
}
