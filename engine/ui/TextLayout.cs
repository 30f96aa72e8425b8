using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// Lays a text with markup out in a box: lines broken at newlines and, when wrapping, between
/// words that no longer fit (a word wider than the box keeps a line of its own), then aligned.
/// Positions are pixels from the box's top-left corner. Pieces point into the layout's own
/// buffer, which is reused, so laying out a new text makes nothing new once the buffers have grown.
/// </summary>
public sealed class TextLayout
{
    /// <summary>One text drawn in one style; its characters are <see cref="TextOf"/>.</summary>
    public readonly record struct Piece(int Start, int Length, Vector2 Position, Color? Color, bool Bold);

    /// <summary>Width of a text at the layout's size, bold or not.</summary>
    public delegate float Measure(ReadOnlySpan<char> text, bool bold);

    private readonly record struct Token(int Start, int Length, float X, float W, Color? Color, bool Bold, bool Space);

    private readonly StyledText _text = new();
    private readonly List<Piece> _pieces = new();
    private readonly List<float> _lineWidths = new();
    private readonly List<int> _pieceLines = new();
    private readonly List<Token> _line = new();
    private float _lineHeight;

    public IReadOnlyList<Piece> Pieces => _pieces;
    public int LineCount => _lineWidths.Count;
    public float LineHeight => _lineHeight;
    public Vector2 Size { get; private set; }

    public ReadOnlySpan<char> TextOf(in Piece piece) => _text.Chars.Slice(piece.Start, piece.Length);

    /// <param name="markup">Read colour and bold tags; off shows the text as typed.</param>
    /// <param name="bold">All of it bold.</param>
    public void Build(string? text, bool markup, bool bold, Measure measure, float textSize, float lineSpacing, float boxWidth, float boxHeight, bool wrap, TextAnchor anchor)
    {
        _text.Set(text, markup, bold);
        _pieces.Clear();
        _lineWidths.Clear();
        _pieceLines.Clear();
        _line.Clear();
        _lineHeight = textSize * lineSpacing;
        var chars = _text.Chars;
        float x = 0f;
        bool wrapped = false;
        var spans = _text.Spans;
        for (int k = 0; k < spans.Count; k++)
        {
            var span = spans[k];
            int i = span.Start, end = span.Start + span.Length;
            while (i < end)
            {
                if (chars[i] == '\n')
                {
                    EndLine();
                    x = 0f;
                    wrapped = false;
                    i++;
                    continue;
                }
                // A word, or a run of spaces.
                int start = i;
                bool space = chars[i] == ' ';
                while (i < end && chars[i] != '\n' && (chars[i] == ' ') == space) i++;
                // Spaces that would start a wrapped line are dropped with the break.
                if (space && wrapped && _line.Count == 0) continue;
                float w = measure(chars[start..i], span.Bold);
                if (wrap && !space && x + w > boxWidth && HasWord())
                {
                    EndLine();
                    x = 0f;
                    wrapped = true;
                }
                _line.Add(new Token(start, i - start, x, w, span.Color, span.Bold, space));
                x += w;
            }
        }
        EndLine();

        // The spacing goes between lines, not under the last one, so one line centres on its glyphs.
        float height = (_lineWidths.Count - 1) * _lineHeight + textSize;
        float maxWidth = 0f;
        foreach (var w in _lineWidths) maxWidth = MathF.Max(maxWidth, w);
        Size = new Vector2(maxWidth, height);

        float hx = (int)anchor % 3 * 0.5f, vy = (int)anchor / 3 * 0.5f;
        float dy = (boxHeight - height) * vy;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            float dx = (boxWidth - _lineWidths[_pieceLines[i]]) * hx;
            _pieces[i] = p with { Position = new Vector2(p.Position.X + dx, p.Position.Y + dy) };
        }
    }

    private bool HasWord()
    {
        foreach (var t in _line)
            if (!t.Space) return true;
        return false;
    }

    private void EndLine()
    {
        // Spaces that end a wrapped line take no room.
        while (_line.Count > 0 && _line[^1].Space) _line.RemoveAt(_line.Count - 1);
        float width = _line.Count == 0 ? 0f : _line[^1].X + _line[^1].W;
        int index = _lineWidths.Count;
        _lineWidths.Add(width);
        // Neighbours of one style are drawn as one text; within a line they are neighbours in the buffer too.
        for (int i = 0; i < _line.Count; i++)
        {
            var first = _line[i];
            while (i + 1 < _line.Count && _line[i + 1].Color == first.Color && _line[i + 1].Bold == first.Bold) i++;
            var last = _line[i];
            _pieces.Add(new Piece(first.Start, last.Start + last.Length - first.Start, new Vector2(first.X, index * _lineHeight), first.Color, first.Bold));
            _pieceLines.Add(index);
        }
        _line.Clear();
    }
}
