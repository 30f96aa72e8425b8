using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Tumbleroll.Engine;

/// <summary>Where a prepared value looks up the objects it refers to.</summary>
/// <param name="depth">How deep the file is nested in the one being cloned (0: that file itself).</param>
/// <param name="renames">The children variants renamed in this clone, each with its names (see <see cref="Renamed"/>).</param>
internal readonly struct ValueContext(GameRuntime runtime, Transform? fileRoot, Scene scene, int depth = 0,
    Dictionary<GameObject, Renamed>? renames = null)
{
    public GameRuntime Runtime { get; } = runtime;

    /// <summary>A path inside the same file: from the template's root ("." is the root), or from a scene root object.</summary>
    public GameObject? Find(string path)
    {
        if (fileRoot == null) return scene.Find(path);
        if (path is "" or ".") return fileRoot.GameObject;
        if (renames == null || renames.Count == 0) return fileRoot.Find(path)?.GameObject;
        // A file names its children as it made them: a rename by a file around it is not seen here.
        var current = fileRoot;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current.Children)
                if (NameSeen(c.GameObject) == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current.GameObject;
    }

    private string NameSeen(GameObject go)
    {
        if (!renames!.TryGetValue(go, out var r)) return go.Name;
        string name = r.Original;
        foreach (var (by, renamed) in r.Steps)
            if (by >= depth) name = renamed;
        return name;
    }
}

/// <summary>
/// A child renamed by variants while a clone is built: the name its template gave it, then each
/// new name with the depth of the file that gave it, innermost file first.
/// </summary>
internal sealed class Renamed(string original)
{
    public string Original { get; } = original;
    public List<(int Depth, string Name)> Steps { get; } = new();
}

/// <summary>One field of a component with its value checked and ready to set on every clone.</summary>
internal sealed class PreparedField(MemberInfo member, Func<ValueContext, object?> make, string file, int line)
{
    public void Apply(object target, ValueContext ctx)
    {
        // Made outside the try, so only the assignment's ArgumentException is turned into a log
        // entry.
        var value = make(ctx);
        try
        {
            if (member is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)member).SetValue(target, value);
        }
        catch (ArgumentException e)
        {
            Debug.LogError($"{file}:{line}: field '{member.Name}': {e.Message}");
        }
    }
}

/// <summary>Turns data-file values into field values: numbers, texts, booleans, vectors, colours,
/// enums, lists, nested records, asset paths and references to objects of the same file.</summary>
internal static class FieldValues
{
    /// <summary>Checks one field's value; references it makes that need the whole file go to <paramref name="references"/>.</summary>
    public static PreparedField Prepare(Type type, string name, DataNode value, int line, string file, AssetStore assets, List<ReferenceCheck> references)
    {
        // A writable field comes first. Readonly and const fields are passed over, and the name is
        // then tried as a property.
        var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (field != null && !field.IsInitOnly && !field.IsLiteral)
            return new PreparedField(field, Converter(field.FieldType, value, file, name, assets, references), file, line);
        // A value that must stay in range (an image's fill) is a property that clamps what it is given.
        var property = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        // Indexers are excluded because SetValue is called without index arguments.
        if (property?.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
            return new PreparedField(property, Converter(property.PropertyType, value, file, name, assets, references), file, line);
        throw new DataFileException(file, line, name, $"{type.Name} has no public field '{name}'");
    }

    /// <summary>
    /// The order of the tests matters: vectors, quaternions and colours are value types, and would
    /// be asked for as JSON objects if they reached the general record case near the end. Checks
    /// made here run once at preparation; the returned delegate does only what each clone needs.
    /// </summary>
    private static Func<ValueContext, object?> Converter(Type t, DataNode v, string file, string field, AssetStore assets, List<ReferenceCheck> references)
    {
        DataFileException Wrong(string expected) => new(file, v.Line, field, $"expected {expected}, found {v.Describe()}");

        if (v.Kind == DataKind.Null)
        {
            // Null suits reference types and nullables: an int? field accepts it, an int field is
            // an error.
            if (t.IsValueType && Nullable.GetUnderlyingType(t) == null) throw Wrong(Describe(t));
            return static _ => null;
        }
        // Reflection accepts a boxed int for an int? field, so from here on a nullable is treated
        // as its underlying type.
        var under = Nullable.GetUnderlyingType(t);
        if (under != null) t = under;

        if (t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long))
        {
            if (v.Kind != DataKind.Number) throw Wrong("a number");
            // 3.0 counts as whole, 3.5 does not.
            if ((t == typeof(int) || t == typeof(long)) && v.Number != Math.Floor(v.Number)) throw Wrong("a whole number");
            // Tested before the conversion, which would throw an OverflowException without file or
            // line; 3000000000 is whole but exceeds 2147483647.
            if (t == typeof(int) && (v.Number < int.MinValue || v.Number > int.MaxValue)) throw Wrong("a 32-bit whole number");
            // Reflection will not narrow a double to a float or an int, so the box must already
            // hold the field's exact type.
            object boxed = Convert.ChangeType(v.Number, t, System.Globalization.CultureInfo.InvariantCulture);
            return _ => boxed;
        }
        if (t == typeof(bool))
        {
            if (!v.IsBool) throw Wrong("true or false");
            object boxed = v.Kind == DataKind.True;
            return _ => boxed;
        }
        if (t == typeof(string))
        {
            if (v.Kind != DataKind.String) throw Wrong("a text");
            var s = v.Text;
            return _ => s;
        }
        if (t.IsEnum)
        {
            // TryParse also accepts numeric text, so "7" would parse even if no member has that
            // value; IsDefined rejects it.
            if (v.Kind != DataKind.String || !Enum.TryParse(t, v.Text, ignoreCase: false, out var e) || !Enum.IsDefined(t, e!))
                throw new DataFileException(file, v.Line, field, $"expected one of {string.Join(", ", Enum.GetNames(t))}, found {(v.Kind == DataKind.String ? $"'{v.Text}'" : v.Describe())}");
            return _ => e;
        }
        if (t == typeof(Vector2))
        {
            // A third number is accepted here and dropped.
            var vec = ToVector3(v, file, field);
            object boxed = new Vector2(vec.X, vec.Y);
            return _ => boxed;
        }
        if (t == typeof(Vector3))
        {
            object boxed = ToVector3(v, file, field);
            return _ => boxed;
        }
        if (t == typeof(Quaternion))
        {
            // A single number is a turn about Z; a list gives Euler angles.
            object boxed = v.Kind == DataKind.Number ? Euler.AboutZ((float)v.Number) : Euler.FromEuler(ToVector3(v, file, field));
            return _ => boxed;
        }
        if (t == typeof(Color))
        {
            object boxed = ToColor(v, file, field);
            return _ => boxed;
        }
        if (t == typeof(Template))
        {
            if (v.Kind != DataKind.String) throw Wrong("a template path");
            var path = v.Text!;
            // Loaded on first use, so templates may name each other.
            return _ => assets.LoadTemplate(path);
        }
        if (t == typeof(Sprite))
        {
            if (v.Kind != DataKind.String) throw Wrong("a sprite path");
            // Loaded during preparation, so a missing picture is reported then, and the clones
            // share one sprite, possibly the placeholder.
            var sprite = assets.LoadSprite(v.Text!);
            return _ => sprite;
        }
        if (t == typeof(AudioClip))
        {
            if (v.Kind != DataKind.String) throw Wrong("an audio clip path");
            // May be null for a missing or unplayable clip; the field is then set to null.
            var clip = assets.LoadAudio(v.Text!);
            return _ => clip;
        }
        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t))
        {
            if (v.Kind != DataKind.Object || v["ref"] is not { Kind: DataKind.String } r)
                throw Wrong("a reference {\"ref\": \"path/of/object\"}");
            var path = r.Text!;
            var target = t;
            // Looked up on each Apply, since the objects depend on the context. A path that leads
            // nowhere is logged and gives null instead of throwing.
            return ctx =>
            {
                var go = ctx.Find(path);
                if (go == null)
                {
                    Debug.LogError($"{file}:{v.Line}: field '{field}': no object at '{path}'");
                    return null;
                }
                if (target == typeof(GameObject)) return go;
                if (target == typeof(Transform)) return go.Transform;
                var c = go.GetComponent(target);
                if (c == null) Debug.LogError($"{file}:{v.Line}: field '{field}': '{path}' has no {target.Name}");
                return c;
            };
        }
        if (t.IsArray)
        {
            if (v.Kind != DataKind.Array) throw Wrong("a list");
            var elem = t.GetElementType()!;
            // ToArray forces the conversion now; a lazy sequence would put off errors in the items
            // until Apply.
            var items = v.Items.Select(i => Converter(elem, i, file, field, assets, references)).ToArray();
            return ctx =>
            {
                var arr = Array.CreateInstance(elem, items.Length);
                for (int i = 0; i < items.Length; i++) arr.SetValue(items[i](ctx), i);
                return arr;
            };
        }
        if (ListElement(t) is { } itemType)
        {
            if (v.Kind != DataKind.Array) throw Wrong("a list");
            var items = v.Items.Select(i => Converter(itemType, i, file, field, assets, references)).ToArray();
            return ctx =>
            {
                // Creates t itself, not a plain List, so a class derived from one fits its field.
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var make in items) list.Add(make(ctx));
                return list;
            };
        }
        // An extra check only; the value still goes on to be converted as a record below.
        if (t == typeof(UiAction)) UiActionCheck.Prepare(v, file, field, references);
        // A struct usually declares no parameterless constructor, so GetConstructor finds none;
        // the last test lets it through, while a class without one falls to the error at the end.
        if ((t.IsClass || (t.IsValueType && !t.IsPrimitive)) && t.GetConstructor(Type.EmptyTypes) != null || t.IsValueType)
        {
            if (v.Kind != DataKind.Object) throw Wrong($"an object for {t.Name}");
            var members = new List<(FieldInfo, Func<ValueContext, object?>)>();
            for (int i = 0; i < v.Properties.Count; i++)
            {
                var (key, sub) = v.Properties[i];
                // Nested records take public fields only, not properties. The error names the
                // dotted path, such as "style.size", and the line of the key.
                var f = t.GetField(key, BindingFlags.Public | BindingFlags.Instance)
                    ?? throw new DataFileException(file, v.PropertyLines[i], field + "." + key, $"{t.Name} has no public field '{key}'");
                members.Add((f, Converter(f.FieldType, sub, file, field + "." + key, assets, references)));
            }
            return ctx =>
            {
                // Held as object so that a struct stays in one box, which each SetValue changes in
                // place. Fields the data leaves out keep what construction gave them.
                var obj = Activator.CreateInstance(t)!;
                foreach (var (f, make) in members) f.SetValue(obj, make(ctx));
                return obj;
            };
        }
        throw new DataFileException(file, v.Line, field, $"fields of type {t.Name} cannot be set from data");
    }

    /// <summary>The item type of a list, or of a class built on one (a button's list of actions).</summary>
    private static Type? ListElement(Type t)
    {
        // Walks up the base types: for a class declared as Actions : List<UiAction>, the first
        // step is not generic and the second yields UiAction.
        for (var b = t; b != null && b != typeof(object); b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(List<>)) return b.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// defaultZ counts only when two numbers are given: [1, 2] with defaultZ 5 gives (1, 2, 5), and
    /// [1, 2, 3] ignores it.
    /// </summary>
    public static Vector3 ToVector3(DataNode v, string file, string field, float defaultZ = 0f)
    {
        if (v.Kind != DataKind.Array || v.Items.Count is < 2 or > 3 || v.Items.Any(i => i.Kind != DataKind.Number))
            throw new DataFileException(file, v.Line, field, $"expected [x, y] or [x, y, z], found {v.Describe()}");
        return new Vector3((float)v.Items[0].Number, (float)v.Items[1].Number, v.Items.Count == 3 ? (float)v.Items[2].Number : defaultZ);
    }

    public static Color ToColor(DataNode v, string file, string field)
    {
        // Text that is not valid hex falls through to the error below, since it is not a list
        // either.
        if (v.Kind == DataKind.String && Color.TryParseHex(v.Text!, out var c)) return c;
        // Three numbers give an alpha of 1.
        if (v.Kind == DataKind.Array && v.Items.Count is 3 or 4 && v.Items.All(i => i.Kind == DataKind.Number))
            return new Color((float)v.Items[0].Number, (float)v.Items[1].Number, (float)v.Items[2].Number, v.Items.Count == 4 ? (float)v.Items[3].Number : 1f);
        throw new DataFileException(file, v.Line, field, $"expected a colour \"#RRGGBB(AA)\" or [r, g, b(, a)], found {v.Describe()}");
    }

    /// <summary>
    /// Words the expected value when null was given for a type that cannot hold it.
    /// </summary>
    private static string Describe(Type t) => t == typeof(bool) ? "true or false" : t.IsEnum ? "an enum name" : "a value";
}
