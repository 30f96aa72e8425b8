namespace Tumbleroll.AssetGen.Audio;

/// <summary>
/// Renders a score into one seamless loop: every note wraps around the loop's end, and the echo
/// and reverb run over the loop twice so their tails carry from the end into the start.
/// </summary>
public static class Mixer
{
    public static float[] Render(Score score, int rate, int seed, string name)
    {
        int n = (int)MathF.Round(score.Seconds * rate);
        float spb = 60f / score.Bpm;
        var dry = new float[n];
        var send = new float[n];
        var rendered = new float[score.Parts.Count][];
        Parallel.For(0, score.Parts.Count, i =>
        {
            var part = score.Parts[i];
            var ins = new Instruments(rate, Rng.For(seed, name + "/" + part.Name));
            var buf = new float[n];
            foreach (var (beat, len, midi, vel) in part.Notes)
                ins.Note(buf, part.Voice, beat * spb, len * spb, midi, vel, wrap: true);
            if (part.EchoBeats > 0) buf = Echo(buf, (int)(part.EchoBeats * spb * rate), part.EchoFeedback);
            rendered[i] = buf;
        });
        for (int i = 0; i < score.Parts.Count; i++)
        {
            var p = score.Parts[i];
            var b = rendered[i];
            for (int k = 0; k < n; k++)
            {
                dry[k] += b[k] * p.Gain;
                send[k] += b[k] * p.Gain * p.Send;
            }
        }
        var wet = Reverb.Loop(send, rate);
        for (int k = 0; k < n; k++) dry[k] += wet[k] * 0.9f;
        DcBlock(dry, rate);
        Master(dry);
        return dry;
    }

    private static float[] Echo(float[] x, int delay, float feedback)
    {
        int n = x.Length;
        var y = new float[n];
        // Two rounds make the echo circular: what sounds past the end comes back at the start.
        for (int round = 0; round < 3; round++)
            for (int i = 0; i < n; i++)
            {
                int j = i - delay;
                if (j < 0) j += n;
                y[i] = x[i] + y[j] * feedback;
            }
        return y;
    }

    private static void DcBlock(float[] x, int rate)
    {
        var hp = new Dsp.OnePole();
        for (int i = 0; i < x.Length; i++) hp.High(x[i], 20, rate);
        for (int i = 0; i < x.Length; i++) x[i] = hp.High(x[i], 20, rate);
    }

    /// <summary>Level to a steady loudness, then a soft knee that keeps every peak under 0.9 of full scale, with room for the encoder.</summary>
    private static void Master(float[] x)
    {
        var abs = x.Select(MathF.Abs).ToArray();
        Array.Sort(abs);
        float p999 = abs[(int)(abs.Length * 0.999)];
        float g = p999 > 0 ? 0.68f / p999 : 1;
        const float knee = 0.68f, room = 0.2f;
        for (int i = 0; i < x.Length; i++)
        {
            float v = x[i] * g, a = MathF.Abs(v);
            if (a > knee) v = MathF.Sign(v) * (knee + room * MathF.Tanh((a - knee) / room));
            x[i] = v;
        }
    }
}
