namespace Tumbleroll.Engine;

/// <summary>
/// Reads the markup of the game's texts into runs: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;,
/// &lt;color=name&gt; and &lt;b&gt;, nested freely and closed by &lt;/color&gt; and &lt;/b&gt;.
/// Anything else that looks like a tag, a closing tag with nothing open, or a colour that does
/// not read is kept as plain text, so a typo in a translation shows instead of breaking the screen.
/// A tag left open runs to the end.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new(0, 0.5f, 0),
        ["lime"] = Color.Green, ["blue"] = Color.Blue, ["yellow"] = new(1, 1, 0), ["cyan"] = new(0, 1, 1),
        ["aqua"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1), ["orange"] = new(1, 0.647f, 0),
        ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f), ["purple"] = new(0.5f, 0, 0.5f),
        ["brown"] = new(0.647f, 0.165f, 0.165f), ["pink"] = new(1, 0.753f, 0.796f), ["gold"] = new(1, 0.843f, 0),
    };

    private static readonly Dictionary<string, Color>.AlternateLookup<ReadOnlySpan<char>> NamedBySpan = Named.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>A colour by name (case ignored) or "#RRGGBB(AA)".</summary>
    public static bool TryParseColor(ReadOnlySpan<char> text, out Color color)
    {
        if (text.StartsWith('#')) return Color.TryParseHex(text, out color);
        return NamedBySpan.TryGetValue(text, out color);
    }

    public static List<TextRun> Parse(string? text)
    {
        var styled = new StyledText();
        styled.Set(text);
        var runs = new List<TextRun>(styled.Spans.Count);
        foreach (var span in styled.Spans) runs.Add(new TextRun(styled.TextOf(span).ToString(), span.Color, span.Bold));
        return runs;
    }

    /// <summary>All the text without its markup.</summary>
    public static string Strip(string? text)
    {
        var styled = new StyledText();
        styled.Set(text);
        return styled.Chars.ToString();
    }

    /// <summary>Applies one tag (without its angle brackets) to the open styles; false when it is not one.</summary>
    internal static bool TryTag(ReadOnlySpan<char> tag, List<Color> colors, ref int bold)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            bold++;
            return true;
        }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (bold == 0) return false;
            bold--;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0) return false;
            colors.RemoveAt(colors.Count - 1);
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag["color=".Length..].Trim();
            if (value.Length >= 2 && value[0] is '"' or '\'' && value[^1] == value[0]) value = value[1..^1];
            if (!TryParseColor(value, out var c)) return false;
            colors.Add(c);
            return true;
        }
        return false;
    }
}
