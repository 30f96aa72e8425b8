using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>Input events for the headless host, each tied to the frame it happens in (1-based).</summary>
public sealed class InputScript
{
    private readonly List<(long Frame, Action<HeadlessHost> Act)> _events = new();
    private int _next;

    public InputScript At(long frame, Action<HeadlessHost> act)
    {
        _events.Add((frame, act));
        _events.Sort(static (a, b) => a.Frame.CompareTo(b.Frame));
        return this;
    }

    public InputScript Key(long frame, Key key, bool down) => At(frame, h => h.Runtime.Input.SetKey(key, down));

    /// <summary>Holds a key from one frame to another (released on the last).</summary>
    public InputScript Hold(long from, long to, Key key) => Key(from, key, true).Key(to, key, false);

    public InputScript Pointer(long frame, Vector2 position, bool down) => At(frame, h => h.Runtime.Input.SetMouse(position, down));

    public InputScript Press(long frame, string objectName) => At(frame, h => h.Press(objectName));

    internal void Apply(long frame, HeadlessHost host)
    {
        while (_next < _events.Count && _events[_next].Frame <= frame)
            _events[_next++].Act(host);
    }
}
