namespace Tumbleroll.Tests;

/// <summary>
/// Declares that the running test means to make the game log errors: while the scope is open,
/// an error line holding one of the fragments is expected rather than a failure. Each fragment
/// must turn up at least once before the scope closes, so a stale expectation shows.
/// <code>using (LogExpect.Errors("cannot be read")) { ... }</code>
/// </summary>
public sealed class LogExpect : IDisposable
{
    private readonly string[] _fragments;
    private readonly bool[] _seen;
    private readonly TestLog.Scope? _scope;

    private LogExpect(string[] fragments)
    {
        _fragments = fragments;
        _seen = new bool[fragments.Length];
        _scope = TestLog.Active;
        _scope?.Expect(this);
    }

    public static LogExpect Errors(params string[] fragments)
    {
        if (fragments.Length == 0) throw new ArgumentException("Name the errors you expect.", nameof(fragments));
        return new LogExpect(fragments);
    }

    internal bool Closed { get; set; }

    internal bool Match(string text)
    {
        if (Closed) return false;
        bool any = false;
        for (int i = 0; i < _fragments.Length; i++)
            if (text.Contains(_fragments[i], StringComparison.Ordinal)) { _seen[i] = true; any = true; }
        return any;
    }

    /// <summary>Why the expectation failed, or null when every fragment was seen.</summary>
    internal string? Unmet
    {
        get
        {
            var missing = _fragments.Where((_, i) => !_seen[i]).ToList();
            return missing.Count == 0 ? null : "an error was expected but never logged: " + string.Join("; ", missing.Select(m => $"\"{m}\""));
        }
    }

    public void Dispose() => _scope?.Close(this);
}
