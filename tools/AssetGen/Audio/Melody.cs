namespace Tumbleroll.AssetGen.Audio;

/// <summary>
/// Writes tunes the way a songwriter sketches them: a rhythm cell repeated with a twist, stepwise
/// motion between chord tones on the strong beats, and a long note to close each phrase.
/// </summary>
public sealed class Melody
{
    private readonly Rng _rng;
    private readonly Score _score;
    private readonly (float Start, float Len)[][] _cells;
    private readonly (float Start, float Len)[][] _endings;
    private readonly int _lo, _hi;

    public Melody(Rng rng, Score score, (float, float)[][] cells, (float, float)[][] endings, int lo, int hi)
    {
        _rng = rng;
        _score = score;
        _cells = cells;
        _endings = endings;
        _lo = lo;
        _hi = hi;
    }

    /// <summary>A four-bar phrase as (beat in phrase, length, degree), written over the chords starting at <paramref name="bar"/>.</summary>
    public List<(float Beat, float Len, int Degree)> Phrase(int bar, bool closeOnTonic)
    {
        var r1 = _rng.Pick(_cells);
        var r2 = _rng.Pick(_cells);
        var end = _rng.Pick(_endings);
        var notes = new List<(float, float, int)>();
        int p = _rng.Int(_lo + 2, _hi - 2);
        var bar1 = Walk(r1, Chord(bar), ref p);
        var bar2 = Walk(r2, Chord(bar + 1), ref p);
        // The third bar answers the first: same rhythm and contour, moved to fit its chord.
        int shift = Chord(bar + 2).Degree - Chord(bar).Degree;
        if (shift > 3) shift -= 7;
        if (shift < -3) shift += 7;
        var bar3 = bar1.Select(n => (Start: n.Start, Len: n.Len, Deg: Fit(n.Deg + shift, Chord(bar + 2), n.Start))).ToList();
        p = bar3[^1].Deg;
        var bar4 = Walk(end, Chord(bar + 3), ref p);
        if (closeOnTonic)
        {
            // Close on the key note when the chord holds it, else on the chord's own root.
            var last = bar4[^1];
            var endChord = Chord(bar + 3);
            bool tonicFits = _score.IsChordTone(0, endChord);
            bar4[^1] = (last.Start, last.Len, Nearest(last.Deg, t => (((t - (tonicFits ? 0 : endChord.Degree)) % 7) + 7) % 7 == 0));
        }
        foreach (var (list, k) in new[] { (bar1, 0), (bar2, 1), (bar3, 2), (bar4, 3) })
            foreach (var n in list) notes.Add((k * 4 + n.Start, n.Len, n.Deg));
        return notes;
    }

    private Chord Chord(int bar) => _score.Chords[bar % _score.Bars];

    private List<(float Start, float Len, int Deg)> Walk((float Start, float Len)[] rhythm, Chord c, ref int p)
    {
        var outp = new List<(float, float, int)>();
        for (int i = 0; i < rhythm.Length; i++)
        {
            var (s, l) = rhythm[i];
            bool strong = s == 0 || s == 2 || l >= 1.5f;
            if (strong)
            {
                // Move to a chord tone, and only now and then stay on the note already sounding.
                int target = p + _rng.Pick(new[] { -3, -2, -1, 1, 2, 3, 0 });
                int q = Nearest(Math.Clamp(target, _lo, _hi), t => _score.IsChordTone(t, c));
                int here = p;
                if (q == p && _rng.Chance(0.7f)) q = Nearest(Math.Clamp(p + (_rng.Chance(0.5f) ? 2 : -2), _lo, _hi), t => _score.IsChordTone(t, c) && t != here);
                p = q;
            }
            else
            {
                float u = _rng.Float();
                int step = u < 0.4f ? 1 : u < 0.8f ? -1 : u < 0.9f ? 2 : -2;
                if (_rng.Chance(0.08f)) step *= 2;
                // Lean back towards the middle of the range so the line does not drift away.
                int mid = (_lo + _hi) / 2;
                if (p > mid + 3 && step > 0 && _rng.Chance(0.5f)) step = -step;
                if (p < mid - 3 && step < 0 && _rng.Chance(0.5f)) step = -step;
                p = Math.Clamp(p + step, _lo, _hi);
            }
            outp.Add((s, l, p));
        }
        return outp;
    }

    private int Fit(int deg, Chord c, float start) =>
        start == 0 || start == 2 ? Nearest(Math.Clamp(deg, _lo, _hi), t => _score.IsChordTone(t, c)) : Math.Clamp(deg, _lo, _hi);

    private int Nearest(int deg, Func<int, bool> ok)
    {
        for (int d = 0; d < 7; d++)
        {
            if (deg - d >= _lo - 2 && ok(deg - d) && (d == 0 || !_rng.Chance(0.5f) || !ok(deg + d))) return deg - d;
            if (ok(deg + d) && deg + d <= _hi + 2) return deg + d;
        }
        return deg;
    }

    /// <summary>Adds a phrase to a part at a bar, pitched over the chords it sits on.</summary>
    public void Place(Part part, List<(float Beat, float Len, int Degree)> phrase, int bar, int octave, float vel, float gate = 0.92f)
    {
        foreach (var (beat, len, deg) in phrase)
        {
            int b = bar + (int)(beat / 4);
            var c = Chord(b);
            // A phrase reused over other chords keeps its shape but lands its held and strong notes on chord tones.
            int d = deg;
            if ((beat % 2 == 0 || len >= 0.75f) && !_score.IsChordTone(d, c)) d = Nearest(d, t => _score.IsChordTone(t, c));
            float accent = beat % 4 == 0 ? 1.1f : beat % 1 == 0 ? 1f : 0.88f;
            part.Add(bar * 4 + beat, len * gate, _score.PitchOver(d, c) + 12 * octave, vel * accent * (0.94f + 0.12f * _rng.Float()));
        }
    }
}
