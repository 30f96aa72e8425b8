using System.Numerics;

namespace Tumbleroll.Engine;

// Variants: an object made from a template changes some of its values with
// "set": { "Label/Label.text": "Buy", "Button.onClick": [...], "WallUp/active": false }.
// A key is an optional path of children from the object made ("Label", "Frame/Label"), then
// either Component.field or one of the object's own fields (active, tag, position, rotation,
// scale), or a child's name ("Frame/name": "EmailFrame": a row template's parts named for the
// row they are in). Everything a key names is looked up in the template's description when the file
// loads, so a wrong name is refused with the file and the line, not found missing on a clone.
public sealed partial class Template
{
    private static readonly string[] ObjectFields = ["active", "tag", "position", "rotation", "scale", "name"];

    // References this file makes that can only be checked once all of it is read (a UI action
    // may name an object further down the scene).
    private readonly List<ReferenceCheck> _references = new();

    private void ParseChanges(ObjectSpec entry, DataNode set)
    {
        for (int i = 0; i < set.Properties.Count; i++)
        {
            var (key, value) = set.Properties[i];
            int line = set.PropertyLines[i];
            int slash = key.LastIndexOf('/');
            // "." is the object itself, as in references.
            string path = string.Join('/', (slash < 0 ? "" : key[..slash]).Split('/', StringSplitOptions.RemoveEmptyEntries).Where(p => p != "."));
            string last = key[(slash + 1)..];
            var target = FindChild(entry, path)
                ?? throw new DataFileException(File, line, key, $"the template has no child '{path}'");

            if (last == "name")
            {
                // A child is renamed once every other value is set, so the other keys name it as
                // the template does; what refers to it afterwards uses the new name.
                if (path == "") throw new DataFileException(File, line, key, "a variant names itself with \"name\" beside \"template\", not in \"set\"");
                var renamed = Str(value, key);
                if (renamed.Length == 0 || renamed.Contains('/')) throw new DataFileException(File, line, key, "a name must not be empty or contain '/'");
                entry.Renames[path] = renamed;
                entry.Changes.Add(new Change(path) { Object = { Name = renamed } });
                continue;
            }
            if (Array.IndexOf(ObjectFields, last) >= 0)
            {
                var change = new Change(path);
                ReadObjectField(change.Object, last, value);
                entry.Changes.Add(change);
                continue;
            }
            int dot = last.LastIndexOf('.');
            if (dot <= 0 || dot == last.Length - 1)
                throw new DataFileException(File, line, key, $"expected \"path/Component.field\" or one of the object's fields ({string.Join(", ", ObjectFields)})");
            string typeName = last[..dot], field = last[(dot + 1)..];
            var type = ComponentTypes.Find(typeName, out var problem)
                ?? throw new DataFileException(File, line, key, problem ?? $"unknown component '{typeName}'");
            var component = Resolved(target).Components.FirstOrDefault(c => type.IsAssignableFrom(c.Type))
                ?? throw new DataFileException(File, line, key, $"'{(path == "" ? NameOf(entry) : path)}' has no {typeName}");
            var values = new ComponentSpec(type);
            values.Fields.Add(FieldValues.Prepare(component.Type, field, value, line, File, _assets, _references));
            entry.Changes.Add(new Change(path) { Component = values });
        }
    }

    private void ReadObjectField(ObjectSpec into, string key, DataNode value)
    {
        switch (key)
        {
            case "active": into.Active = Bool(value, key); break;
            case "tag": into.Tag = Str(value, key); break;
            case "position": into.Position = FieldValues.ToVector3(value, File, key); break;
            case "rotation":
                into.Rotation = value.Kind == DataKind.Number ? Euler.AboutZ((float)value.Number) : Euler.FromEuler(FieldValues.ToVector3(value, File, key));
                break;
            case "scale":
                into.Scale = value.Kind == DataKind.Number ? new Vector3((float)value.Number) : FieldValues.ToVector3(value, File, key, defaultZ: 1f);
                break;
        }
    }

    /// <summary>The description that gives an object its components and children: its own, or its template's.</summary>
    private static ObjectSpec Resolved(ObjectSpec entry)
    {
        while (entry.Nested?._root is { } inner) entry = inner;
        return entry;
    }

    /// <summary>The name an object gets when it is made, as the file and its templates give it.</summary>
    private static string NameOf(ObjectSpec entry)
    {
        for (var e = entry; ; e = e.Nested!._root!)
        {
            if (e.Name != null) return e.Name;
            if (e.Nested?._root == null) return "Object";
        }
    }

    /// <summary>
    /// A child by path, found the way <see cref="Transform.Find"/> will find it on a clone: by the
    /// names the variants on the way give their children. <paramref name="withOwnRenames"/>
    /// counts the renames of <paramref name="from"/> itself (a reference, made once the object is
    /// built) or not (a key of its own "set", which names the children as its template does).
    /// </summary>
    private static ObjectSpec? FindChild(ObjectSpec from, string path, bool withOwnRenames = false)
    {
        // The variants whose renames reach the objects below, innermost first, each with the
        // path below it by the names its template's clone has.
        var scopes = new List<(ObjectSpec Variant, string Below)>();
        void Enter(ObjectSpec e, bool own)
        {
            var chain = new List<ObjectSpec>();
            for (var v = e; v.Nested?._root is { } inner; v = inner) chain.Add(v);
            if (!own && chain.Count > 0) chain.RemoveAt(0);
            chain.Reverse();
            scopes.InsertRange(0, chain.Select(v => (v, "")));
        }
        static string Join(string below, string name) => below.Length == 0 ? name : below + "/" + name;

        Enter(from, withOwnRenames);
        var current = from;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            ObjectSpec? found = null;
            string[] seen = [];
            int inner = 0;
            foreach (var (c, added) in ChildrenOf(current))
            {
                var names = new string[scopes.Count];
                string n = NameOf(c);
                for (int k = added; k < scopes.Count; k++)
                {
                    names[k] = n;
                    if (scopes[k].Variant.Renames.TryGetValue(Join(scopes[k].Below, n), out var renamed)) n = renamed;
                }
                if (n != part) continue;
                found = c;
                seen = names;
                inner = added;
                break;
            }
            if (found == null) return null;
            // Variants inside the one that added the child do not know it: their renames never reach below it.
            for (int k = 0; k < scopes.Count; k++) scopes[k] = (scopes[k].Variant, k < inner ? Unknown : Join(scopes[k].Below, seen[k]));
            Enter(found, own: true);
            current = found;
        }
        return current;
    }

    // The path below a variant that cannot see the object (a child a variant around it added).
    private const string Unknown = "\0";

    /// <summary>
    /// The children a made object gets, in the order it gets them: its template's, then those each
    /// variant on the way out adds. Each comes with the count of variants inside the one that
    /// added it (whose renames never reach it).
    /// </summary>
    private static List<(ObjectSpec Child, int Inner)> ChildrenOf(ObjectSpec entry)
    {
        var chain = new List<ObjectSpec> { entry };
        while (chain[^1].Nested?._root is { } inner) chain.Add(inner);
        int last = chain.Count - 1;
        var children = new List<(ObjectSpec, int)>();
        for (int j = last; j >= 0; j--)
            foreach (var c in chain[j].Children) children.Add((c, j == last ? 0 : last - 1 - j));
        return children;
    }

    /// <summary>A child a variant adds takes a name none of the template's children has on the clone, so a path names one object.</summary>
    private void CheckAddedNames(ObjectSpec entry, IReadOnlyList<int> lines)
    {
        for (int i = 0; i < entry.Children.Count; i++)
        {
            var added = entry.Children[i];
            string name = NameOf(added);
            if (FindChild(entry, name) != added || FindChild(entry, name, withOwnRenames: true) != added)
                throw new DataFileException(File, lines[i], "children", $"the template already has a child '{name}': a child a variant adds needs a name of its own");
        }
    }

    /// <summary>The object a reference of this file points to, found as a clone's references are.</summary>
    private ObjectSpec? FindReferenced(string path)
    {
        int slash = path.IndexOf('/');
        string head = slash < 0 ? path : path[..slash];
        // A file with one object is a template (paths from its root) or a one-object scene (paths from its name).
        if (_root != null) return FindChild(_root, path, withOwnRenames: true) ?? (NameOf(_root) == head ? FindChild(_root, slash < 0 ? "" : path[(slash + 1)..], withOwnRenames: true) : null);
        foreach (var root in _sceneRoots!)
        {
            if (NameOf(root) != head) continue;
            if (slash < 0) return root;
            if (FindChild(root, path[(slash + 1)..], withOwnRenames: true) is { } found) return found;
        }
        return null;
    }

    private void CheckReferences()
    {
        foreach (var r in _references)
        {
            var target = FindReferenced(r.Path)
                ?? throw new DataFileException(File, r.Line, r.Field, $"no object at '{r.Path}'");
            if (r.Check(Resolved(target).Components.Select(c => c.Type).ToList()) is { } problem)
                throw new DataFileException(File, r.Line, r.Field, problem);
        }
    }

    /// <summary>One value a variant changes on the object it makes or on one of its children.</summary>
    private sealed class Change(string path)
    {
        public readonly ObjectSpec Object = new();
        public ComponentSpec? Component;

        /// <summary>The object the change is to (the path was checked against the template when the file loaded).</summary>
        public GameObject Target(GameObject made) => path == "" ? made : made.Transform.Find(path)!.GameObject;

        public void Apply(GameObject go, BuildContext ctx, RootHolder holder)
        {
            if (Component != null)
            {
                ctx.Bindings.Add((go.GetComponent(Component.Type)!, Component, holder));
                return;
            }
            if (Object.Tag != null) go.Tag = Object.Tag;
            if (Object.Position is { } p) go.Transform.LocalPosition = p;
            if (Object.Rotation is { } r) go.Transform.LocalRotation = r;
            if (Object.Scale is { } s) go.Transform.LocalScale = s;
            if (Object.Active is { } a) go.SetActiveWhileBuilding(a);
            if (Object.Name is { } name)
            {
                // The template's own references still name the child as the template does.
                ctx.Renames ??= new();
                if (!ctx.Renames.TryGetValue(go, out var renamed)) ctx.Renames[go] = renamed = new Renamed(go.Name);
                renamed.Steps.Add((holder.Depth, name));
                go.Name = name;
            }
        }
    }
}

/// <summary>
/// A reference inside a data file, checked once the whole file is read: the path must name an
/// object of the file, and <see cref="Check"/> (given that object's component classes) may
/// refuse it with a reason.
/// </summary>
internal sealed record ReferenceCheck(string Path, int Line, string Field, Func<IReadOnlyList<Type>, string?> Check);
