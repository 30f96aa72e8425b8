namespace Tumbleroll.Engine;

/// <summary>An on/off switch (sound, music): a click flips it and fires <see cref="onValueChanged"/>.</summary>
public sealed class Toggle : Selectable, IPressable
{
    private bool _isOn;

    /// <summary>The mark shown only while the toggle is on.</summary>
    public Image? graphic;

    public UiEvent<bool> onValueChanged = new();

    /// <summary>Setting it from code fires the event too, as a click would; data files set it quietly.</summary>
    public bool isOn
    {
        get => _isOn;
        set => Set(value, notify: Awoken);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void Prepare() => onValueChanged.Resolve(Name);

    protected override void Start()
    {
        onValueChanged.Resolve(Name);
        ApplyLook();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (graphic != null) graphic.Enabled = _isOn;
    }

    public void Press()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        isOn = !_isOn;
    }

    public override void OnPointerClick(PointerEvent e) => Press();

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (graphic != null) graphic.Enabled = value;
        if (notify) onValueChanged.Invoke(Name, value);
    }
}
