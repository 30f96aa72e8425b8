namespace Tumbleroll.Engine;

/// <summary>Decides the frames a window host runs in place of its clock (see <see cref="FramePacing.Pacer"/>).</summary>
public interface IFramePacer
{
    /// <summary>
    /// Writes the steps of the frames to run for <paramref name="realStep"/> seconds of real time into
    /// <paramref name="steps"/> and returns how many (1 or more; a step of 0 runs a frame in which no time passes).
    /// </summary>
    int Frames(float realStep, Span<float> steps);
}
