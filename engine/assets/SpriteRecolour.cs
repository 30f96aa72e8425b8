namespace Tumbleroll.Engine;

/// <summary>
/// Colours of a picture swapped for others as it is drawn: each pixel near one of the picture's
/// own colours (within <see cref="Reach"/>, straight-line distance over the 0..1 channels) moves
/// by the difference between that colour and its replacement, so shading and outlines keep their
/// shape. Pixels near none of them are left as they are. The window applies it when it makes the
/// sprite's texture; the headless host draws nothing and ignores it.
/// </summary>
public sealed class SpriteRecolour
{
    private readonly (Color From, Color To)[] _pairs;

    public SpriteRecolour(IEnumerable<(Color From, Color To)> pairs, float reach = 0.3f)
    {
        _pairs = pairs.ToArray();
        Reach = reach;
    }

    public float Reach { get; }

    public IReadOnlyList<(Color From, Color To)> Pairs => _pairs;

    public Color Apply(Color c)
    {
        int best = -1;
        float bestDistance = Reach * Reach;
        for (int i = 0; i < _pairs.Length; i++)
        {
            var f = _pairs[i].From;
            float dr = c.R - f.R, dg = c.G - f.G, db = c.B - f.B;
            float d = dr * dr + dg * dg + db * db;
            if (d > bestDistance) continue;
            bestDistance = d;
            best = i;
        }
        if (best < 0) return c;
        var (from, to) = _pairs[best];
        return new Color(Math.Clamp(c.R + to.R - from.R, 0f, 1f), Math.Clamp(c.G + to.G - from.G, 0f, 1f), Math.Clamp(c.B + to.B - from.B, 0f, 1f), c.A);
    }
}
