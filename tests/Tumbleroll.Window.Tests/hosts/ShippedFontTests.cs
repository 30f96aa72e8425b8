/*
 * Checks the two shipped font faces against the letters of eight languages, and that the licence
 * and credits go with them. Each language row puts both faces through FontFileCheck, then
 * MappedCharacters reads the characters listed in the font's own cmap table and the test reports
 * the letters absent from it. Nothing is drawn: coverage is judged from the file's bytes.
 */
using System.Buffers.Binary;
using System.Text;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Hosts;

/// <summary>The lettering the game ships (Data/Fonts), so that every player sees the same letters.</summary>
public sealed class ShippedFontTests
{
    private static string FontsFolder => Path.Combine(TestRuntime.ShippedData, "Fonts");

    // The letters beyond A to Z of the game's languages and of those it is to have.
    public static TheoryData<string, string> Languages => new()
    {
        { "en", "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789.,;:!?'\"()-–—…’“”" },
        { "fr", "àâæçéèêëîïôœùûüÿÀÂÆÇÉÈÊËÎÏÔŒÙÛÜŸ«»€" },
        { "de", "äöüßÄÖÜ„“" },
        { "es", "áéíñóúüÁÉÍÑÓÚÜ¡¿" },
        { "it", "àèéìíîòóùúÀÈÉÌÍÎÒÓÙÚ" },
        { "pt", "ãõâêôáéíóúàçÃÕÂÊÔÁÉÍÓÚÀÇ" },
        { "pl", "ąćęłńóśźżĄĆĘŁŃÓŚŹŻ" },
        { "ru", "АБВГДЕЁЖЗИЙКЛМНОПРСТУФХЦЧШЩЪЫЬЭЮЯабвгдеёжзийклмнопрстуфхцчшщъыьэюя" },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Both_faces_pass_the_check_and_hold_every_letter_of_the_language(string language, string letters)
    {
        foreach (var face in new[] { "Regular.ttf", "Bold.ttf" })
        {
            var file = Path.Combine(FontsFolder, face);
            // Null means no problem was found. This runs first because MappedCharacters follows
            // offsets straight from the file.
            Assert.Null(FontFileCheck.Problem(file));
            var mapped = MappedCharacters(File.ReadAllBytes(file));
            var missing = letters.Where(c => !mapped.Contains(c)).ToArray();
            Assert.True(missing.Length == 0, $"{face} lacks {new string(missing)} ({language})");
        }
    }

    [Fact]
    public void The_licence_ships_beside_the_fonts_and_the_credits_name_the_font()
    {
        var licence = File.ReadAllText(Path.Combine(FontsFolder, "LICENSE-Inter.txt"));
        Assert.Contains("SIL Open Font License", licence);
        Assert.Contains("Copyright", licence);
        var credits = File.ReadAllText(Path.Combine(TestRuntime.ShippedData, "Configs", "Credits.json"));
        Assert.Contains("\"Inter\"", credits);
        Assert.Contains("\"licence ofl\"", credits);
    }

    // The characters a Unicode cmap subtable (format 4 or 12) maps to a glyph.
    private static HashSet<int> MappedCharacters(byte[] font)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        // Table records start at byte 12 and take 16 bytes each, so record 3 is at 60 and its
        // offset field at 68. Single throws unless exactly one cmap is listed.
        int record = Enumerable.Range(0, tables).Select(i => 12 + 16 * i).Single(at => Encoding.ASCII.GetString(font, at, 4) == "cmap");
        var cmap = font.AsSpan((int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)));
        var mapped = new HashSet<int>();
        for (int i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]); i++)
        {
            // Subtable offsets count from the start of cmap, not of the file. The 4-byte header
            // and 4 bytes of platform and encoding ids put the first offset at byte 8.
            var sub = cmap[(int)BinaryPrimitives.ReadUInt32BigEndian(cmap[(8 + 8 * i)..])..];
            int format = BinaryPrimitives.ReadUInt16BigEndian(sub);
            if (format == 4)
            {
                int segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
                for (int s = 0; s < segments; s++)
                {
                    int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(14 + 2 * s)..]);
                    // Two bytes of padding separate the end codes from the start codes: with 3
                    // segments the ends lie at 14, 16 and 18 and the starts begin at 22.
                    int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(16 + 2 * segments + 2 * s)..]);
                    // Format 4 closes with a segment at 0xFFFF that stands for no character, so it
                    // is left out.
                    for (int c = start; c <= end && c != 0xFFFF; c++) mapped.Add(c);
                }
            }
            else if (format == 12)
            {
                for (long g = 0; g < BinaryPrimitives.ReadUInt32BigEndian(sub[12..]); g++)
                {
                    var group = sub[(int)(16 + 12 * g)..];
                    for (long c = BinaryPrimitives.ReadUInt32BigEndian(group); c <= BinaryPrimitives.ReadUInt32BigEndian(group[4..]); c++) mapped.Add((int)c);
                }
            }
        }
        return mapped;
    }
}
