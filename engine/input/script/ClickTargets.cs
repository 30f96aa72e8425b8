using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// Finds what a scripted click aims at: the shown, pointer-receiving control whose own label (or
/// a label inside it) reads the step's text, or the object at the step's path; and says what is
/// wrong when it cannot be clicked, with the controls that are shown instead.
/// </summary>
public static class ClickTargets
{
    /// <summary>Where to press on screen, or null with <paramref name="problem"/> telling why not.</summary>
    public static Vector2? Find(GameRuntime runtime, string target, out string? problem)
    {
        var control = target.Contains('/') ? ByPath(runtime, target, out problem) : ByLabel(runtime, target, out problem);
        if (control == null) return null;
        if (!control.ActiveInHierarchy) return Refuse(runtime, $"{PathOf(control)} is hidden", out problem);
        if (control.GetComponentInParent<Canvas>() is not { } canvas || !canvas.IsActiveAndEnabled)
            return Refuse(runtime, $"{PathOf(control)} is not on a shown canvas", out problem);
        if (!Enabled(control)) return Refuse(runtime, $"{PathOf(control)} is disabled", out problem);

        var rect = UIElement.FrameOf(control).ScreenRect;
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        var hit = UIEventSystem.For(runtime).HitTest(centre);
        if (hit == null || !hit.Transform.IsChildOf(control.Transform) && hit != control)
            return Refuse(runtime, $"{PathOf(control)} is covered by {(hit == null ? "nothing that takes the pointer" : PathOf(hit))}", out problem);
        problem = null;
        return centre;
    }

    /// <summary>
    /// Whether the target is on screen at all: found, shown and on a shown canvas, whether or not
    /// it could be clicked (a disabled or covered control is shown).
    /// </summary>
    public static bool IsShown(GameRuntime runtime, string target)
    {
        IEnumerable<GameObject?> controls = target.Contains('/')
            ? [ControlOf(runtime.Scenes.ActiveScene.Find(target) ?? LongLived(runtime, target))]
            : runtime.Objects.All.Where(g => !g.IsDestroyed && g.ActiveInHierarchy && g.GetComponent<Label>() is { } l && Reads(l, target)).Select(ControlOf);
        return controls.Any(c => c is { ActiveInHierarchy: true } && c.GetComponentInParent<Canvas>() is { IsActiveAndEnabled: true });
    }

    private static GameObject? ByPath(GameRuntime runtime, string path, out string? problem)
    {
        var go = runtime.Scenes.ActiveScene.Find(path) ?? LongLived(runtime, path);
        problem = null;
        if (go == null) { Refuse(runtime, $"no object at {path}", out problem); return null; }
        var control = ControlOf(go);
        if (control == null) { Refuse(runtime, $"{path} takes no pointer", out problem); return null; }
        return control;
    }

    // The long-lived objects (sound, ads, the saved game) belong to no scene, but the ads'
    // overlays on them are clicked like anything else.
    private static GameObject? LongLived(GameRuntime runtime, string path) =>
        Scene.FindAmong(runtime.Scenes.Persistent.Where(root => root.Transform.Parent == null), path);

    private static GameObject? ByLabel(GameRuntime runtime, string text, out string? problem)
    {
        problem = null;
        var shown = new List<GameObject>();
        GameObject? hidden = null;
        foreach (var go in runtime.Objects.All)
        {
            if (go.IsDestroyed || go.GetComponent<Label>() is not { } label || !Reads(label, text)) continue;
            if (ControlOf(go) is not { } control) continue;
            if (control.ActiveInHierarchy && go.ActiveInHierarchy) { if (!shown.Contains(control)) shown.Add(control); }
            else hidden ??= control;
        }
        if (shown.Count == 1) return shown[0];
        if (shown.Count > 1)
        {
            Refuse(runtime, $"{shown.Count} shown controls read \"{text}\" ({string.Join(", ", shown.Select(PathOf))}): name one by its path", out problem);
            return null;
        }
        if (hidden != null) { Refuse(runtime, $"the control that reads \"{text}\" ({PathOf(hidden)}) is hidden", out problem); return null; }
        Refuse(runtime, $"no control reads \"{text}\"", out problem);
        return null;
    }

    private static bool Reads(Label label, string text) => label.text == text || RichText.Strip(label.text) == text;

    /// <summary>The object itself or its nearest ancestor that handles the pointer, enabled or not.</summary>
    private static GameObject? ControlOf(GameObject? go)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is IPointerHandler && !c.IsDestroyed) return t.GameObject;
        return null;
    }

    private static bool Enabled(GameObject control)
    {
        foreach (var c in control.Components)
        {
            if (c is not IPointerHandler || c.IsDestroyed) continue;
            if (!c.Enabled || c is Selectable { interactable: false }) return false;
        }
        return true;
    }

    private static Vector2? Refuse(GameRuntime runtime, string why, out string? problem)
    {
        var shown = ShownControls(runtime);
        problem = shown.Count == 0 ? $"{why}; no control is shown" : $"{why}; shown: {string.Join(", ", shown)}";
        return null;
    }

    /// <summary>The controls a player could click now, by their label ("Play") or, without one, their path.</summary>
    public static List<string> ShownControls(GameRuntime runtime)
    {
        var names = new List<string>();
        foreach (var go in runtime.Objects.All)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy || ControlOf(go) != go || !Enabled(go)) continue;
            if (go.GetComponentInParent<Canvas>() is not { IsActiveAndEnabled: true }) continue;
            var label = go.GetComponentInChildren<Label>();
            string name = label != null && RichText.Strip(label.text) is { Length: > 0 } t ? $"\"{t}\"" : PathOf(go);
            if (!names.Contains(name)) names.Add(name);
            if (names.Count == 24) { names.Add("..."); break; }
        }
        return names;
    }

    /// <summary>An object's path from its scene's root, as scripts and scenes name it.</summary>
    public static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.Transform; t != null; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
