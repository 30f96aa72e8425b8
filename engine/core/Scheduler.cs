using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tumbleroll.Engine;

/// <summary>
/// Delayed calls (by method name, counted in scaled game time) and timed routines (resumed once
/// per frame). Both run off the runtime's clock, so a test steps them by stepping the host.
/// </summary>
public sealed class Scheduler
{
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    // Sums of float frame steps land a hair short of a whole delay; that still counts as due.
    private const float DueTolerance = 1e-5f;

    private readonly GameRuntime _runtime;
    // Room from the start: the first delayed call or routine of a ride then grows nothing.
    private readonly List<DelayedCall> _calls = new(32);
    private readonly List<DelayedCall> _due = new(32);
    private int _dueIndex;
    private readonly List<Routine> _routines = new(32);
    private readonly List<Routine> _newRoutines = new(32);
    private readonly ConcurrentQueue<Action> _posted = new();

    internal Scheduler(GameRuntime runtime) => _runtime = runtime;

    public int PendingCalls => _calls.Count;
    public int RunningRoutines => _routines.Count + _newRoutines.Count;

    public void Invoke(Component target, string methodName, float delay)
    {
        var method = FindMethod(target.GetType(), methodName);
        if (method == null)
        {
            Debug.LogWarning($"Invoke: {target.GetType().Name} has no method '{methodName}' without arguments.");
            return;
        }
        _calls.Add(new DelayedCall(target, method, methodName, Math.Max(0f, delay)) { AddedFrame = _runtime.Time.FrameCount });
    }

    /// <summary>Removes an object after a delay of scaled game time; unlike an action, it makes nothing per call.</summary>
    internal void DestroyAfter(float delay, GameObject obj) =>
        _calls.Add(new DelayedCall(null, null, "Destroy", Math.Max(0f, delay)) { Removed = obj, AddedFrame = _runtime.Time.FrameCount });

    /// <summary>Runs an action after a delay of scaled game time (used by the runtime itself).</summary>
    internal void After(float delay, Action action) =>
        _calls.Add(new DelayedCall(null, null, action.Method.Name, Math.Max(0f, delay)) { Action = action, AddedFrame = _runtime.Time.FrameCount });

    /// <summary>
    /// Hands work from any thread to the main thread: it runs in the next frame, before the
    /// delayed calls (answers of outside services come back this way).
    /// </summary>
    public void Post(Action action) => _posted.Enqueue(action);

    public void CancelInvokes(Component target)
    {
        for (int i = _calls.Count - 1; i >= 0; i--)
            if (_calls[i].Target == target) _calls.RemoveAt(i);
        // Calls already due this frame but not yet run are cancelled too.
        for (int i = _due.Count - 1; i > _dueIndex; i--)
            if (_due[i].Target == target) _due.RemoveAt(i);
    }

    public bool IsInvoking(Component target, string methodName)
    {
        foreach (var c in _calls)
            if (c.Target == target && c.Name == methodName) return true;
        return false;
    }

    public Routine StartRoutine(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body) { StartFrame = _runtime.Time.FrameCount };
        // The first step runs at once, in the caller's frame.
        if (Step(routine, 0f, 0f)) _newRoutines.Add(routine);
        return routine;
    }

    public void StopRoutine(Routine routine) => routine.IsDone = true;

    public void StopRoutines(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsDone = true;
        foreach (var r in _newRoutines) if (r.Owner == owner) r.IsDone = true;
    }

    /// <summary>Runs the delayed calls that fell due and resumes every routine once.</summary>
    internal void RunFrame(float scaledStep, float unscaledStep)
    {
        // Only what was posted before this frame began runs now; later posts wait a frame.
        for (int n = _posted.Count; n > 0 && _posted.TryDequeue(out var posted); n--)
        {
            try { posted(); }
            catch (Exception e) { Debug.LogError($"Posted call {posted.Method.Name} failed: {e}"); }
        }
        if (_calls.Count > 0)
        {
            long frame = _runtime.Time.FrameCount;
            // Calls added this frame start counting next frame. The due ones are taken out first
            // and run afterwards, so a call may add or cancel others without upsetting the rest.
            _due.Clear();
            int keep = 0;
            for (int i = 0; i < _calls.Count; i++)
            {
                var call = _calls[i];
                if (call.Target is { IsDestroyed: true }) continue;
                if (call.AddedFrame < frame) call.Left -= scaledStep;
                if (call.AddedFrame < frame && call.Left <= DueTolerance) _due.Add(call);
                else _calls[keep++] = call;
            }
            _calls.RemoveRange(keep, _calls.Count - keep);
            var watch = _runtime.Allocations;
            for (_dueIndex = 0; _dueIndex < _due.Count; _dueIndex++)
            {
                var call = _due[_dueIndex];
                if (call.Target is { IsDestroyed: true }) continue;
                var mark = watch?.Begin() ?? default;
                try
                {
                    if (call.Action != null) call.Action();
                    else if (call.Removed != null) _runtime.Objects.Destroy(call.Removed);
                    else call.Method!.Invoke(call.Target, null);
                }
                catch (Exception e) when (GameCrashException.CanGoOn(e))
                {
                    Debug.LogError($"Delayed call {call.Name} failed: {(e as TargetInvocationException)?.InnerException ?? e}");
                }
                watch?.End(mark, "delayed call", call.Target, call.Name);
            }
            _due.Clear();
        }

        if (_newRoutines.Count > 0)
        {
            _routines.AddRange(_newRoutines);
            _newRoutines.Clear();
        }
        long thisFrame = _runtime.Time.FrameCount;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.Owner.IsDestroyed) { r.IsDone = true; continue; }
            // A routine started this frame already ran its first step.
            if (r.StartFrame >= thisFrame) continue;
            if (!r.Owner.GameObject.ActiveInHierarchy) continue;
            var mark = _runtime.Allocations?.Begin() ?? default;
            if (!Step(r, scaledStep, unscaledStep)) r.IsDone = true;
            _runtime.Allocations?.End(mark, "routine", r.Owner, r.Body);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    /// <summary>Drops the calls and routines of removed components.</summary>
    internal void ClearDestroyed()
    {
        for (int i = _calls.Count - 1; i >= 0; i--)
            if (_calls[i].Target is { IsDestroyed: true }) _calls.RemoveAt(i);
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (_routines[i].Owner.IsDestroyed) _routines.RemoveAt(i);
        for (int i = _newRoutines.Count - 1; i >= 0; i--)
            if (_newRoutines[i].Owner.IsDestroyed) _newRoutines.RemoveAt(i);
    }

    // Advances a routine by one frame; false once it has finished.
    private static bool Step(Routine r, float scaledStep, float unscaledStep)
    {
        switch (r.Waiting)
        {
            case WaitForSeconds:
                r.WaitLeft -= scaledStep;
                if (r.WaitLeft > DueTolerance) return true;
                break;
            case WaitForSecondsRealtime:
                r.WaitLeft -= unscaledStep;
                if (r.WaitLeft > DueTolerance) return true;
                break;
            case WaitUntil until:
                if (!until.Condition()) return true;
                break;
        }
        r.Waiting = null;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e) when (GameCrashException.CanGoOn(e))
        {
            Debug.LogError($"Routine of {r.Owner} failed: {e}");
            return false;
        }
        if (!more) return false;
        switch (r.Body.Current)
        {
            case WaitForSeconds w:
                r.Waiting = w;
                r.WaitLeft = w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                r.Waiting = w;
                r.WaitLeft = w.Seconds;
                break;
            case WaitUntil w:
                r.Waiting = w;
                break;
        }
        return true;
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        lock (MethodCache)
        {
            if (!MethodCache.TryGetValue((type, name), out var method))
            {
                method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                MethodCache[(type, name)] = method;
            }
            return method;
        }
    }

    private struct DelayedCall(Component? target, MethodInfo? method, string name, float left)
    {
        public Component? Target = target;
        public MethodInfo? Method = method;
        public string Name = name;
        public float Left = left;
        public Action? Action;
        public GameObject? Removed;
        public long AddedFrame;
    }
}
