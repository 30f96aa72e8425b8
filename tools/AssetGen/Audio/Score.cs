namespace Tumbleroll.AssetGen.Audio;

/// <summary>A looping piece: tempo, key, one chord per bar, and its parts.</summary>
public sealed class Score
{
    public static readonly int[] Major = [0, 2, 4, 5, 7, 9, 11];
    public static readonly int[] Minor = [0, 2, 3, 5, 7, 8, 10];

    public Score(float bpm, int root, bool minor, Chord[] chords)
    {
        Bpm = bpm;
        Root = root;
        Scale = minor ? Minor : Major;
        Chords = chords;
    }

    public float Bpm { get; }
    public int Root { get; }
    public int[] Scale { get; }
    public Chord[] Chords { get; }
    public int Bars => Chords.Length;
    public float Seconds => Bars * 4 * 60f / Bpm;
    public List<Part> Parts { get; } = new();

    public Part NewPart(string name, Voice voice, float gain, float send, float echoBeats = 0, float echoFeedback = 0)
    {
        var p = new Part(name, voice, gain, send) { EchoBeats = echoBeats, EchoFeedback = echoFeedback };
        Parts.Add(p);
        return p;
    }

    /// <summary>The pitch of a scale degree (0 = the root; 7 = an octave up; negative goes down).</summary>
    public int Pitch(int degree)
    {
        int oct = (int)MathF.Floor(degree / 7f);
        int d = degree - oct * 7;
        return Root + oct * 12 + Scale[d];
    }

    /// <summary>The pitch of a melody degree over a bar's chord (a raised leading note under a major dominant).</summary>
    public int PitchOver(int degree, Chord c)
    {
        int p = Pitch(degree);
        if (c.RaiseThird && (((degree - (c.Degree + 2)) % 7) + 7) % 7 == 0) p += 1;
        return p;
    }

    /// <summary>The chord's tones as scale degrees, from its root upwards.</summary>
    public static int[] Tones(Chord c) => c.Seventh ? [c.Degree, c.Degree + 2, c.Degree + 4, c.Degree + 6] : [c.Degree, c.Degree + 2, c.Degree + 4];

    public bool IsChordTone(int degree, Chord c) => Tones(c).Any(t => ((t - degree) % 7 + 7) % 7 == 0);

    /// <summary>Chord pitches voiced near a centre pitch, for smooth movement from chord to chord.</summary>
    public int[] Voicing(Chord c, int centre)
    {
        var pcs = Tones(c).Select(d => PitchOver(d, c)).ToArray();
        var notes = new List<int>();
        foreach (var p in pcs)
        {
            int q = p;
            while (q < centre - 6) q += 12;
            while (q >= centre + 6) q -= 12;
            notes.Add(q);
        }
        notes.Sort();
        return notes.ToArray();
    }
}
