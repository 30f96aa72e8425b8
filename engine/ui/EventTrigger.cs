using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// Pointer and drag events of any element wired to game methods in the scene: a turn button's
/// press and release, a steering wheel's drag. Each event passes the pointer's screen position
/// to a method that takes one value and no fixed argument.
/// </summary>
public sealed class EventTrigger : Component, IPointerHandler, IDragHandler
{
    public UiEvent<Vector2> onPointerDown = new();
    public UiEvent<Vector2> onPointerUp = new();
    public UiEvent<Vector2> onPointerEnter = new();
    public UiEvent<Vector2> onPointerExit = new();
    public UiEvent<Vector2> onClick = new();
    public UiEvent<Vector2> onDragBegin = new();
    public UiEvent<Vector2> onDrag = new();
    public UiEvent<Vector2> onDragEnd = new();

    protected override void Prepare() => Resolve();
    protected override void Start() => Resolve();

    private void Resolve()
    {
        onPointerDown.Resolve(Name);
        onPointerUp.Resolve(Name);
        onPointerEnter.Resolve(Name);
        onPointerExit.Resolve(Name);
        onClick.Resolve(Name);
        onDragBegin.Resolve(Name);
        onDrag.Resolve(Name);
        onDragEnd.Resolve(Name);
    }

    public void OnPointerDown(PointerEvent e) => onPointerDown.Invoke(Name, e.Position);
    public void OnPointerUp(PointerEvent e) => onPointerUp.Invoke(Name, e.Position);
    public void OnPointerEnter(PointerEvent e) => onPointerEnter.Invoke(Name, e.Position);
    public void OnPointerExit(PointerEvent e) => onPointerExit.Invoke(Name, e.Position);
    public void OnPointerClick(PointerEvent e) => onClick.Invoke(Name, e.Position);
    // A drag begins where the pointer went down, not where it crossed the drag threshold.
    public void OnDragBegin(PointerEvent e) => onDragBegin.Invoke(Name, e.PressPosition);
    public void OnDrag(PointerEvent e) => onDrag.Invoke(Name, e.Position);
    public void OnDragEnd(PointerEvent e) => onDragEnd.Invoke(Name, e.Position);
}
