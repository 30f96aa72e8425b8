using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Tumbleroll.Engine;

/// <summary>
/// Writes what a player does as an input script that <see cref="InputScriptPlayer"/> plays back:
/// keys with how long they were held, a press and release in place on a control as a click on its
/// path, any other pointer gesture as a drag, typed text, and a quit when the recording ends. The
/// host calls <see cref="AfterFrame"/> after each frame's updates. Lines are written in time order
/// as soon as no earlier step is still held.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    // A drag keeps a point about this often; the player shares its time out evenly between them.
    private const double PointEvery = 1.0 / 30.0;

    private readonly GameRuntime _runtime;
    private readonly TextWriter _writer;
    private readonly List<Pending> _pending = new();
    private readonly Dictionary<Key, Pending> _keys = new();
    private Pending? _pointer;
    private Vector2 _pressedAt;
    private string? _pressedControl;
    private double _lastPoint;
    private double? _start;
    private double _now;
    private bool _disposed;

    public InputRecorder(GameRuntime runtime, TextWriter writer)
    {
        _runtime = runtime;
        _writer = writer;
    }

    /// <summary>Records into a file (created or overwritten).</summary>
    public static InputRecorder ToFile(GameRuntime runtime, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new InputRecorder(runtime, new StreamWriter(RegularFile.OpenWrite(path), new UTF8Encoding(false)) { AutoFlush = true });
    }

    /// <summary>Reads this frame's input; call after the frame's updates and before its end.</summary>
    public void AfterFrame()
    {
        var time = _runtime.Time;
        double frameStart = time.UnscaledTime - time.UnscaledDeltaTime;
        _start ??= frameStart;
        _now = frameStart - _start.Value;
        var input = _runtime.Input;

        foreach (var key in Input.EveryKey)
        {
            if (input.RawKeyDown(key)) _keys[key] = Open(w => w.WriteString("key", key.ToString()));
            else if (input.RawKeyUp(key) && _keys.Remove(key, out var held)) held.Close(_now, (w, length) => w.WriteNumber("hold", Round(length)));
        }

        if (input.PointerPressed) PointerDown(input.PointerPosition);
        else if (_pointer != null && input.PointerHeld) PointerMove(input.PointerPosition);
        else if (_pointer != null && input.PointerReleased) PointerUp(input.PointerPosition);

        // Keys make characters too; only what a text field took is typing (a played text needs a field).
        var typed = input.TypedText + input.PastedText;
        if (typed.Length > 0 && UIEventSystem.For(_runtime).Focused != null) Open(w => w.WriteString("text", typed)).Close(_now, null);
        Flush();
    }

    private readonly List<Vector2> _points = new();

    private void PointerDown(Vector2 at)
    {
        _pressedAt = at;
        var hit = UIEventSystem.For(_runtime).HitTest(at);
        GameObject? control = null;
        for (var t = hit?.Transform; t != null && control == null; t = t.Parent)
            if (t.GameObject.Components.Any(c => c is IPointerHandler)) control = t.GameObject;
        _pressedControl = control == null ? null : ClickTargets.PathOf(control);
        _points.Clear();
        _points.Add(ToCanvas(at));
        _lastPoint = _now;
        _pointer = Open(null);
    }

    private void PointerMove(Vector2 at)
    {
        if (Vector2.Distance(at, _pressedAt) >= UIEventSystem.For(_runtime).DragThreshold) _pressedControl = null;
        if (_now - _lastPoint + 1e-6 < PointEvery) return;
        _points.Add(ToCanvas(at));
        _lastPoint = _now;
    }

    private void PointerUp(Vector2 at)
    {
        var pointer = _pointer!;
        _pointer = null;
        if (Vector2.Distance(at, _pressedAt) >= UIEventSystem.For(_runtime).DragThreshold) _pressedControl = null;
        // A path with a slash plays back as a path; a root object would read as a label.
        if (_pressedControl is { } path && path.Contains('/'))
        {
            pointer.Close(_now, (w, length) =>
            {
                w.WriteString("click", path);
                w.WriteNumber("hold", Round(length));
            });
            return;
        }
        _points.Add(ToCanvas(at));
        var points = _points.ToArray();
        pointer.Close(_now, (w, length) =>
        {
            w.WriteStartArray("drag");
            foreach (var p in points)
            {
                w.WriteStartArray();
                w.WriteNumberValue(Round(p.X));
                w.WriteNumberValue(Round(p.Y));
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteNumber("time", Round(Math.Max(length, 1e-3)));
        });
    }

    private Vector2 ToCanvas(Vector2 screen)
    {
        var input = _runtime.Input;
        return new Vector2(screen.X * 1280f / Math.Max(1, input.ScreenWidth), (input.ScreenHeight - screen.Y) * 720f / Math.Max(1, input.ScreenHeight));
    }

    /// <summary>A step that starts now; its line is written when it is closed.</summary>
    private Pending Open(Action<Utf8JsonWriter>? head)
    {
        var p = new Pending(_now, head);
        _pending.Add(p);
        return p;
    }

    private void Flush()
    {
        int done = 0;
        while (done < _pending.Count && _pending[done].Line != null) _writer.WriteLine(_pending[done++].Line);
        _pending.RemoveRange(0, done);
    }

    private static double Round(double d) => Math.Round(d, 4);

    /// <summary>Lets go of whatever is still held, writes the steps left and a quit at the last frame's time.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var held in _keys.Values) held.Close(_now, (w, length) => w.WriteNumber("hold", Round(length)));
        _keys.Clear();
        if (_pointer != null) PointerUp(_runtime.Input.PointerPosition);
        foreach (var p in _pending) p.Close(_now, null);
        Flush();
        Open(w => w.WriteBoolean("quit", true)).Close(_now, null);
        Flush();
        _writer.Dispose();
    }

    // A step written once it is complete: its start is known at once, its length when it ends.
    private sealed class Pending(double at, Action<Utf8JsonWriter>? head)
    {
        public string? Line { get; private set; }

        public void Close(double now, Action<Utf8JsonWriter, double>? write)
        {
            if (Line != null) return;
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteNumber("at", Round(at));
                head?.Invoke(w);
                write?.Invoke(w, now - at);
                w.WriteEndObject();
            }
            Line = Encoding.UTF8.GetString(buffer.ToArray());
        }
    }
}
