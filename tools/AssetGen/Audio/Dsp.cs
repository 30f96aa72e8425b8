/*
 * Computes sound one sample at a time. The oscillators hold no state: the caller advances a phase
 * through 0 to 1, and Saw and Pulse also take the phase step per sample, which PolyBlep needs to
 * round off their jumps. The filters keep their memory in struct fields, so each signal needs its
 * own mutable instance, run once per sample in time order.
 */
namespace Tumbleroll.AssetGen.Audio;

/// <summary>Small building blocks of the synthesizer: oscillators, envelopes, filters.</summary>
public static class Dsp
{
    public const float TwoPi = MathF.PI * 2;

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    /// <summary>Band-limited step correction, so saws and squares do not alias into hiss.</summary>
    public static float PolyBlep(float t, float dt)
    {
        // Just after the wrap this gives -1 rising to 0, so Saw at phase 0 yields -1 + 1 = 0,
        // midway through its jump.
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }
        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }
        return 0;
    }

    public static float Saw(float phase, float dt) => 2 * phase - 1 - PolyBlep(phase, dt);

    public static float Pulse(float phase, float dt, float width = 0.5f)
    {
        float v = phase < width ? 1 : -1;
        v += PolyBlep(phase, dt);
        // The falling edge sits at width, so its correction needs the phase measured from there,
        // wrapped back into 0 to 1.
        float p2 = phase - width;
        if (p2 < 0) p2 += 1;
        v -= PolyBlep(p2, dt);
        return v;
    }

    public static float Tri(float phase) => 4 * MathF.Abs(phase - 0.5f) - 1;

    /// <summary>Attack, decay to sustain, release after <paramref name="length"/>; t in seconds.</summary>
    public static float Adsr(float t, float length, float a, float d, float s, float r)
    {
        float v;
        if (t < a) v = t / a;
        else if (t < a + d) v = 1 - (1 - s) * (t - a) / d;
        else v = s;
        if (t > length)
        {
            // Release starts from the level reached at length, so a note let go during its attack
            // fades from there without a jump.
            float held = length < a ? length / a : length < a + d ? 1 - (1 - s) * (length - a) / d : s;
            v = held * MathF.Max(0, 1 - (t - length) / r);
        }
        return v;
    }

    /// <summary>A state-variable filter in trapezoidal form, stable at any cutoff and resonance.</summary>
    public struct Svf
    {
        private float _ic1, _ic2, _band;

        public float Low(float x, float cutoffHz, float q, float rate)
        {
            // The tangent grows without bound towards half the sample rate, hence the cap at 0.45
            // of it.
            float g = MathF.Tan(MathF.PI * Math.Clamp(cutoffHz, 10, rate * 0.45f) / rate);
            float k = 1 / MathF.Max(0.5f, q);
            float a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2;
            float v3 = x - _ic2;
            float v1 = a1 * _ic1 + a2 * v3;
            float v2 = _ic2 + a2 * _ic1 + a3 * v3;
            _ic1 = 2 * v1 - _ic1;
            _ic2 = 2 * v2 - _ic2;
            _band = v1;
            return v2;
        }

        public float Band(float x, float cutoffHz, float q, float rate)
        {
            // Low is run for its side effect on _band, so calling both for one sample would
            // advance the filter twice.
            Low(x, cutoffHz, q, rate);
            return _band;
        }
    }

    /// <summary>One-pole filters for gentle tone shaping.</summary>
    public struct OnePole
    {
        private float _y;

        public float Low(float x, float cutoffHz, float rate)
        {
            float a = 1 - MathF.Exp(-TwoPi * cutoffHz / rate);
            _y += a * (x - _y);
            return _y;
        }

        public float High(float x, float cutoffHz, float rate) => x - Low(x, cutoffHz, rate);
    }
}
