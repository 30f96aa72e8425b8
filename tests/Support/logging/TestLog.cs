using Tumbleroll.Engine;

namespace Tumbleroll.Tests;

/// <summary>
/// The debug log as the test that is running sees it. Every line is handed to the test whose
/// flow of execution wrote it (an async-local scope), so tests that run side by side never see
/// each other's lines. An error line that the test did not declare with
/// <see cref="LogExpect.Errors"/> fails it when it ends (see <see cref="FailOnErrorLogAttribute"/>).
/// </summary>
public static class TestLog
{
    private static readonly AsyncLocal<Scope?> Current = new();

    static TestLog() => Debug.Listen(static (level, text) => Current.Value?.Add(level, text));

    /// <summary>The running test's scope, or null outside a test.</summary>
    internal static Scope? Active => Current.Value;

    /// <summary>
    /// Starts collecting for the test about to run on this flow; a scope its class already opened
    /// (a capture made in the constructor, whose flow the test goes on in) is the test's.
    /// </summary>
    internal static void Begin()
    {
        if (Current.Value is { Begun: false } early) early.Begun = true;
        else Current.Value = new Scope { Begun = true };
    }

    /// <summary>The running test's scope, opened now when its class asks before the test begins.</summary>
    internal static Scope ActiveOrNew() => Current.Value ??= new Scope();

    /// <summary>Ends the test's scope: the problems it found (unexpected errors, expected ones that never came).</summary>
    internal static List<string> End()
    {
        var scope = Current.Value;
        Current.Value = null;
        return scope?.Problems() ?? [];
    }

    internal sealed class Scope
    {
        // False while only the test's class has it (from its constructor): the test then takes it over.
        public bool Begun;
        private readonly object _gate = new();
        private readonly List<string> _unexpected = new();
        private readonly List<LogExpect> _expectations = new();
        private readonly List<Action<LogLevel, string>> _listeners = new();

        public void Add(LogLevel level, string text)
        {
            lock (_gate)
            {
                foreach (var l in _listeners) l(level, text);
                if (level != LogLevel.Error) return;
                bool expected = false;
                foreach (var e in _expectations) expected |= e.Match(text);
                if (!expected) _unexpected.Add(text);
            }
        }

        public void Expect(LogExpect e)
        {
            lock (_gate) _expectations.Add(e);
        }

        public void Close(LogExpect e)
        {
            lock (_gate) e.Closed = true;
        }

        public IDisposable Listen(Action<LogLevel, string> listener)
        {
            lock (_gate) _listeners.Add(listener);
            return new Unlisten(this, listener);
        }

        public List<string> Problems()
        {
            lock (_gate)
            {
                var problems = _unexpected.Select(t => "an error was logged: " + t).ToList();
                foreach (var e in _expectations)
                    if (e.Unmet is { } unmet) problems.Add(unmet);
                return problems;
            }
        }

        private sealed class Unlisten(Scope scope, Action<LogLevel, string> listener) : IDisposable
        {
            public void Dispose()
            {
                lock (scope._gate) scope._listeners.Remove(listener);
            }
        }
    }
}
