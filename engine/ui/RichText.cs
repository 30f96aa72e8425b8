using System.Text;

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

    /// <summary>A colour by name (case ignored) or "#RRGGBB(AA)".</summary>
    public static bool TryParseColor(string text, out Color color)
    {
        if (text.StartsWith('#')) return Color.TryParseHex(text, out color);
        return Named.TryGetValue(text, out color);
    }

    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var colors = new List<Color>();
        int bold = 0;
        var current = new StringBuilder();

        void Flush()
        {
            if (current.Length == 0) return;
            Color? c = colors.Count > 0 ? colors[^1] : null;
            var run = new TextRun(current.ToString(), c, bold > 0);
            // Neighbouring runs of one style are one run (a tag that changes nothing splits nothing).
            if (runs.Count > 0 && runs[^1].Color == run.Color && runs[^1].Bold == run.Bold)
                runs[^1] = runs[^1] with { Text = runs[^1].Text + run.Text };
            else runs.Add(run);
            current.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            int close = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            // A '<' inside the would-be tag means this one is not a tag; the next may be.
            if (close > 0 && text.IndexOf('<', i + 1, close - i - 1) < 0)
            {
                var tag = text.AsSpan(i + 1, close - i - 1);
                if (TryTag(tag, colors, ref bold, Flush))
                {
                    i = close + 1;
                    continue;
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>All the text without its markup.</summary>
    public static string Strip(string? text)
    {
        var sb = new StringBuilder();
        foreach (var r in Parse(text)) sb.Append(r.Text);
        return sb.ToString();
    }

    private static bool TryTag(ReadOnlySpan<char> tag, List<Color> colors, ref int bold, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            bold++;
            return true;
        }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (bold == 0) return false;
            flush();
            bold--;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0) return false;
            flush();
            colors.RemoveAt(colors.Count - 1);
            return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag["color=".Length..].Trim();
            if (value.Length >= 2 && value[0] is '"' or '\'' && value[^1] == value[0]) value = value[1..^1];
            if (!TryParseColor(value.ToString(), out var c)) return false;
            flush();
            colors.Add(c);
            return true;
        }
        return false;
    }
}
