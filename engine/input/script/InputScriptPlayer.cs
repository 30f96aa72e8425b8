using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// Plays an input script into a runtime's <see cref="Input"/>, the way a player's devices would:
/// the host calls <see cref="BeforeFrame"/> once a frame, after it fed its own devices and before
/// the frame runs. A press is always held for at least one frame, so every click lands. A step
/// that cannot be done (its target is missing, hidden or disabled) ends the run: the player
/// records <see cref="Failure"/> and asks the runtime to quit.
/// </summary>
public sealed class InputScriptPlayer
{
    // Steps fall on the first frame that starts at or after their time; the slack absorbs the
    // rounding of times written as decimals.
    private const double Slack = 1e-3;

    private readonly InputScript _script;
    private readonly GameRuntime _runtime;
    private readonly bool _screenshots;
    private readonly List<Active> _active = new();
    private int _next;
    private double? _start;
    private bool _pointerBusy;
    private string? _screenshot;

    /// <param name="screenshots">False on a host that draws nothing: screenshot steps are skipped.</param>
    public InputScriptPlayer(InputScript script, GameRuntime runtime, bool screenshots)
    {
        _script = script;
        _runtime = runtime;
        _screenshots = screenshots;
    }

    /// <summary>The one line that says why the script stopped the game, or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Every step has been done (or the script failed).</summary>
    public bool Finished => Failure != null || (_next >= _script.Steps.Count && _active.Count == 0);

    /// <summary>Seconds since the first frame, at the start of the current frame.</summary>
    public double Now => _runtime.Time.UnscaledTime - (_start ?? _runtime.Time.UnscaledTime);

    /// <summary>A screenshot the host should write after drawing this frame (full path), taken once.</summary>
    public string? TakeScreenshot()
    {
        var s = _screenshot;
        _screenshot = null;
        return s;
    }

    /// <summary>Feeds this frame's scripted input; call before the frame runs. Steps start in the file's order.</summary>
    public void BeforeFrame()
    {
        if (Failure != null) return;
        _start ??= _runtime.Time.UnscaledTime;
        double now = Now;
        bool wasBusy = _pointerBusy;
        for (int i = 0; i < _active.Count; i++)
            if (_active[i].Advance(this, now)) _active.RemoveAt(i--);
        // A pointer let go this frame is free on the next one, so the release is seen.
        bool pointerFree = !wasBusy && !_pointerBusy;
        while (_next < _script.Steps.Count && _script.Steps[_next].At <= now + Slack && Failure == null)
        {
            var step = _script.Steps[_next];
            if (step.UsesPointer && (!pointerFree || _pointerBusy)) break;
            _next++;
            Begin(step, now);
        }
    }

    private void Begin(InputStep step, double now)
    {
        var input = _runtime.Input;
        switch (step.Kind)
        {
            case InputStepKind.Click:
                if (step.IfShown && !ClickTargets.IsShown(_runtime, step.Target))
                {
                    Debug.Log($"{_script.Source}:{step.Line}: {step.Describe()} passed over: it is not shown.");
                    return;
                }
                if (ClickTargets.Find(_runtime, step.Target, out var problem) is not { } at) { Fail(step, problem!); return; }
                input.SetMouse(at, true);
                Hold(new Active(step, now, at));
                break;
            case InputStepKind.Drag:
                input.SetMouse(ToScreen(step.Points[0]), true);
                Hold(new Active(step, now, ToScreen(step.Points[0])));
                break;
            case InputStepKind.Key:
                input.SetKey(step.Key, true);
                _active.Add(new Active(step, now, default));
                break;
            case InputStepKind.Text:
                if (UIEventSystem.For(_runtime).Focused == null) { Fail(step, "no text field has the keyboard: click one first"); return; }
                input.Type(step.Text);
                break;
            case InputStepKind.Screenshot:
                if (_screenshots) _screenshot = Path.GetFullPath(Path.Combine(_script.Folder, step.Text));
                else Debug.Log($"{_script.Source}:{step.Line}: no window draws here, so no screenshot.");
                break;
            case InputStepKind.Quit:
                _runtime.Quit();
                break;
        }
    }

    private void Hold(Active a)
    {
        _pointerBusy = true;
        _active.Add(a);
    }

    private void Fail(InputStep step, string problem)
    {
        Failure = $"{_script.Source}:{step.Line}: {step.Describe()}: {problem}";
        _runtime.Quit();
    }

    /// <summary>Canvas units of the 1280 x 720 reference (y up) to screen pixels (y down).</summary>
    public Vector2 ToScreen(Vector2 canvas)
    {
        var input = _runtime.Input;
        return new Vector2(canvas.X * input.ScreenWidth / 1280f, input.ScreenHeight - canvas.Y * input.ScreenHeight / 720f);
    }

    // A step under way: a held key or pointer, let go once its time is up (never in its first frame).
    private sealed class Active(InputStep step, double start, Vector2 pointer)
    {
        /// <summary>Feeds one more frame; true once the step has let go.</summary>
        public bool Advance(InputScriptPlayer player, double now)
        {
            var input = player._runtime.Input;
            double elapsed = now - start;
            bool over = elapsed + Slack >= step.Length;
            switch (step.Kind)
            {
                case InputStepKind.Key:
                    input.SetKey(step.Key, !over);
                    return over;
                case InputStepKind.Drag:
                    input.SetMouse(over ? player.ToScreen(step.Points[^1]) : player.ToScreen(Along(elapsed / step.Time)), !over);
                    break;
                default:
                    input.SetMouse(pointer, !over);
                    break;
            }
            if (over) player._pointerBusy = false;
            return over;
        }

        // The drag's time is shared out evenly between its segments.
        private Vector2 Along(double t)
        {
            var p = step.Points;
            double x = Math.Clamp(t, 0, 1) * (p.Length - 1);
            int i = Math.Min((int)x, p.Length - 2);
            return Vector2.Lerp(p[i], p[i + 1], (float)(x - i));
        }
    }
}
