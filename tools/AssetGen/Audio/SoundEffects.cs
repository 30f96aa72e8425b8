/*
 * Synthesises each effect as a float buffer and hands it to the output as a WAV. Make runs the
 * names in parallel: for each it creates a random source, lets Render fill a new buffer, has
 * Finish fade and level it, then writes the result. Render mixes notes from Instruments, noise
 * from AddSweep and waveforms computed sample by sample. Each effect has its own buffer and random
 * source, so the parallel bodies share just the Output.
 */
namespace Tumbleroll.AssetGen.Audio;

/// <summary>The thirteen sound effects, named as the game asks for them.</summary>
public static class SoundEffects
{
    public const int Rate = 44100;

    /// <summary>
    /// A name serves as the file stem, the random key and the selector in Render and Use, so
    /// renaming one touches all of these. A name without its own case in Render gets the laser
    /// sound, with no error.
    /// </summary>
    public static readonly string[] Names =
        ["Click", "Go", "Countdown", "PreWin", "Win", "Star1", "Star2", "Star3", "Start", "Boost", "BoostReady", "HitEnemy", "Laser"];

    public static void Make(Output o, int seed)
    {
        Parallel.ForEach(Names, name =>
        {
            // Keyed by seed and name instead of drawn from a shared source, so the order in which
            // threads run can't change a sound.
            var rng = Rng.For(seed, "sfx-" + name);
            var x = Render(name, rng);
            Finish(x);
            o.File($"Sounds/{name}.wav", Use(name), AudioFiles.Wav(x, Rate), $"{x.Length / (float)Rate:0.00} s, {Rate} Hz mono 16-bit");
        });
    }

    private static string Use(string name) => name switch
    {
        "Click" => "button press",
        "Go" => "start of the race",
        "Countdown" => "each countdown step",
        "PreWin" => "entering the slow-motion finish",
        "Win" => "the win",
        "Star1" => "first star revealed",
        "Star2" => "second star revealed",
        "Star3" => "third star revealed",
        "Start" => "ready jingle",
        "Boost" => "the ball's dash",
        "BoostReady" => "boost available again",
        "HitEnemy" => "an enemy or wall hit, the ball's death",
        _ => "a laser switching on",
    };

    private static float[] Render(string name, Rng rng)
    {
        var ins = new Instruments(Rate, rng);
        float[] Buf(float s) => new float[(int)(s * Rate)];
        switch (name)
        {
            case "Click":
            {
                var x = Buf(0.08f);
                for (int i = 0; i < x.Length; i++)
                {
                    float t = i / (float)Rate;
                    // The phase is 1500t - 6000t², and pitch is its slope, 1500 - 12000t: 1500 Hz
                    // at the start, 540 Hz at 0.08 s. The noise term decays much faster than the
                    // tone, so it colours just the attack.
                    x[i] = MathF.Sin(Dsp.TwoPi * (1500 - 6000 * t) * t) * MathF.Exp(-t * 70) * 0.8f + (rng.Float() - 0.5f) * MathF.Exp(-t * 600) * 0.5f;
                }
                return x;
            }
            case "Countdown":
            {
                var x = Buf(0.35f);
                ins.Note(x, Voice.Bell, 0, 0.1f, 81, 0.9f, false);
                ins.Note(x, Voice.SoftLead, 0, 0.12f, 69, 0.8f, false);
                return x;
            }
            case "Go":
            {
                var x = Buf(1.1f);
                // The countdown beeps on A; the start answers with an A major chord an octave up.
                foreach (var (m, d) in new[] { (69f, 0f), (73f, 0.04f), (76f, 0.08f), (81f, 0.12f) })
                {
                    ins.Note(x, Voice.Bell, d, 0.3f, m + 12, 0.6f, false);
                    ins.Note(x, Voice.Brass, d, 0.45f, m - 12, 0.7f, false);
                }
                AddSweep(x, rng, 0, 0.6f, 800, 6000, 0.25f);
                return x;
            }
            case "Start":
            {
                var x = Buf(0.8f);
                ins.Note(x, Voice.Bell, 0, 0.2f, 79, 0.8f, false);
                ins.Note(x, Voice.Bell, 0.14f, 0.3f, 86, 0.8f, false);
                AddSweep(x, rng, 0, 0.3f, 500, 3000, 0.15f);
                return x;
            }
            case "PreWin":
            {
                var x = Buf(1.4f);
                for (int i = 0; i < x.Length; i++)
                {
                    float t = i / (float)Rate;
                    // The phase is the integral of 300 * 2^(2.2t), so the pitch climbs 2.2 octaves
                    // a second, from 300 Hz to about 2540 Hz at 1.4 s. This assigns instead of
                    // adding, so it has to run before the bells or it would wipe them.
                    x[i] = MathF.Sin(Dsp.TwoPi * 300 * (MathF.Pow(2, t * 2.2f) - 1) / (2.2f * MathF.Log(2))) * MathF.Min(1, t * 4) * MathF.Max(0, 1 - t / 1.4f) * 0.35f;
                }
                for (int k = 0; k < 9; k++) ins.Note(x, Voice.Bell, 0.1f + k * 0.11f, 0.1f, 84 + k * 2 + rng.Int(0, 2), 0.35f, false);
                return x;
            }
            case "Win":
            {
                var x = Buf(2.2f);
                float[] line = [72, 76, 79, 84];
                // Notes start 0.12 s apart, so the fourth, held one falls at 0.36 s. The pad,
                // bells, crash and kick below start at that same time; a change of spacing must
                // move them too.
                for (int k = 0; k < line.Length; k++) ins.Note(x, Voice.Brass, k * 0.12f, k == 3 ? 0.9f : 0.1f, line[k], 0.9f, false);
                foreach (var m in new float[] { 60, 64, 67, 72 }) ins.Note(x, Voice.Pad, 0.36f, 1.0f, m, 0.9f, false);
                for (int k = 0; k < 6; k++) ins.Note(x, Voice.Bell, 0.36f + k * 0.07f, 0.1f, 84 + new[] { 0, 4, 7, 12, 16, 19 }[k], 0.4f, false);
                ins.Note(x, Voice.Crash, 0.36f, 0.5f, 60, 0.6f, false);
                ins.Note(x, Voice.Kick, 0.36f, 0.2f, 36, 0.8f, false);
                return x;
            }
            case "Star1":
            case "Star2":
            case "Star3":
            {
                // The last digit gives k from 0 to 2, and k raises the pitch and adds sparkle:
                // Star1 has root 76 and 3 random bells, Star3 has root 84 and 7.
                int k = name[^1] - '1';
                var x = Buf(1.2f);
                float root = 76 + new[] { 0, 3, 8 }[k];
                ins.Note(x, Voice.Bell, 0, 0.2f, root, 0.9f, false);
                ins.Note(x, Voice.Bell, 0.06f, 0.2f, root + 7, 0.6f, false);
                ins.Note(x, Voice.Bell, 0.12f, 0.2f, root + 12, 0.5f + k * 0.1f, false);
                for (int j = 0; j < 3 + k * 2; j++) ins.Note(x, Voice.Bell, 0.15f + j * 0.05f, 0.05f, root + 19 + rng.Int(0, 5), 0.15f, false);
                return x;
            }
            case "Boost":
            {
                var x = Buf(0.6f);
                AddSweep(x, rng, 0, 0.55f, 400, 5000, 0.9f);
                for (int i = 0; i < x.Length; i++)
                {
                    float t = i / (float)Rate;
                    // Added on top of the sweep already in the buffer. The slope of the phase is
                    // 180 + 1800t, so the pitch rises from 180 Hz to 1260 Hz at 0.6 s.
                    x[i] += MathF.Sin(Dsp.TwoPi * (180 * t + 900 * t * t)) * MathF.Exp(-t * 6) * 0.3f;
                }
                return x;
            }
            case "BoostReady":
            {
                var x = Buf(0.6f);
                ins.Note(x, Voice.Bell, 0, 0.08f, 84, 0.8f, false);
                ins.Note(x, Voice.Bell, 0.09f, 0.2f, 91, 0.8f, false);
                ins.Note(x, Voice.SoftLead, 0.09f, 0.1f, 79, 0.4f, false);
                return x;
            }
            case "HitEnemy":
            {
                var x = Buf(0.45f);
                var svf = new Dsp.Svf();
                for (int i = 0; i < x.Length; i++)
                {
                    float t = i / (float)Rate;
                    // The pitch is 160 - 240t, falling from 160 Hz to 52 Hz at the end of the
                    // buffer.
                    float body = MathF.Sin(Dsp.TwoPi * (160 * t - 120 * t * t)) * MathF.Exp(-t * 12);
                    float crunch = svf.Band(rng.Float() * 2 - 1, 1400 - 1600 * t, 1.2f, Rate) * MathF.Exp(-t * 20);
                    x[i] = MathF.Tanh((body + crunch * 1.4f) * 1.8f) * 0.7f;
                }
                return x;
            }
            default:
            {
                var x = Buf(0.7f);
                float ph = 0;
                var svf = new Dsp.Svf();
                for (int i = 0; i < x.Length; i++)
                {
                    float t = i / (float)Rate;
                    float f = 200 + 1600 * MathF.Exp(-t * 18) + 30 * MathF.Sin(Dsp.TwoPi * 40 * t);
                    float dt = f / Rate;
                    // Because the pitch moves, the phase is summed step by step in cycles. At most
                    // about 1830 Hz gives a step near 0.04, so one subtraction is enough to keep
                    // it below 1.
                    ph += dt;
                    if (ph >= 1) ph -= 1;
                    float buzz = Dsp.Saw(ph, dt) * 0.6f + Dsp.Pulse(ph, dt, 0.25f) * 0.4f;
                    x[i] = svf.Low(buzz, 3500, 2f, Rate) * MathF.Min(1, t / 0.003f) * MathF.Exp(-t * 4.5f) * 0.55f;
                }
                return x;
            }
        }
    }

    /// <summary>A noise whoosh whose band sweeps from f0 to f1.</summary>
    private static void AddSweep(float[] x, Rng rng, float start, float length, float f0, float f1, float gain)
    {
        var svf = new Dsp.Svf();
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        for (int i = 0; i < n && s0 + i < x.Length; i++)
        {
            float u = i / (float)n;
            // Equal steps of u give equal musical intervals: 800 to 6000 Hz passes about 2190 Hz
            // halfway, not 3400. Both ends must be above zero for the ratio to work.
            float f = f0 * MathF.Pow(f1 / f0, u);
            x[s0 + i] += svf.Band(rng.Float() * 2 - 1, f, 1.5f, Rate) * MathF.Sin(MathF.PI * u) * gain;
        }
    }

    /// <summary>Peak to -1 dBFS with tiny fades, so no effect clicks or clips.</summary>
    private static void Finish(float[] x)
    {
        int fade = Rate / 200;
        // Ramps the last 220 samples (5 ms) down to exactly zero at the final one. It runs before
        // the peak is measured, so the gain fits what is left after the fade.
        for (int i = 0; i < fade && i < x.Length; i++) x[x.Length - 1 - i] *= i / (float)fade;
        float peak = x.Max(MathF.Abs);
        // A silent buffer stays as it is, since the gain would divide by zero.
        if (peak <= 0) return;
        float g = 0.89f / peak;
        for (int i = 0; i < x.Length; i++) x[i] *= g;
    }
}
