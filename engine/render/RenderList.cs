namespace Tumbleroll.Engine;

/// <summary>
/// This frame's drawing order, gathered from the live objects: world renderers from back to
/// front (larger z first, then lower sorting order, then scene order), then screen drawables by
/// their order. Reuses its buffers, so a steady scene gathers without allocating.
/// </summary>
public sealed class RenderList
{
    private Renderer[] _world = new Renderer[256];
    private IScreenDrawable[] _screen = new IScreenDrawable[64];
    private WorldKey[] _worldKeys = new WorldKey[256];
    private ScreenKey[] _screenKeys = new ScreenKey[64];
    private Renderer[] _worldSorted = new Renderer[256];
    private IScreenDrawable[] _screenSorted = new IScreenDrawable[64];
    private int _worldCount, _screenCount;

    public ReadOnlySpan<Renderer> World => _worldSorted.AsSpan(0, _worldCount);
    public ReadOnlySpan<IScreenDrawable> Screen => _screenSorted.AsSpan(0, _screenCount);

    /// <summary>The main camera found while gathering, or null.</summary>
    public Camera? Camera { get; private set; }

    public void Gather(GameRuntime runtime)
    {
        _worldCount = _screenCount = 0;
        Camera? best = null;
        var all = runtime.Objects.All;
        for (int i = 0; i < all.Count; i++)
        {
            var go = all[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var comps = go.Components;
            for (int j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                if (!c.Enabled || c.IsDestroyed) continue;
                if (c is Renderer r) Add(ref _world, ref _worldKeys, ref _worldCount, r, new WorldKey(r.Depth, r.sortingOrder, _worldCount));
                else if (c is Camera cam && Camera.Outranks(cam, best)) best = cam;
                if (c is IScreenDrawable s) Add(ref _screen, ref _screenKeys, ref _screenCount, s, new ScreenKey(s.ScreenOrder, _screenCount));
            }
        }
        Camera = best;
        Sort(_worldKeys, _worldCount, _world, ref _worldSorted);
        Sort(_screenKeys, _screenCount, _screen, ref _screenSorted);
    }

    private static void Add<T, TKey>(ref T[] items, ref TKey[] keys, ref int count, T item, TKey key)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref keys, count * 2);
        }
        items[count] = item;
        keys[count] = key;
        count++;
    }

    private static void Sort<T, TKey>(TKey[] keys, int count, T[] items, ref T[] sorted) where TKey : struct, IComparable<TKey>, IIndexed
    {
        if (sorted.Length < items.Length) sorted = new T[items.Length];
        // The keys carry their gathering index, so the unstable array sort still keeps scene order for ties.
        Array.Sort(keys, 0, count);
        for (int i = 0; i < count; i++) sorted[i] = items[keys[i].Index];
        // Drop last frame's references so removed objects are not kept alive here.
        Array.Clear(items, 0, count);
        Array.Clear(sorted, count, sorted.Length - count);
    }

    private interface IIndexed
    {
        int Index { get; }
    }

    private readonly record struct WorldKey(float Z, int Order, int Index) : IComparable<WorldKey>, IIndexed
    {
        public int CompareTo(WorldKey other)
        {
            int c = other.Z.CompareTo(Z);
            if (c != 0) return c;
            c = Order.CompareTo(other.Order);
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }

    private readonly record struct ScreenKey(int Order, int Index) : IComparable<ScreenKey>, IIndexed
    {
        public int CompareTo(ScreenKey other)
        {
            int c = Order.CompareTo(other.Order);
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }
}
