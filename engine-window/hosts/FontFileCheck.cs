using System.Buffers.Binary;

namespace Tumbleroll.Engine;

/// <summary>
/// Checks a TrueType file before the native font loader sees it: that loader trusts every offset
/// in the file, so a truncated or damaged font crashes the whole process. Here the header, the
/// table directory and every table the loader reads (head, maxp, hhea, hmtx, cmap, loca and
/// glyf) are checked to lie within the file and agree with each other, down to each glyph's
/// outline. Fonts with CFF (PostScript) outlines are refused whole: the loader's CFF reader
/// follows offsets and runs charstring programs that no check short of running them can vouch
/// for, and the game's own fonts and the system's fallback are TrueType.
/// </summary>
public static class FontFileCheck
{
    /// <summary>Larger files are not fonts the game would ship.</summary>
    public static readonly long MaxBytes = FileKind.Font.MaxBytes;

    /// <summary>What is wrong with the file, or null when the loader can read it safely.</summary>
    public static string? Problem(string path) => Read(path, out var problem) is { } bytes ? Problem(bytes) : problem;

    /// <summary>The file's bytes, or null with what kept them from being read.</summary>
    public static byte[]? Read(string path, out string? problem)
    {
        problem = null;
        try
        {
            return RegularFile.ReadAllBytes(path, FileKind.Font);
        }
        catch (FileNotFoundException)
        {
            problem = "the file does not exist";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the file cannot be read ({e.Message})";
        }
        return null;
    }

    public static string? Problem(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12) return "too short for a font header";
        int start = 0;
        if (Tag(file, 0) == "ttcf")
        {
            // A collection: the loader takes its first font.
            if (file.Length < 16 || U32(file, 8) == 0) return "a font collection without fonts";
            long first = U32(file, 12);
            if (first + 12 > file.Length) return "a font collection whose first font lies outside the file";
            start = (int)first;
        }
        long version = U32(file, start);
        if (version == 0x4F54544F) return "its outlines are CFF (an OpenType font of PostScript outlines), which the game does not load"; // "OTTO"
        if (version != 0x00010000 && version != 0x74727565) return $"not a TrueType or OpenType font (header {version:X8})";

        int count = U16(file, start + 4);
        if (count == 0) return "no tables";
        if (start + 12L + 16L * count > file.Length) return $"the table directory ({count} tables) runs past the end of the file";
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (int i = 0; i < count; i++)
        {
            int at = start + 12 + 16 * i;
            string tag = Tag(file, at);
            long offset = U32(file, at + 8), length = U32(file, at + 12);
            if (offset + length > file.Length) return $"table '{tag}' runs past the end of the file";
            tables.TryAdd(tag, ((int)offset, (int)length));
        }
        // The loader reads a CFF table only when there is no glyf table, which this asks for.
        foreach (var needed in new[] { "head", "maxp", "hhea", "hmtx", "cmap", "loca", "glyf" })
            if (!tables.ContainsKey(needed)) return $"table '{needed.Trim()}' is missing";

        var head = Slice(file, tables["head"]);
        if (head.Length < 54 || U32(head, 12) != 0x5F0F3CF5) return "table 'head' is damaged";
        if (U16(head, 18) == 0) return "table 'head' gives no units per em";
        int locFormat = (short)U16(head, 50);
        if (locFormat is not (0 or 1)) return $"table 'head' gives an unknown glyph index format {locFormat}";

        var maxp = Slice(file, tables["maxp"]);
        if (maxp.Length < 6) return "table 'maxp' is too short";
        int glyphs = U16(maxp, 4);
        if (glyphs == 0) return "the font has no glyphs";

        var hhea = Slice(file, tables["hhea"]);
        if (hhea.Length < 36) return "table 'hhea' is too short";
        int metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > glyphs) return $"table 'hhea' gives {metrics} metrics for {glyphs} glyphs";
        if (Slice(file, tables["hmtx"]).Length < 4L * metrics + 2L * (glyphs - metrics)) return "table 'hmtx' is shorter than its glyph count needs";

        if (CmapProblem(Slice(file, tables["cmap"])) is { } cmap) return "table 'cmap' " + cmap;
        if (GlyphsProblem(Slice(file, tables["loca"]), Slice(file, tables["glyf"]), glyphs, locFormat) is { } glyf) return glyf;
        return null;
    }

    // The loader picks a Unicode subtable of format 0, 4, 6 or 12/13 and indexes into it by code.
    private static string? CmapProblem(ReadOnlySpan<byte> cmap)
    {
        if (cmap.Length < 4) return "is too short";
        int count = U16(cmap, 2);
        if (4L + 8L * count > cmap.Length) return "lists more subtables than it holds";
        bool found = false;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + 8 * i), encoding = U16(cmap, 6 + 8 * i);
            // Platform 0 is Unicode; platform 3 is Windows, where encodings 1 and 10 are its
            // Unicode ones.
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode) continue;
            long offset = U32(cmap, 8 + 8 * i);
            if (offset + 8 > cmap.Length) return "has a subtable outside the table";
            var sub = cmap[(int)offset..];
            int format = U16(sub, 0);
            // Every Unicode subtable must pass, so one bad one rejects the font even if another is
            // sound.
            if (SubtableProblem(sub, format) is { } p) return $"format {format} subtable {p}";
            found = true;
        }
        return found ? null : "has no Unicode subtable";
    }

    private static string? SubtableProblem(ReadOnlySpan<byte> sub, int format)
    {
        switch (format)
        {
            case 0:
                // A 6-byte header, then one glyph byte for each of 256 codes.
                return sub.Length < 6 + 256 ? "is too short" : null;
            case 6:
                // The entry count at byte 8 is read only once ten bytes are known to exist.
                return sub.Length < 10 || sub.Length < 10 + 2L * U16(sub, 8) ? "is too short" : null;
            case 12 or 13:
                return sub.Length < 16 || sub.Length < 16L + 12L * U32(sub, 12) ? "is too short" : null;
            case 4:
            {
                if (sub.Length < 14) return "is too short";
                // The field holds twice the number of segments.
                int segments = U16(sub, 6) / 2;
                // Four arrays of two-byte values follow each other, with two bytes of padding
                // after the first. Three segments give ends 14, starts 22 and ranges 34, so the
                // subtable needs 40 bytes.
                int ends = 14, starts = ends + 2 * segments + 2, ranges = starts + 4 * segments;
                if (ranges + 2L * segments > sub.Length) return "is shorter than its segments";
                for (int s = 0; s < segments; s++)
                {
                    int end = U16(sub, ends + 2 * s), first = U16(sub, starts + 2 * s), range = U16(sub, ranges + 2 * s);
                    // With range 0 the glyph comes from the code and a delta, without a lookup; a
                    // segment that starts after its end covers no code.
                    if (range == 0 || first > end) continue;
                    // A glyph looked up through the range offset must stay inside the subtable.
                    long last = ranges + 2L * s + range + 2L * (end - first);
                    // The offset counts from its own position. For segment 0 with ranges 34, range
                    // 6 and codes 65 to 67, last is 34 + 6 + 4 = 44, so 46 bytes are needed.
                    if (last + 2 > sub.Length) return "points outside itself";
                }
                return null;
            }
            default:
                return "is of a kind the loader does not read";
        }
    }

    private static string? GlyphsProblem(ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf, int glyphs, int locFormat)
    {
        // One entry more than there are glyphs, because a glyph ends where the next one starts.
        if (loca.Length < (glyphs + 1L) * (locFormat == 0 ? 2 : 4)) return "table 'loca' is shorter than its glyph count needs";
        // The short format stores half the offset: 100 means byte 200.
        long Loc(ReadOnlySpan<byte> l, int i) => locFormat == 0 ? 2L * U16(l, 2 * i) : U32(l, 4 * i);
        for (int g = 0; g < glyphs; g++)
        {
            long from = Loc(loca, g), to = Loc(loca, g + 1);
            if (from > to || to > glyf.Length) return $"glyph {g} lies outside table 'glyf'";
            // Equal offsets mean a glyph without an outline, such as a space.
            if (from == to) continue;
            if (GlyphProblem(glyf[(int)from..(int)to], glyphs) is { } p) return $"glyph {g} {p}";
        }
        return null;
    }

    // Walks a glyph's outline the way the loader does, checking each read against the glyph's end.
    private static string? GlyphProblem(ReadOnlySpan<byte> g, int glyphs)
    {
        if (g.Length < 10) return "is too short";
        int contours = (short)U16(g, 0);
        // A negative contour count marks a glyph assembled from other glyphs.
        if (contours < 0) return CompositeProblem(g, glyphs);
        long at = 10 + 2L * contours;
        if (at + 2 > g.Length) return "has more contours than bytes";
        // The last contour's end is the index of the last point: with 2 contours it sits at byte
        // 12, and a value of 7 means 8 points.
        int points = contours == 0 ? 0 : U16(g, (int)at - 2) + 1;
        // Skips the instruction length and the instructions, to reach the flags.
        at += 2 + U16(g, (int)at);
        long xBytes = 0, yBytes = 0;
        for (int p = 0; p < points;)
        {
            if (at >= g.Length) return "ends inside its point flags";
            int flags = g[(int)at++];
            int repeat = 1;
            // Bit 8 says the next byte counts further points with the same flags.
            if ((flags & 8) != 0)
            {
                if (at >= g.Length) return "ends inside its point flags";
                repeat += g[(int)at++];
            }
            // A coordinate takes one byte, none when it repeats the previous one, or else two.
            // Flags 10 with a repeat byte of 3 cover 4 points, adding 4 bytes for x and 8 for y.
            int x = (flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2;
            int y = (flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2;
            xBytes += (long)x * repeat;
            yBytes += (long)y * repeat;
            p += repeat;
        }
        // All x values come before all y values, so the two totals are enough to find the end.
        return at + xBytes + yBytes > g.Length ? "ends inside its coordinates" : null;
    }

    private static string? CompositeProblem(ReadOnlySpan<byte> g, int glyphs)
    {
        int at = 10;
        for (int parts = 0; ; parts++)
        {
            if (parts > 1024) return "has too many parts";
            if (at + 4 > g.Length) return "ends inside a part";
            int flags = U16(g, at), glyph = U16(g, at + 2);
            if (glyph >= glyphs) return $"uses glyph {glyph}, which does not exist";
            // Four bytes of flags and glyph number, then two arguments of two bytes each or one
            // byte each.
            at += 4 + ((flags & 1) != 0 ? 4 : 2);
            // An optional scale follows: one, two or four two-byte values. Flags 0x29 make a part
            // of 4 + 4 + 2 = 10 bytes, with another after it.
            at += (flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0;
            if (at > g.Length) return "ends inside a part";
            // Bit 0x20 announces another part.
            if ((flags & 0x20) == 0) return null;
        }
    }

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> file, (int Offset, int Length) t) => file.Slice(t.Offset, t.Length);
    private static int U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);
    private static long U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);
    private static string Tag(ReadOnlySpan<byte> b, int at) => System.Text.Encoding.ASCII.GetString(b.Slice(at, 4));
}
