namespace Tumbleroll.Engine;

/// <summary>A button: a click (or a headless press) while interactable fires <see cref="onClick"/>.</summary>
public sealed class Button : Selectable, IPressable
{
    public UiEvent onClick = new();

    protected override void Prepare() => onClick.Resolve(Name);
    protected override void Start() => onClick.Resolve(Name);

    public void Press()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        onClick.Invoke(Name);
    }

    public override void OnPointerClick(PointerEvent e) => Press();
}
