/*
 * Reads a JSON-like object description into a tree of ObjectSpec and clones that tree into live
 * game objects. Parse must run first: it resolves component types, loads nested templates, checks
 * variant changes, and verifies references once the whole tree exists. Instantiate and
 * InstantiateScene then walk the tree with Build, which creates objects and sleeping components
 * and queues their field values in a BuildContext. Its Finish applies the queued values in order
 * and only then wakes the active objects. The parsed tree is shared by all clones, and building
 * only reads it.
 */
using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// An object description read from a data file, cloned as often as needed. A scene file is a
/// template with a list of root objects. Everything is checked when the file loads; cloning
/// only builds objects and sets the prepared field values.
/// </summary>
public sealed partial class Template
{
    private readonly AssetStore _assets;
    /// <summary>
    /// ParseBody fills either this or _sceneRoots, and only after the objects below have been read,
    /// so both are null while the file is still being parsed.
    /// </summary>
    private ObjectSpec? _root;
    private List<ObjectSpec>? _sceneRoots;

    internal Template(string path, string file, AssetStore assets)
    {
        Path = path;
        File = file;
        _assets = assets;
    }

    public string Path { get; }
    public string File { get; }
    public bool IsScene => _sceneRoots != null;

    /// <summary>Name of the root object (templates only).</summary>
    public string RootName => _root?.Name ?? "";

    // True while this file is being read, so a file that nests itself (directly or through
    // others) is refused at load instead of recursing forever when cloned.
    private bool _parsing;

    internal void Parse(string text)
    {
        // The flag covers the nested loads ParseBody sets off. If A nests B and B nests A, B meets
        // A with the flag still up and is refused. The finally block lowers it even when parsing
        // throws.
        _parsing = true;
        try
        {
            ParseBody(text);
            CheckReferences();
        }
        finally
        {
            _parsing = false;
        }
    }

    private void ParseBody(string text)
    {
        var node = DataNode.Parse(text, File);
        if (node.Kind != DataKind.Object) throw new DataFileException(File, node.Line, null, "expected an object at the top");
        if (node["objects"] is { } objects)
        {
            if (objects.Kind != DataKind.Array) throw new DataFileException(File, objects.Line, "objects", "expected a list of objects");
            // ToList reads every object now. A lazy Select would leave _references unfilled when
            // CheckReferences runs and would parse the objects afresh on each enumeration.
            _sceneRoots = objects.Items.Select(ParseObject).ToList();
        }
        else _root = ParseObject(node);
    }

    public GameObject Instantiate(GameRuntime runtime, Transform? parent)
    {
        var root = RequireRoot();
        var ctx = new BuildContext(runtime.Scenes.ActiveScene);
        var scene = parent?.GameObject.Scene ?? runtime.Scenes.ActiveScene;
        var go = Build(runtime, root, parent, scene, ctx, new RootHolder(), isFileRoot: true);
        ctx.Roots.Add(go);
        ctx.Finish(runtime);
        return go;
    }

    public GameObject Instantiate(GameRuntime runtime, Vector3 position, Quaternion rotation)
    {
        var root = RequireRoot();
        var ctx = new BuildContext(runtime.Scenes.ActiveScene);
        var go = Build(runtime, root, null, runtime.Scenes.ActiveScene, ctx, new RootHolder(), isFileRoot: true);
        // The placement replaces the position and rotation from the file but keeps its scale. It
        // comes before Finish, so components wake with the object already in place.
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        ctx.Roots.Add(go);
        ctx.Finish(runtime);
        return go;
    }

    /// <summary>Builds every root object of a scene file, then wakes them all.</summary>
    internal bool InstantiateScene(GameRuntime runtime, Scene scene)
    {
        var ctx = new BuildContext(scene);
        // Paths in a scene file start at one of its root objects.
        var sceneRoot = new RootHolder();
        // A file with a single root object can be opened as a scene too. With isFileRoot false,
        // sceneRoot.Root stays null for entries written in this file. Finish waits until all roots
        // are built, so one root's fields can refer to another.
        foreach (var entry in _sceneRoots ?? [RequireRoot()])
            ctx.Roots.Add(Build(runtime, entry, null, scene, ctx, sceneRoot, isFileRoot: false));
        ctx.Finish(runtime);
        return true;
    }

    private ObjectSpec RequireRoot() =>
        _root ?? throw new InvalidOperationException(IsScene ? $"{Path} is a scene, not a template." : $"{Path} refers to itself.");

    /// <summary>
    /// Makes one described object with everything below it, without setting component fields or
    /// waking anything. The holder belongs to the file the entry was written in; isFileRoot says
    /// whether this object is the one that file's paths start from.
    /// </summary>
    private GameObject Build(GameRuntime runtime, ObjectSpec entry, Transform? parent, Scene? scene, BuildContext ctx, RootHolder holder, bool isFileRoot)
    {
        GameObject go;
        if (entry.Nested is { } nested)
        {
            // The innermost template creates the object and each file around it adds to the same
            // one. If A's root nests B and B's root nests C, the holders have depths 0, 1 and 2,
            // and all three end with the same Root.
            go = nested.Build(runtime, nested.RequireRoot(), parent, scene, ctx, new RootHolder { Depth = holder.Depth + 1 }, isFileRoot: true);
            if (isFileRoot) holder.Root = go.Transform;
            // Children the variant adds go after the template's; their references point into this file.
            foreach (var child in entry.Children) Build(runtime, child, go.Transform, scene, ctx, holder, isFileRoot: false);
            // This file's changes to the template go after the template's own values.
            // Every change finds its object first: a renamed child is still found by the name the template gives it.
            var targets = entry.Changes.Select(c => c.Target(go)).ToList();
            // Object values take effect here, in the order of the "set" keys. Component values are
            // only queued, behind the template's own bindings, so they are applied later and win.
            for (int i = 0; i < targets.Count; i++) entry.Changes[i].Apply(targets[i], ctx, holder);
        }
        else
        {
            // Only an object without a parent is created straight into the scene; a child takes
            // its parent's scene just below. Keeping the world position off makes the file's
            // position, rotation and scale local to the parent.
            go = runtime.Objects.CreateObject(entry.Name ?? "Object", parent == null ? scene : null);
            if (parent != null)
            {
                go.Scene = parent.GameObject.Scene;
                go.Transform.SetParent(parent, worldPositionStays: false);
            }
            if (isFileRoot) holder.Root = go.Transform;
            // Components are created asleep because their fields are still unset; the values wait
            // in Bindings until the whole clone exists.
            foreach (var c in entry.Components)
                ctx.Bindings.Add((runtime.Objects.CreateComponent(go, c.Type, awakeNow: false), c, holder));
            foreach (var child in entry.Children) Build(runtime, child, go.Transform, scene, ctx, holder, isFileRoot: false);
        }

        // Values written directly on the entry come last, so they beat both the template and
        // "set": "active": true beside "set": { "active": false } gives an active object. A null
        // means the file is silent, and a nested template's value stays.
        if (entry.Name != null) go.Name = entry.Name;
        if (entry.Tag != null) go.Tag = entry.Tag;
        if (entry.Position is { } p) go.Transform.LocalPosition = p;
        if (entry.Rotation is { } r) go.Transform.LocalRotation = r;
        if (entry.Scale is { } s) go.Transform.LocalScale = s;
        if (entry.Active is { } active) go.SetActiveWhileBuilding(active);
        return go;
    }

    /// <summary>
    /// A class rather than a struct, so that queued bindings and Build share one instance and
    /// Finish sees the Root that was set along the way.
    /// </summary>
    private sealed class RootHolder
    {
        public Transform? Root;
        /// <summary>How deep the file is nested in the one being cloned.</summary>
        public int Depth;
    }

    private sealed class BuildContext(Scene scene)
    {
        /// <summary>
        /// Order matters: when a template and a variant both set a field, both bindings are here
        /// and the later one, from the outer file, overwrites the earlier.
        /// </summary>
        public readonly List<(Component Component, ComponentSpec Entry, RootHolder Holder)> Bindings = new();
        public readonly List<GameObject> Roots = new();
        /// <summary>The children variants renamed, made at the first rename (most clones have none).</summary>
        public Dictionary<GameObject, Renamed>? Renames;

        public void Finish(GameRuntime runtime)
        {
            // Every object exists before any field is set, so references may point anywhere in the file.
            foreach (var (component, entry, holder) in Bindings)
            {
                // Each binding gets its own context because a path starts at the root of the file
                // that wrote it. The depth and the renames let a template's reference still reach
                // a child that a variant around it renamed.
                var values = new ValueContext(runtime, holder.Root, scene, holder.Depth, Renames);
                foreach (var f in entry.Fields) f.Apply(component, values);
            }
            // Waking is a second pass, so no component wakes while another in the clone still
            // lacks its field values.
            foreach (var go in Roots) Wake(runtime, go);
        }

        private static void Wake(GameRuntime runtime, GameObject go)
        {
            // An inactive object is skipped with its whole subtree. Otherwise its own components
            // wake first, in list order, then its children.
            if (!go.ActiveInHierarchy) return;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++) runtime.Objects.Wake(comps[i]);
            var children = go.Transform.Children;
            for (int i = 0; i < children.Count; i++) Wake(runtime, children[i].GameObject);
        }
    }

    // ---- parsing ----

    private ObjectSpec ParseObject(DataNode node)
    {
        if (node.Kind != DataKind.Object) throw new DataFileException(File, node.Line, null, $"expected an object, found {node.Describe()}");
        var entry = new ObjectSpec();
        // Held back until all properties are read, since "set" may stand before "template" or
        // "children" in the file and its keys are looked up in both.
        DataNode? setNode = null;
        // Runs parallel to entry.Children, so a name clash found later can be reported at the
        // child's own line.
        var childLines = new List<int>();
        for (int i = 0; i < node.Properties.Count; i++)
        {
            var (key, value) = node.Properties[i];
            int line = node.PropertyLines[i];
            switch (key)
            {
                case "name": entry.Name = Str(value, key); break;
                case "tag" or "active" or "position" or "rotation" or "scale": ReadObjectField(entry, key, value); break;
                case "template":
                {
                    var path = Str(value, key);
                    var nested = _assets.LoadTemplate(path);
                    if (nested == null) throw new DataFileException(File, line, key, $"no template '{path}'");
                    // Must come before the scene test: a file still being read has no root list
                    // yet, so IsScene would say false even for a scene.
                    if (nested._parsing) throw new DataFileException(File, line, key, $"template loop: '{path}' contains this object again");
                    if (nested.IsScene) throw new DataFileException(File, line, key, $"'{path}' is a scene, not a template");
                    entry.Nested = nested;
                    break;
                }
                case "components":
                    if (value.Kind != DataKind.Array) throw new DataFileException(File, line, key, "expected a list of components");
                    foreach (var c in value.Items) entry.Components.Add(ParseComponent(c));
                    break;
                case "children":
                    if (value.Kind != DataKind.Array) throw new DataFileException(File, line, key, "expected a list of objects");
                    foreach (var c in value.Items)
                    {
                        entry.Children.Add(ParseObject(c));
                        childLines.Add(c.Line);
                    }
                    break;
                case "set":
                    if (value.Kind != DataKind.Object) throw new DataFileException(File, line, key, "expected an object of \"path/Component.field\": value");
                    setNode = value;
                    break;
                default:
                    throw new DataFileException(File, line, key, "unknown object field (expected name, tag, active, position, rotation, scale, template, set, components or children)");
            }
        }
        // Tested after the loop because the two keys may come in either order. Build relies on it:
        // for a nested entry it never looks at Components.
        if (entry.Nested != null && entry.Components.Count > 0)
            throw new DataFileException(File, node.Line, "components", "an object made from a template cannot add components (it may add children)");
        if (setNode != null)
        {
            if (entry.Nested == null) throw new DataFileException(File, setNode.Line, "set", "only an object made from a template can change its fields with \"set\"");
            ParseChanges(entry, setNode);
        }
        // Runs after ParseChanges because it needs the renames. If "set" renames the template's
        // "Label" to "Title", an added child may be called neither "Label" nor "Title".
        if (entry.Nested != null) CheckAddedNames(entry, childLines);
        return entry;
    }

    private ComponentSpec ParseComponent(DataNode node)
    {
        if (node.Kind != DataKind.Object) throw new DataFileException(File, node.Line, null, $"expected a component object, found {node.Describe()}");
        var typeNode = node["type"] ?? throw new DataFileException(File, node.Line, "type", "a component needs a type");
        var typeName = Str(typeNode, "type");
        var type = ComponentTypes.Find(typeName, out var problem)
            ?? throw new DataFileException(File, typeNode.Line, "type", problem ?? $"unknown component '{typeName}'");
        var entry = new ComponentSpec(type);
        for (int i = 0; i < node.Properties.Count; i++)
        {
            var (key, value) = node.Properties[i];
            // The type was looked up by key above, so it may stand anywhere among the fields and
            // must not be prepared as one.
            if (key == "type") continue;
            // The value is prepared against the component class at load, so a clone only has to
            // apply it. References it makes go to _references, to be checked when the file is
            // complete.
            entry.Fields.Add(FieldValues.Prepare(type, key, value, node.PropertyLines[i], File, _assets, _references));
        }
        return entry;
    }

    /// <summary>
    /// Takes only text and converts nothing: a name written as the number 5 is refused with its
    /// line.
    /// </summary>
    private string Str(DataNode n, string field) =>
        n.Kind == DataKind.String ? n.Text! : throw new DataFileException(File, n.Line, field, $"expected a text, found {n.Describe()}");

    private bool Bool(DataNode n, string field) =>
        n.IsBool ? n.Kind == DataKind.True : throw new DataFileException(File, n.Line, field, $"expected true or false, found {n.Describe()}");

    /// <summary>
    /// Describes one object as written; null fields are those the file leaves out. A Change also
    /// uses one, with a single value filled in, to carry an object field or a new name.
    /// </summary>
    private sealed class ObjectSpec
    {
        public string? Name;
        public string? Tag;
        public bool? Active;
        public Vector3? Position;
        public Quaternion? Rotation;
        public Vector3? Scale;
        public Template? Nested;
        public readonly List<Change> Changes = new();
        /// <summary>A variant's new names for its template's children, by their path in the template.</summary>
        public readonly Dictionary<string, string> Renames = new();
        public readonly List<ComponentSpec> Components = new();
        /// <summary>The object's children; on a variant, the children it adds after its template's.</summary>
        public readonly List<ObjectSpec> Children = new();
    }

    /// <summary>
    /// For a component in a file, Type is the class to create. In a "set" change it is the class
    /// the key names, which may be a base of the actual component, and serves to find it on the
    /// clone.
    /// </summary>
    internal sealed class ComponentSpec(Type type)
    {
        public Type Type { get; } = type;
        public List<PreparedField> Fields { get; } = new();
    }

    public override string ToString() => $"Template({Path})";
}
