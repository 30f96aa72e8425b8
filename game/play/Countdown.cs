using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>The three-second countdown before a race.</summary>
public class Countdown : Component
{
    public delegate void countdownCallback();

    public void init(countdownCallback cb, float seconds) { _ = cb; _ = seconds; }
}
