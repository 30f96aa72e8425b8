namespace Tumbleroll.Engine;

/// <summary>
/// What a control does when it fires: the scene's data-bound actions (a list in the data file),
/// then the listeners code added.
/// </summary>
public class UiEvent : List<UiAction>
{
    /// <summary>Raised after the data-bound actions.</summary>
    public event Action? Raised;

    public void AddListener(Action listener) => Raised += listener;
    public void RemoveListener(Action listener) => Raised -= listener;

    /// <summary>Resolves every action now, so a scene's mistakes show when it starts rather than on the first click.</summary>
    public void Resolve(string owner)
    {
        for (int i = 0; i < Count; i++) this[i].Resolve(owner);
    }

    public void Invoke(string owner)
    {
        for (int i = 0; i < Count; i++) this[i].Invoke(owner, (object?)null);
        RaiseListeners();
    }

    protected void RaiseListeners() => Raised?.Invoke();
}

/// <summary>A control's event that carries its new value (a toggle's state, a slider's value, a field's text).</summary>
public class UiEvent<T> : UiEvent
{
    private event Action<T>? RaisedWithValue;

    public void AddListener(Action<T> listener) => RaisedWithValue += listener;
    public void RemoveListener(Action<T> listener) => RaisedWithValue -= listener;

    // The value goes to each action as it is: a drag of the wheel each frame boxes nothing.
    public void Invoke(string owner, T value)
    {
        for (int i = 0; i < Count; i++) this[i].Invoke(owner, value);
        RaiseListeners();
        RaisedWithValue?.Invoke(value);
    }
}
