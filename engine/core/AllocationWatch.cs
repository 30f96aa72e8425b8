namespace Tumbleroll.Engine;

/// <summary>
/// Says where a frame allocates. Put on a runtime (<see cref="GameRuntime.Allocations"/>), it is
/// told the bytes of every part of the frame and of every component call (Awake, Start, Update,
/// a contact, a delayed call, a routine's step) that allocated, with the component's name. What
/// the watch itself allocates to keep its list is not counted. Off (null), a call costs one check.
/// </summary>
public sealed class AllocationWatch
{
    private readonly List<Entry> _found = new(64);
    private long _own;

    /// <summary>One part of a frame, or one component call, that allocated.</summary>
    /// <param name="Detail">What ran, when the part says too little: a delayed call's method name, a routine's body.</param>
    public readonly record struct Entry(string What, Component? Component, object? Detail, long Bytes)
    {
        public override string ToString()
        {
            string detail = Detail switch { null => "", string s => $" {s}", var body => $" {body.GetType().Name}" };
            return Component == null
                ? $"{What}{detail}: {Bytes} B"
                : $"{What}{detail} of {Component.GetType().Name} on '{Component.GameObject.Name}': {Bytes} B";
        }
    }

    /// <summary>A point to count from: the thread's allocations and the watch's own so far.</summary>
    public readonly record struct Mark(long Allocated, long Own);

    /// <summary>What allocated since the last <see cref="Clear"/>, innermost first (a call before the part of the frame it ran in).</summary>
    public IReadOnlyList<Entry> Found => _found;

    public void Clear() => _found.Clear();

    public Mark Begin() => new(GC.GetAllocatedBytesForCurrentThread(), _own);

    /// <summary>The bytes allocated since <paramref name="mark"/>, the watch's own left out; filed under <paramref name="what"/> when not 0.</summary>
    public long End(Mark mark, string what, Component? component = null, object? detail = null)
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        long bytes = now - mark.Allocated - (_own - mark.Own);
        if (bytes > 0)
        {
            _found.Add(new Entry(what, component, detail, bytes));
            _own += GC.GetAllocatedBytesForCurrentThread() - now;
        }
        return bytes;
    }

    /// <summary>The entries, one per line, or "nothing" when none.</summary>
    public string Describe() => _found.Count == 0 ? "nothing" : string.Join("\n  ", _found);
}
