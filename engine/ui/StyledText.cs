namespace Tumbleroll.Engine;

/// <summary>A stretch of <see cref="StyledText.Chars"/> in one style; a null colour means the label's own colour.</summary>
public readonly record struct StyledSpan(int Start, int Length, Color? Color, bool Bold);

/// <summary>
/// A text with its markup read (see <see cref="RichText"/>): the characters to show in one reused
/// buffer and the spans of one style over them. Reading a new text into it reuses its storage, so
/// a label whose text changes every frame lays it out without making anything new.
/// </summary>
public sealed class StyledText
{
    private readonly List<StyledSpan> _spans = new();
    private readonly List<Color> _colors = new();
    private char[] _chars = new char[64];
    private int _length;

    public ReadOnlySpan<char> Chars => _chars.AsSpan(0, _length);
    public IReadOnlyList<StyledSpan> Spans => _spans;

    public ReadOnlySpan<char> TextOf(in StyledSpan span) => _chars.AsSpan(span.Start, span.Length);

    /// <summary>
    /// Reads <paramref name="text"/>: with <paramref name="markup"/>, tags become styles; without,
    /// it is shown as typed. Carriage returns are dropped; <paramref name="bold"/> makes it all bold.
    /// </summary>
    public void Set(string? text, bool markup = true, bool bold = false)
    {
        _spans.Clear();
        _colors.Clear();
        _length = 0;
        if (string.IsNullOrEmpty(text)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
        int bolds = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (markup && text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // A '<' inside the would-be tag means this one is not a tag; the next may be.
                if (close > 0 && text.IndexOf('<', i + 1, close - i - 1) < 0
                    && RichText.TryTag(text.AsSpan(i + 1, close - i - 1), _colors, ref bolds))
                {
                    i = close + 1;
                    continue;
                }
            }
            if (text[i] != '\r') Append(text[i], _colors.Count > 0 ? _colors[^1] : null, bold || bolds > 0);
            i++;
        }
    }

    // Neighbours of one style are one span (a tag that changes nothing splits nothing).
    private void Append(char c, Color? color, bool bold)
    {
        _chars[_length] = c;
        if (_spans.Count > 0 && _spans[^1] is var last && last.Color == color && last.Bold == bold)
            _spans[^1] = last with { Length = last.Length + 1 };
        else _spans.Add(new StyledSpan(_length, 1, color, bold));
        _length++;
    }
}
