namespace Tumbleroll.Engine;

/// <summary>
/// Checks a UI action written in a data file while the file loads: the component class, the
/// method and its argument at once, the target object (which may come later in the file) once
/// the whole file is read. A wrong name is refused like an unknown field.
/// </summary>
internal static class UiActionCheck
{
    public static void Prepare(DataNode v, string file, string field, List<ReferenceCheck> references)
    {
        // A value of the wrong shape is refused by the ordinary record reading that follows.
        if (v.Kind != DataKind.Object) return;
        string Text(string key)
        {
            var n = v[key];
            if (n == null || n.Kind != DataKind.String || n.Text == "")
                throw new DataFileException(file, n?.Line ?? v.Line, $"{field}.{key}", $"a UI action needs its {key} as a text");
            return n.Text!;
        }

        var target = v["target"];
        if (target is not { Kind: DataKind.Object } || target["ref"] is not { Kind: DataKind.String } r)
            throw new DataFileException(file, target?.Line ?? v.Line, $"{field}.target", "a UI action needs a target {\"ref\": \"path/of/object\"}");
        string component = Text("component"), method = Text("method");
        var argumentNode = v["argument"];
        string? argument = argumentNode is { Kind: DataKind.String } a ? a.Text : null;

        var type = ComponentTypes.Find(component, out var problem)
            ?? throw new DataFileException(file, v.LineOf("component"), $"{field}.component", problem ?? $"no component class '{component}'");
        if (UiAction.FindMethod(type, method, argument, out _, out var missing) == null)
        {
            int line = argumentNode != null && missing.StartsWith("the argument", StringComparison.Ordinal) ? v.LineOf("argument") : v.LineOf("method");
            throw new DataFileException(file, line, $"{field}.method", missing);
        }

        string path = r.Text!;
        references.Add(new ReferenceCheck(path, target.Line, $"{field}.target", types =>
            types.Any(type.IsAssignableFrom) ? null : $"'{path}' has no {component} for {component}.{method}"));
    }
}
