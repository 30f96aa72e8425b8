namespace Tumbleroll.Engine;

/// <summary>
/// One runtime's services by type, each made once. A lookup is an array read at the type's own
/// slot, so the game's run-wide values cost about what a static field did.
/// </summary>
internal sealed class RuntimeServices
{
    private static readonly Dictionary<Type, int> Slots = new();
    private object?[] _items = new object?[16];

    public RuntimeServices(IReadOnlyList<object> given)
    {
        foreach (var service in given)
        {
            int slot = SlotOf(service.GetType());
            if (slot < _items.Length && _items[slot] != null)
                throw new ArgumentException($"RuntimeOptions.Services gives two services of type {service.GetType().FullName}.", nameof(given));
            Put(slot, service);
        }
    }

    public T Get<T>() where T : class, new()
    {
        int slot = Slot<T>.Index;
        var items = _items;
        if (slot < items.Length && items[slot] is T found) return found;
        lock (this)
        {
            if (slot < _items.Length && _items[slot] is T made) return made;
            var service = new T();
            Put(slot, service);
            return service;
        }
    }

    // Under the lock (or in the constructor): grows by copying, so readers without the lock see
    // either array whole.
    private void Put(int slot, object service)
    {
        if (slot >= _items.Length)
        {
            var grown = new object?[Math.Max(slot + 1, _items.Length * 2)];
            Array.Copy(_items, grown, _items.Length);
            grown[slot] = service;
            _items = grown;
        }
        else _items[slot] = service;
    }

    private static int SlotOf(Type type)
    {
        lock (Slots)
        {
            if (!Slots.TryGetValue(type, out int slot)) Slots[type] = slot = Slots.Count;
            return slot;
        }
    }

    private static class Slot<T>
    {
        public static readonly int Index = SlotOf(typeof(T));
    }
}
