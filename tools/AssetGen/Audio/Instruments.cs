/*
 * Synthesizes one note at a time and adds it to a caller's buffer, so overlapping notes sum. Note
 * sizes the render as held time plus a tail chosen by voice, sets up fresh phases and filters,
 * then computes each sample in a switch on the voice and writes it scaled by velocity. Only the
 * random generator carries over between notes, so the order of calls decides the noise and
 * starting phases each note gets. Mixer therefore gives every part its own instance and plays its
 * notes in list order.
 */
namespace Tumbleroll.AssetGen.Audio;

/// <summary>Plays the voices of the band. Each note is rendered into a buffer, wrapping at the buffer's end
/// so a note ringing past the end of a loop sounds at its start.</summary>
public sealed class Instruments
{
    private readonly int _rate;
    private readonly Rng _rng;

    public Instruments(int rate, Rng rng)
    {
        _rate = rate;
        _rng = rng;
    }

    /// <summary>Renders one note at <paramref name="start"/> seconds; length is the held time.</summary>
    public void Note(float[] buf, Voice v, float start, float length, float midi, float vel, bool wrap)
    {
        // Seconds rendered beyond the held time. A tail shorter than the voice's release or decay
        // would cut the sound off with a click, so change the two together.
        float tail = v switch
        {
            Voice.Pad => 0.9f, Voice.Bell => 1.6f, Voice.EPiano => 1.2f, Voice.Pluck => 1.0f, Voice.Crash => 1.8f,
            Voice.Brass => 0.35f, Voice.Lead or Voice.SoftLead => 0.3f, Voice.Bass or Voice.SubBass => 0.12f, _ => 0.5f,
        };
        int n = (int)((length + tail) * _rate);
        // Notes start on a whole sample: at 32000 Hz, a start of 0.5 s is sample 16000.
        int s0 = (int)MathF.Round(start * _rate);
        float f = Dsp.MidiToHz(midi), dt = f / _rate;
        var svf = new Dsp.Svf();
        var svf2 = new Dsp.Svf();
        var hp = new Dsp.OnePole();
        // Random starting phases keep the detuned oscillators from lining up the same way on each
        // note. Both numbers are drawn for every voice, used or not, so removing a draw shifts all
        // later randomness.
        float ph = 0, ph2 = _rng.Float(), ph3 = _rng.Float();
        float[]? ks = null;
        int ksi = 0;
        float ksPrev = 0;
        if (v == Voice.Pluck)
        {
            // A plucked string as a loop of noise one period long: at 32000 Hz, a 440 Hz note gets
            // 72 samples. The floor of two keeps very high notes from making an empty loop.
            ks = new float[Math.Max(2, (int)(_rate / f))];
            for (int i = 0; i < ks.Length; i++) ks[i] = _rng.Float() * 2 - 1;
        }
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)_rate;
            float x;
            switch (v)
            {
                case Voice.Pluck:
                {
                    float cur = ks![ksi];
                    // Averaging neighbours dulls the loop a little on each pass, and the 0.996
                    // makes it die away, as a real string loses its highs first.
                    float nxt = 0.5f * (cur + ksPrev) * 0.996f;
                    ksPrev = cur;
                    ks[ksi] = nxt;
                    if (++ksi == ks.Length) ksi = 0;
                    // Full level until 0.05 s after the held time, then a straight fade that
                    // reaches silence 0.3 s later, well inside the 1 s tail.
                    x = svf.Low(cur, 2400 + 2000 * vel, 0.7f, _rate) * 1.2f * MathF.Min(1, MathF.Max(0, 1 - (t - length - 0.05f) / 0.3f));
                    break;
                }
                case Voice.EPiano:
                {
                    // The modulation depth drops from 1.85 to 0.25, which makes a bright strike
                    // that mellows into a nearly pure tone.
                    float idx = 1.6f * MathF.Exp(-t * 4) + 0.25f;
                    float mod = MathF.Sin(Dsp.TwoPi * f * t) * idx;
                    x = MathF.Sin(Dsp.TwoPi * f * t + mod) * MathF.Exp(-t * 1.6f);
                    // A faint seventh harmonic that is gone within a fraction of a second adds the
                    // metallic tick of the hammer.
                    x += 0.15f * MathF.Sin(Dsp.TwoPi * f * 7 * t) * MathF.Exp(-t * 18);
                    x *= Dsp.Adsr(t, length, 0.003f, 0.1f, 1f, 0.25f) * 0.6f;
                    break;
                }
                case Voice.Bell:
                    // The partials at 2.76 and 5.4 times the pitch are not whole multiples, which
                    // gives the metallic colour, and the higher ones die sooner. The held time
                    // does not shape the decay, it only lengthens the render.
                    x = (MathF.Sin(Dsp.TwoPi * f * t) * MathF.Exp(-t * 2.2f)
                        + 0.45f * MathF.Sin(Dsp.TwoPi * f * 2.76f * t) * MathF.Exp(-t * 4.5f)
                        + 0.22f * MathF.Sin(Dsp.TwoPi * f * 5.4f * t) * MathF.Exp(-t * 9f)) * MathF.Min(1, t / 0.002f) * 0.5f;
                    break;
                case Voice.Lead:
                case Voice.SoftLead:
                {
                    // Vibrato of half a percent either way, absent for the first 0.15 s and at
                    // full depth from 0.4 s, so short notes stay straight.
                    float vib = 1 + 0.005f * MathF.Sin(Dsp.TwoPi * 5.5f * t) * MathF.Min(1, MathF.Max(0, (t - 0.15f) * 4));
                    float d = dt * vib;
                    ph += d;
                    if (ph >= 1) ph -= 1;
                    // The oscillators get the vibrato's own step d, not dt, so the edge correction
                    // matches the phase's real speed.
                    float raw = v == Voice.Lead ? 0.55f * Dsp.Saw(ph, d) + 0.45f * Dsp.Pulse(ph, d, 0.3f) : 0.7f * Dsp.Tri(ph) + 0.3f * Dsp.Pulse(ph, d, 0.5f);
                    float cut = v == Voice.Lead ? 1800 + 3200 * MathF.Exp(-t * 5) : 1600 + 1200 * MathF.Exp(-t * 6);
                    x = svf.Low(raw, cut, 0.9f, _rate) * Dsp.Adsr(t, length, 0.01f, 0.12f, 0.75f, 0.12f) * 0.42f;
                    break;
                }
                case Voice.Brass:
                {
                    ph += dt;
                    if (ph >= 1) ph -= 1;
                    // The second saw runs about 7 cents sharp, and the slow beating between the
                    // two thickens the tone.
                    ph2 += dt * 1.004f;
                    if (ph2 >= 1) ph2 -= 1;
                    float raw = Dsp.Saw(ph, dt) + Dsp.Saw(ph2, dt * 1.004f);
                    float env = Dsp.Adsr(t, length, 0.04f, 0.2f, 0.8f, 0.2f);
                    // The envelope drives both loudness and cutoff, so louder notes are also
                    // brighter: up to 3100 Hz at full velocity.
                    x = svf.Low(raw, 500 + 2600 * env * vel, 1.1f, _rate) * env * 0.28f;
                    break;
                }
                case Voice.Pad:
                case Voice.Stab:
                {
                    float sum = 0;
                    ph += dt * 0.997f; if (ph >= 1) ph -= 1;
                    ph2 += dt * 1.003f; if (ph2 >= 1) ph2 -= 1;
                    ph3 += dt * 0.5f; if (ph3 >= 1) ph3 -= 1;
                    sum = Dsp.Saw(ph, dt) + Dsp.Saw(ph2, dt) + 0.5f * Dsp.Tri(ph3);
                    // The pad's filter sweep follows start + t rather than t, so the notes of a
                    // chord and those after it share one four-second cycle.
                    if (v == Voice.Pad)
                        x = svf.Low(sum, 900 + 300 * MathF.Sin(Dsp.TwoPi * 0.25f * (start + t)), 0.8f, _rate) * Dsp.Adsr(t, length, 0.35f, 0.3f, 0.85f, 0.6f) * 0.16f;
                    else
                        x = svf.Low(sum, 600 + 3000 * MathF.Exp(-t * 12), 1.2f, _rate) * Dsp.Adsr(t, length, 0.005f, 0.08f, 0.4f, 0.08f) * 0.22f;
                    break;
                }
                case Voice.Bass:
                {
                    ph += dt; if (ph >= 1) ph -= 1;
                    float raw = 0.6f * Dsp.Saw(ph, dt) + 0.6f * MathF.Sin(Dsp.TwoPi * ph);
                    x = svf.Low(raw, 220 + 1400 * MathF.Exp(-t * 14) * vel, 1.3f, _rate) * Dsp.Adsr(t, length, 0.004f, 0.1f, 0.8f, 0.06f) * 0.55f;
                    break;
                }
                case Voice.SubBass:
                {
                    ph += dt; if (ph >= 1) ph -= 1;
                    x = (MathF.Sin(Dsp.TwoPi * ph) + 0.15f * MathF.Sin(Dsp.TwoPi * 2 * ph)) * Dsp.Adsr(t, length, 0.008f, 0.2f, 0.8f, 0.08f) * 0.5f;
                    break;
                }
                case Voice.Kick:
                {
                    // Pitch falls from 155 Hz towards 45 Hz and the MIDI note is ignored. Summing
                    // the phase step by step keeps the wave continuous while the frequency moves.
                    float fr = 45 + 110 * MathF.Exp(-t * 30);
                    ph += fr / _rate; if (ph >= 1) ph -= 1;
                    x = MathF.Sin(Dsp.TwoPi * ph) * MathF.Exp(-t * 7) * 0.9f + (t < 0.004f ? (_rng.Float() - 0.5f) * 0.4f : 0);
                    if (t > 0.45f) x = 0;
                    break;
                }
                case Voice.Snare:
                {
                    float noise = _rng.Float() * 2 - 1;
                    x = svf.Band(noise, 3200, 0.9f, _rate) * MathF.Exp(-t * 16) * 0.9f + MathF.Sin(Dsp.TwoPi * 185 * t) * MathF.Exp(-t * 28) * 0.5f;
                    if (t > 0.4f) x = 0;
                    break;
                }
                case Voice.Clap:
                {
                    float noise = _rng.Float() * 2 - 1;
                    float env = 0;
                    // Three bursts 11 ms apart imitate several hands: the first two die fast (90)
                    // and the last rings on (14). Taking the largest keeps the overlap from adding
                    // up.
                    for (int k = 0; k < 3; k++) { float tk = t - k * 0.011f; if (tk >= 0) env = MathF.Max(env, MathF.Exp(-tk * (k == 2 ? 14 : 90))); }
                    x = svf.Band(noise, 1500, 1.5f, _rate) * env * 1.2f;
                    if (t > 0.4f) x = 0;
                    break;
                }
                case Voice.Hat:
                case Voice.OpenHat:
                case Voice.Shaker:
                {
                    float noise = _rng.Float() * 2 - 1;
                    float decay = v == Voice.Hat ? 55 : v == Voice.OpenHat ? 9 : 30;
                    // Only the shaker fades in, over 10 ms, which turns the tick of a hat into a
                    // soft swish.
                    x = hp.High(noise, v == Voice.Shaker ? 5000 : 7500, _rate) * MathF.Exp(-t * decay) * (v == Voice.Shaker ? MathF.Min(1, t / 0.01f) * 0.5f : 0.8f);
                    if (t > 0.5f) x = 0;
                    break;
                }
                case Voice.Tom:
                {
                    // Starts at 1.6 times the note's pitch and settles onto it, so unlike the kick
                    // it follows the MIDI note.
                    float fr = f * (1 + 0.6f * MathF.Exp(-t * 20));
                    ph += fr / _rate; if (ph >= 1) ph -= 1;
                    x = MathF.Sin(Dsp.TwoPi * ph) * MathF.Exp(-t * 8) * 0.7f;
                    if (t > 0.5f) x = 0;
                    break;
                }
                case Voice.Riser:
                {
                    // A noise swell whose band climbs through the held time, to lift into the next section.
                    float u = Math.Clamp(t / length, 0, 1);
                    float noise = _rng.Float() * 2 - 1;
                    // The band climbs by equal ratios, from 300 Hz through about 1640 Hz at
                    // halfway to 9000 Hz, while loudness grows with the square of u. A 50 ms fade
                    // after the held time avoids a click.
                    x = svf.Band(noise, 300 * MathF.Pow(30, u), 2.5f, _rate) * u * u * (t > length ? MathF.Max(0, 1 - (t - length) / 0.05f) : 1) * 0.8f;
                    break;
                }
                default:
                {
                    // Crash lands here, as does any voice without a case of its own.
                    float noise = _rng.Float() * 2 - 1;
                    x = svf2.Band(hp.High(noise, 5000, _rate), 7000, 0.6f, _rate) * MathF.Exp(-t * 2.2f) * 0.35f;
                    break;
                }
            }
            int k2 = s0 + i;
            // With wrap, the tail continues at the buffer's start; without it, this break leaves
            // the sample loop at the buffer's end. A negative start stays negative after the
            // remainder, so those samples are skipped below.
            if (wrap) k2 %= buf.Length;
            else if (k2 >= buf.Length) break;
            if (k2 >= 0) buf[k2] += x * vel;
        }
    }
}
