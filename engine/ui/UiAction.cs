using System.Globalization;
using System.Reflection;

namespace Tumbleroll.Engine;

/// <summary>
/// A game method a control calls when it fires, written in the scene instead of in code:
/// the object, the component class on it, the method name and an optional fixed argument.
/// Without an argument, a method that takes one gets the control's own value (a toggle's state,
/// a slider's value).
/// </summary>
public sealed record UiAction
{
    public GameObject? target;
    public string component = "";
    public string method = "";
    public string? argument;

    private MethodInfo? _method;
    private Component? _instance;
    private object?[]? _fixedArgs;
    private bool _resolved;

    // Made once the method is found, so a click or a drag calls it without reflection: a method
    // that takes nothing, or one that takes the control's value when no argument is fixed.
    private Action? _call;
    private Delegate? _callWithValue;
    private Type? _parameter;

    /// <summary>Looks the method up; false (with a warning) when the scene names something that is not there.</summary>
    public bool Resolve(string owner)
    {
        if (_resolved) return _method != null;
        _resolved = true;
        string where = $"UI action of '{owner}' ({component}.{method})";
        if (target == null) { Debug.LogWarning($"{where}: no target object."); return false; }
        var type = ComponentTypes.Find(component, out var problem);
        if (type == null) { Debug.LogWarning($"{where}: {problem ?? $"no component class '{component}'"}."); return false; }
        _instance = target.GetComponent(type);
        if (_instance == null) { Debug.LogWarning($"{where}: '{target.Name}' has no {component}."); return false; }

        _method = FindMethod(type, method, argument, out _fixedArgs, out var missing);
        if (_method == null)
        {
            Debug.LogWarning($"{where}: {missing}.");
            return false;
        }
        var ps = _method.GetParameters();
        _parameter = ps.Length == 0 ? null : ps[0].ParameterType;
        if (_method.ReturnType == typeof(void) && !_method.ContainsGenericParameters)
        {
            if (_parameter == null) _call = _method.CreateDelegate<Action>(_instance);
            else if (_fixedArgs == null) _callWithValue = _method.CreateDelegate(typeof(Action<>).MakeGenericType(_parameter), _instance);
        }
        return true;
    }

    /// <summary>
    /// The public method a control may call: without an argument one that takes nothing or the
    /// control's value, with one a method whose parameter the argument converts to.
    /// </summary>
    internal static MethodInfo? FindMethod(Type type, string method, string? argument, out object?[]? fixedArgs, out string problem)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
        fixedArgs = null;
        problem = "";
        bool named = false, hidden = false;
        Type? refused = null;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != method || m.IsGenericMethodDefinition) continue;
            named = true;
            var ps = m.GetParameters();
            object? value = null;
            bool fits = ps.Length switch
            {
                0 => argument == null,
                1 => argument == null || TryConvert(argument, ps[0].ParameterType, out value),
                _ => false,
            };
            if (!fits)
            {
                if (ps.Length == 1) refused = ps[0].ParameterType;
                continue;
            }
            // Only what a class offers to others may be wired from a data file.
            if (!m.IsPublic) { hidden = true; continue; }
            if (ps.Length == 1 && argument != null) fixedArgs = [value];
            return m;
        }
        problem = !named ? $"{type.Name} has no method '{method}'"
            : hidden ? $"{type.Name}.{method} is not public"
            : refused != null && argument != null ? $"the argument '{argument}' does not convert to the {refused.Name} that {type.Name}.{method} takes"
            : $"{type.Name} has no method '{method}' taking {(argument == null ? "no argument or the control's value" : $"the argument '{argument}'")}";
        return null;
    }

    /// <summary>Calls the method; the control's value goes to a one-parameter method when no argument is fixed.</summary>
    public void Invoke(string owner, object? value)
    {
        if (!Resolve(owner) || _instance == null || _instance.IsDestroyed) return;
        if (_call != null)
        {
            Call(owner, _call);
            return;
        }
        object?[]? args = _parameter == null ? null : _fixedArgs ?? [ConvertValue(value, _parameter)];
        try
        {
            _method!.Invoke(_instance, args);
        }
        catch (TargetInvocationException e) when (GameCrashException.CanGoOn(e))
        {
            Failed(owner, e.InnerException);
        }
    }

    /// <summary>The same with the control's value as it is, not boxed, where the method takes that type.</summary>
    public void Invoke<T>(string owner, T value)
    {
        if (!Resolve(owner) || _instance == null || _instance.IsDestroyed) return;
        if (_call != null) Call(owner, _call);
        else if (_callWithValue is Action<T> typed)
        {
            try { typed(value); }
            catch (Exception e) when (GameCrashException.CanGoOn(e)) { Failed(owner, e); }
        }
        else Invoke(owner, (object?)value);
    }

    private void Call(string owner, Action call)
    {
        try { call(); }
        catch (Exception e) when (GameCrashException.CanGoOn(e)) { Failed(owner, e); }
    }

    // A failing handler is the game's fault, not the control's: log it and go on.
    private void Failed(string owner, Exception? e) => Debug.LogError($"UI action {component}.{method} of '{owner}' failed: {e}");

    private static object? ConvertValue(object? value, Type to)
    {
        if (value == null) return to.IsValueType ? Activator.CreateInstance(to) : null;
        if (to.IsInstanceOfType(value)) return value;
        if (value is string s && TryConvert(s, to, out var v)) return v;
        try { return Convert.ChangeType(value, to, CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            return to.IsValueType ? Activator.CreateInstance(to) : null;
        }
    }

    internal static bool TryConvert(string text, Type to, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        if (to == typeof(string)) value = text;
        else if (to == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f)) value = f;
        else if (to == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out var d)) value = d;
        else if (to == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i)) value = i;
        else if (to == typeof(bool) && bool.TryParse(text, out var b)) value = b;
        else if (to.IsEnum && Enum.TryParse(to, text, out var e)) value = e;
        return value != null;
    }
}
