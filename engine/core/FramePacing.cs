namespace Tumbleroll.Engine;

/// <summary>
/// How long the frames a window host runs are. Real time is cut into whole ticks of
/// 1/<see cref="TicksPerSecond"/> s (what a frame leaves over is carried to the next), so a ride's
/// frames can be written down in a few bits and run again to the same float sums. A
/// <see cref="Pacer"/> (a replay being watched) takes the frames over from the clock.
/// </summary>
public sealed class FramePacing
{
    /// <summary>Ticks in a second: a whole number of them in a frame at 30, 60, 120, 144 and 240 Hz, and in a physics step.</summary>
    public const int TicksPerSecond = 1440;

    /// <summary>The most frames one host frame may run (a pacer asked for more gets this many).</summary>
    public const int MaxFramesPerHostFrame = 8;

    private float _carry;

    /// <summary>When set, decides the frames of every host frame instead of the clock.</summary>
    public IFramePacer? Pacer { get; set; }

    /// <summary>A step of whole ticks as a float, the same on every machine.</summary>
    public static float StepOf(int ticks) => ticks / (float)TicksPerSecond;

    /// <summary>The whole ticks a step is, or −1 when it is not on the grid of ticks.</summary>
    public static int TicksOf(float step)
    {
        if (!(step >= 0f) || step > 60f) return -1;
        int ticks = (int)MathF.Round(step * TicksPerSecond);
        return StepOf(ticks) == step ? ticks : -1;
    }

    /// <summary>
    /// The frames to run for <paramref name="realStep"/> seconds of real time, their steps written to
    /// <paramref name="steps"/> (at least <see cref="MaxFramesPerHostFrame"/> long); always one or more.
    /// </summary>
    public int Frames(float realStep, Span<float> steps)
    {
        if (Pacer is { } pacer)
        {
            int n = Math.Clamp(pacer.Frames(realStep, steps[..MaxFramesPerHostFrame]), 1, MaxFramesPerHostFrame);
            return n;
        }
        steps[0] = Quantize(realStep);
        return 1;
    }

    /// <summary>The real step rounded to whole ticks; the difference is carried to the next frame.</summary>
    public float Quantize(float realStep)
    {
        if (!(realStep > 0f)) realStep = 0f;
        float wanted = realStep + _carry;
        int ticks = Math.Max(0, (int)MathF.Round(wanted * TicksPerSecond));
        float step = StepOf(ticks);
        // A carry of more than a frame would only come from a stall; it is dropped, not paid back.
        _carry = Math.Clamp(wanted - step, -0.05f, 0.05f);
        return step;
    }
}
