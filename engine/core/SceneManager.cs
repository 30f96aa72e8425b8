namespace Tumbleroll.Engine;

/// <summary>
/// Loads scenes by name from "Data/Scenes/" + name. A load asked for during a frame takes
/// effect at the end of that frame: the old scene's objects go, except those kept across loads.
/// </summary>
public sealed class SceneManager
{
    public const string ScenesFolder = "Data/Scenes/";

    private readonly GameRuntime _runtime;
    private readonly Dictionary<string, Func<GameRuntime, Scene, bool>> _builders = new();
    private readonly List<GameObject> _persistent = new();
    private string? _pending;

    internal SceneManager(GameRuntime runtime)
    {
        _runtime = runtime;
        ActiveScene = new Scene("Untitled");
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>The scene whose load is waiting for the end of the frame, if any.</summary>
    public string? PendingLoad => _pending;

    /// <summary>Objects kept across scene loads.</summary>
    public IReadOnlyList<GameObject> Persistent => _persistent;

    /// <summary>Raised after a scene has been built and woken, before its first frame.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Asks for a scene load at the end of this frame.</summary>
    public void LoadScene(string name) => _pending = name;

    /// <summary>
    /// Registers code that builds a scene in place of a scene file (tests and tools); it returns
    /// false when it cannot build the scene.
    /// </summary>
    public void RegisterBuilder(string name, Func<GameRuntime, Scene, bool> builder) => _builders[name] = builder;

    public void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform;
        while (root.Parent != null) root = root.Parent;
        var go = root.GameObject;
        if (go.IsPersistent) return;
        go.Scene?.RemoveRoot(go);
        MarkPersistent(go);
        _persistent.Add(go);
    }

    private static void MarkPersistent(GameObject go)
    {
        go.IsPersistent = true;
        go.Scene = null;
        foreach (var c in go.Transform.Children) MarkPersistent(c.GameObject);
    }

    /// <summary>Loads the named scene at once; hosts call this for the first scene.</summary>
    public bool LoadNow(string name)
    {
        _pending = null;
        var old = ActiveScene;
        // Objects made by the old scene's OnDestroy (an explosion, a sound) go with it too.
        for (int pass = 0; pass < 8 && old.Roots.Count > 0; pass++)
        {
            foreach (var root in old.Roots.ToArray()) _runtime.Objects.Destroy(root);
            _runtime.Objects.FlushRemovals();
        }
        _persistent.RemoveAll(static g => g.IsDestroyed);
        _runtime.Physics.StartScene();

        var scene = new Scene(name);
        ActiveScene = scene;
        bool ok;
        if (_builders.TryGetValue(name, out var builder))
        {
            ok = builder(_runtime, scene);
        }
        else
        {
            var data = _runtime.Assets.TryLoadTemplate(ScenesFolder + name, out var error);
            if (data == null && _runtime.Options.ScenesMustLoad)
                throw new BrokenDataException(error ?? $"{Path.Combine(_runtime.Assets.DataRoot, "Scenes", name + ".json")}: the scene file is missing");
            if (error != null) Debug.LogError(error);
            ok = data != null && data.InstantiateScene(_runtime, scene);
        }
        if (!ok) Debug.LogError($"Scene '{name}' could not be loaded.");
        else Debug.Log($"Scene '{name}' loaded.");
        // The scene starts as it loads, so what its start-up sets (a frozen game time, say) already
        // holds for its first frame.
        _runtime.Objects.RunStarts();
        // The physics bodies and shapes are built with the scene too, rather than in the frame
        // that first steps it (the one after Play, for a ride).
        _runtime.Physics.BuildPending();
        // Then every object of it is prepared, shown or not (its bodies there to be read), so the
        // first showing of a panel in the middle of a ride does no set-up work in its frame.
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) _runtime.Objects.PrepareTree(roots[i]);
        // Long-lived objects the scene made are no longer among its roots.
        for (int i = 0; i < _persistent.Count; i++) _runtime.Objects.PrepareTree(_persistent[i]);
        _runtime.Physics.BuildPending();
        SceneLoaded?.Invoke(scene);
        return ok;
    }

    internal void ApplyPending()
    {
        if (_pending is { } name) LoadNow(name);
    }
}
