namespace Tumbleroll.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>A root object by name, or a path below it ("Canvas/PausePanel").</summary>
    public GameObject? Find(string path) => FindAmong(_roots, path);

    /// <summary>The same search among any set of root objects.</summary>
    internal static GameObject? FindAmong(IEnumerable<GameObject> roots, string path)
    {
        int slash = path.IndexOf('/');
        string head = slash < 0 ? path : path[..slash];
        foreach (var root in roots)
        {
            if (root.Name != head || root.IsDestroyed) continue;
            if (slash < 0) return root;
            var t = root.Transform.Find(path[(slash + 1)..]);
            if (t != null) return t.GameObject;
        }
        return null;
    }

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    public override string ToString() => $"Scene({Name})";
}
