using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The race timer. For now only how the level loader arms it; the race work fills in the
/// counting, the colours and the end stars.
/// </summary>
public class Timer : Component
{
    /// <summary>Race time in seconds to the stars it earns (1 to 3).</summary>
    public delegate int StarsFunction(float time);

    public float time;
    public float maxTime;
    public StarsFunction? getStarsFromTime;

    public void reset(float time, StarsFunction getStars)
    {
        this.time = 0f;
        maxTime = time;
        getStarsFromTime = getStars;
    }
}
