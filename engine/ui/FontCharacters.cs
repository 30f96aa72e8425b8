namespace Tumbleroll.Engine;

/// <summary>
/// The characters the game's lettering draws: Latin-1 and Latin Extended-A (French, German,
/// Spanish, Italian, Portuguese, Polish), the basic Cyrillic block (Russian), plus the
/// typographic signs texts use, German and Polish low quotation marks among them. Anything
/// else would show as "?".
/// </summary>
public static class FontCharacters
{
    private static readonly int[] Signs = [0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713];

    // Ѐ to џ: Russian's letters with Ё and ё, and those of the other Cyrillic alphabets beside them.
    private const int CyrillicFirst = 0x0400, CyrillicLast = 0x045F;

    /// <summary>Every code point the fonts are made with, in order.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        for (int c = CyrillicFirst; c <= CyrillicLast; c++) list.Add(c);
        list.AddRange(Signs);
        return list.ToArray();
    }

    public static bool CanDraw(int codepoint) =>
        codepoint is >= 32 and <= 126 or >= 160 and <= 383 or >= CyrillicFirst and <= CyrillicLast || Array.IndexOf(Signs, codepoint) >= 0;

    /// <summary>The first character of the text that cannot be drawn, or null when all can.</summary>
    public static string? FirstUndrawable(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (!CanDraw(rune.Value)) return rune.ToString();
        return null;
    }
}
