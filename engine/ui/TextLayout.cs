using System.Numerics;
using System.Text;

namespace Tumbleroll.Engine;

/// <summary>
/// Lays styled runs out in a box: lines broken at newlines and, when wrapping, between words
/// that no longer fit (a word wider than the box keeps a line of its own), then aligned.
/// Positions are pixels from the box's top-left corner.
/// </summary>
public sealed class TextLayout
{
    public readonly record struct Piece(string Text, Vector2 Position, Color? Color, bool Bold);

    private readonly List<Piece> _pieces = new();
    private readonly List<float> _lineWidths = new();
    private readonly List<int> _pieceLines = new();

    public IReadOnlyList<Piece> Pieces => _pieces;
    public int LineCount => _lineWidths.Count;
    public float LineHeight { get; private set; }
    public Vector2 Size { get; private set; }

    /// <param name="measure">Width of a text at the layout's size, bold or not.</param>
    public void Build(IReadOnlyList<TextRun> runs, Func<string, bool, float> measure, float textSize, float lineSpacing, float boxWidth, float boxHeight, bool wrap, TextAnchor anchor)
    {
        _pieces.Clear();
        _lineWidths.Clear();
        _pieceLines.Clear();
        float lineHeight = textSize * lineSpacing;
        LineHeight = lineHeight;
        var line = new List<(string Text, float X, float W, Color? Color, bool Bold, bool Space)>();
        float x = 0f;

        void EndLine()
        {
            // Spaces that end a wrapped line take no room.
            while (line.Count > 0 && line[^1].Space) line.RemoveAt(line.Count - 1);
            float width = line.Count == 0 ? 0f : line[^1].X + line[^1].W;
            int index = _lineWidths.Count;
            _lineWidths.Add(width);
            // Neighbours of one style are drawn as one text.
            var sb = new StringBuilder();
            for (int i = 0; i < line.Count; i++)
            {
                int start = i;
                sb.Clear().Append(line[i].Text);
                while (i + 1 < line.Count && line[i + 1].Color == line[start].Color && line[i + 1].Bold == line[start].Bold)
                    sb.Append(line[++i].Text);
                _pieces.Add(new Piece(sb.ToString(), new Vector2(line[start].X, index * lineHeight), line[start].Color, line[start].Bold));
                _pieceLines.Add(index);
            }
            line.Clear();
            x = 0f;
        }

        bool wrapped = false;
        foreach (var run in runs)
        {
            foreach (var token in Tokens(run.Text))
            {
                if (token == "\n") { EndLine(); wrapped = false; continue; }
                bool space = token[0] == ' ';
                // Spaces that would start a wrapped line are dropped with the break.
                if (space && wrapped && line.Count == 0) continue;
                float w = measure(token, run.Bold);
                if (wrap && !space && x + w > boxWidth && line.Exists(static p => !p.Space))
                {
                    EndLine();
                    wrapped = true;
                }
                line.Add((token, x, w, run.Color, run.Bold, space));
                x += w;
            }
        }
        EndLine();

        // The spacing goes between lines, not under the last one, so one line centres on its glyphs.
        float height = (_lineWidths.Count - 1) * lineHeight + textSize;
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

    /// <summary>Words, runs of spaces and newlines, in order.</summary>
    private static IEnumerable<string> Tokens(string text)
    {
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\r') { i++; continue; }
            if (c == '\n') { yield return "\n"; i++; continue; }
            int start = i;
            bool space = c == ' ';
            while (i < text.Length && text[i] != '\n' && text[i] != '\r' && (text[i] == ' ') == space) i++;
            yield return text[start..i];
        }
    }
}
