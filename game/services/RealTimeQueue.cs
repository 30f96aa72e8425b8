namespace Tumbleroll;

/// <summary>
/// Calls waiting on real time, run on the main thread by whoever steps the queue once a frame:
/// how our stand-in services answer "later", as the services of a phone would.
/// </summary>
public sealed class RealTimeQueue
{
    // Room for the calls a scene's services make at once, so the frame they fall due in does not grow a list.
    private readonly List<(float Left, Action Run)> _waiting = new(8);
    private readonly List<Action> _due = new(8);

    /// <summary>Runs <paramref name="action"/> at the first step after <paramref name="seconds"/> real seconds.</summary>
    public void After(float seconds, Action action) => _waiting.Add((seconds, action));

    public void Step(float realSeconds)
    {
        if (_waiting.Count == 0) return;
        int keep = 0;
        for (int i = 0; i < _waiting.Count; i++)
        {
            var (left, run) = _waiting[i];
            left -= realSeconds;
            if (left <= 1e-5f) _due.Add(run);
            else _waiting[keep++] = (left, run);
        }
        _waiting.RemoveRange(keep, _waiting.Count - keep);
        // Taken out first, so a call may queue another.
        for (int i = 0; i < _due.Count; i++) _due[i]();
        _due.Clear();
    }
}
