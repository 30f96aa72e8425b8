using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Tumbleroll.Engine;

/// <summary>
/// The game's actions bound to keys, pad buttons and the pad's stick, read from
/// "Data/Configs/Input". A missing or unreadable file, or an action it leaves out, falls back to
/// the built-in bindings the game gave (<see cref="RuntimeOptions.InputActions"/>) with a warning,
/// so the game stays playable.
/// </summary>
public sealed class InputBindings
{
    public const string AssetPath = "Data/Configs/Input";

    /// <summary>One action's controls; a stick direction of -1 or 1 counts the stick pushed that way.</summary>
    public sealed record Binding(Key[] Keys, PadButton[] PadButtons, int StickDirection);

    private static readonly ConditionalWeakTable<GameRuntime, InputBindings> PerRuntime = new();

    /// <summary>Preference key prefix of a rebound action's keys ("keys.boost" → "B").</summary>
    public const string PreferencePrefix = "keys.";

    private readonly Input _input;
    private readonly Dictionary<string, Binding> _bindings;
    private readonly Dictionary<string, Binding> _shipped;

    public InputBindings(Input input, IReadOnlyDictionary<string, Binding> bindings, float stickDeadZone = DefaultDeadZone)
    {
        _input = input;
        _bindings = new Dictionary<string, Binding>(bindings);
        _shipped = new Dictionary<string, Binding>(bindings);
        StickDeadZone = stickDeadZone;
    }

    public const float DefaultDeadZone = 0.35f;


    /// <summary>How far the stick must be pushed to count.</summary>
    public float StickDeadZone { get; }

    public IReadOnlyDictionary<string, Binding> Bindings => _bindings;

    /// <summary>The runtime's bindings, read from its data on first use.</summary>
    /// <remarks>While a text field has the keyboard, no action is held or pressed: typing an "r" retries nothing.</remarks>
    public static InputBindings For(GameRuntime runtime) =>
        PerRuntime.GetValue(runtime, static r =>
        {
            var bindings = Load(r.Input, r.Assets.LoadText(AssetPath), r.Options.InputActions);
            bindings.ApplySaved(r.Preferences);
            var ui = UIEventSystem.For(r);
            bindings.Suspended = () => ui.Focused != null;
            return bindings;
        });

    /// <summary>When it answers true, every action reads as not held (the keyboard belongs to someone else).</summary>
    public Func<bool>? Suspended { get; set; }

    /// <summary>Bindings from the text of the bindings file (null when there is none), with built-in ones for what it lacks.</summary>
    public static InputBindings Load(Input input, string? json, IReadOnlyDictionary<string, Binding> defaults)
    {
        if (json == null)
        {
            Debug.LogWarning($"Input bindings '{AssetPath}' are missing; using the built-in keys.");
            return new InputBindings(input, defaults);
        }
        try
        {
            return Parse(input, json, defaults);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Debug.LogWarning($"Input bindings '{AssetPath}' are unreadable ({e.Message}); using the built-in keys.");
            return new InputBindings(input, defaults);
        }
    }

    private static InputBindings Parse(Input input, string json, IReadOnlyDictionary<string, Binding> defaults)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("actions", out var actions) || actions.ValueKind != JsonValueKind.Object)
            throw new FormatException("expected an object with \"actions\"");
        float deadZone = root.TryGetProperty("stickDeadZone", out var dz) && dz.ValueKind == JsonValueKind.Number
            ? Math.Clamp(dz.GetSingle(), 0f, 0.95f) : DefaultDeadZone;

        var bindings = new Dictionary<string, Binding>();
        foreach (var action in actions.EnumerateObject())
        {
            var a = action.Value;
            if (a.ValueKind != JsonValueKind.Object) throw new FormatException($"action '{action.Name}' is not an object");
            var keys = Names<Key>(a, "keys", action.Name);
            var pad = Names<PadButton>(a, "pad", action.Name);
            int stick = a.TryGetProperty("stick", out var s) && s.ValueKind == JsonValueKind.Number ? Math.Sign(s.GetInt32()) : 0;
            bindings[action.Name] = new Binding(keys, pad, stick);
        }
        foreach (var (name, binding) in defaults)
        {
            if (bindings.ContainsKey(name)) continue;
            Debug.LogWarning($"Input bindings '{AssetPath}' leave out '{name}'; using its built-in keys.");
            bindings[name] = binding;
        }
        return new InputBindings(input, bindings, deadZone);
    }

    private static T[] Names<T>(JsonElement action, string property, string actionName) where T : struct, Enum
    {
        if (!action.TryGetProperty(property, out var list)) return [];
        if (list.ValueKind != JsonValueKind.Array) throw new FormatException($"'{actionName}.{property}' is not a list");
        var result = new List<T>();
        foreach (var item in list.EnumerateArray())
        {
            // One unknown name costs only that control, not the whole file.
            if (item.ValueKind == JsonValueKind.String && Enum.TryParse<T>(item.GetString(), ignoreCase: true, out var v) && !v.Equals(default(T)))
                result.Add(v);
            else Debug.LogWarning($"Input bindings: '{actionName}.{property}' has an unknown {typeof(T).Name} {item}.");
        }
        return result.ToArray();
    }

    public IReadOnlyList<Key> KeysOf(string action) => _bindings.TryGetValue(action, out var b) ? b.Keys : [];

    /// <summary>The other action a key already belongs to, or null when it is free for this one.</summary>
    public string? ActionUsing(Key key, string except)
    {
        foreach (var (name, b) in _bindings)
            if (name != except && Array.IndexOf(b.Keys, key) >= 0) return name;
        return null;
    }

    /// <summary>
    /// Makes <paramref name="key"/> the action's one key and keeps the choice in the preferences.
    /// A key another action already uses is refused: that action's name comes back and nothing changes.
    /// </summary>
    public string? Rebind(string action, Key key, Preferences prefs)
    {
        if (!_bindings.TryGetValue(action, out var b)) throw new ArgumentException($"no action '{action}'", nameof(action));
        if (ActionUsing(key, action) is { } other) return other;
        _bindings[action] = b with { Keys = [key] };
        prefs.SetString(PreferencePrefix + action, key.ToString());
        return null;
    }

    /// <summary>Every action back to the keys of the bindings file, the saved choices forgotten.</summary>
    public void ResetKeys(Preferences prefs)
    {
        foreach (var (name, b) in _shipped)
        {
            _bindings[name] = b;
            if (prefs.HasKey(PreferencePrefix + name)) prefs.DeleteKey(PreferencePrefix + name);
        }
    }

    // A saved key that is unknown, or that another action holds by now, leaves the file's keys.
    private void ApplySaved(Preferences prefs)
    {
        foreach (var action in _shipped.Keys)
        {
            var saved = prefs.GetString(PreferencePrefix + action);
            if (saved.Length == 0 || !_bindings.ContainsKey(action)) continue;
            if (!Enum.TryParse<Key>(saved, out var key) || key == Key.None || ActionUsing(key, action) != null)
            {
                Debug.LogWarning($"Input bindings: the saved key '{saved}' for '{action}' cannot be used; keeping its usual keys.");
                continue;
            }
            _bindings[action] = _bindings[action] with { Keys = [key] };
        }
    }

    /// <summary>Held this frame by any of its controls.</summary>
    public bool IsHeld(string action)
    {
        if (!_bindings.TryGetValue(action, out var b) || Suspended?.Invoke() == true) return false;
        foreach (var k in b.Keys) if (_input.GetKey(k)) return true;
        foreach (var p in b.PadButtons) if (_input.GetPadButton(p)) return true;
        return Stick(b, _input.PadStickX);
    }

    /// <summary>Went down this frame: a control pressed while none of the action's controls was held the frame before.</summary>
    public bool WasPressed(string action)
    {
        if (!_bindings.TryGetValue(action, out var b) || HeldBefore(b) || Suspended?.Invoke() == true) return false;
        foreach (var k in b.Keys) if (_input.GetKeyDown(k)) return true;
        foreach (var p in b.PadButtons) if (_input.GetPadButtonDown(p)) return true;
        return Stick(b, _input.PadStickX);
    }

    /// <summary>Let go this frame: held the frame before and by no control now.</summary>
    public bool WasReleased(string action) =>
        _bindings.TryGetValue(action, out var b) && HeldBefore(b) && !IsHeld(action) && Suspended?.Invoke() != true;

    private bool HeldBefore(Binding b)
    {
        foreach (var k in b.Keys) if (_input.GetKeyBefore(k)) return true;
        foreach (var p in b.PadButtons) if (_input.GetPadButtonBefore(p)) return true;
        return Stick(b, _input.PreviousPadStickX);
    }

    private bool Stick(Binding b, float x) =>
        b.StickDirection != 0 && _input.HasPad && x * b.StickDirection > StickDeadZone;
}
