namespace Tumbleroll.Engine;

/// <summary>
/// What buttons, toggles and sliders share: an interactable flag and a look for each state
/// (normal, hovered, pressed, disabled), given to their graphic as a tint or a sprite.
/// </summary>
public abstract class Selectable : Component, IPointerHandler
{
    public enum Transition { ColorTint, SpriteSwap, None }

    public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

    public bool interactable = true;

    /// <summary>Whether the arrows, Tab and the d-pad can select it; the ride's own controls turn it off.</summary>
    public bool navigable = true;

    /// <summary>The control a panel's keyboard focus starts on (its main action).</summary>
    public bool defaultSelected;
    public Transition transition = Transition.ColorTint;

    /// <summary>The image that shows the state; the object's own image when not set.</summary>
    public Image? targetGraphic;

    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f);
    public Color disabledColor = new(0.75f, 0.75f, 0.75f, 0.5f);
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? disabledSprite;

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }

    public SelectionState State =>
        !interactable ? SelectionState.Disabled
        : IsPointerDown ? SelectionState.Pressed
        : IsPointerInside || HasVisibleFocus ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Selected by the keyboard or pad, with the focus ring showing.</summary>
    public bool HasVisibleFocus
    {
        get
        {
            var ui = UIEventSystem.For(Runtime);
            return ui.FocusVisible && ReferenceEquals(ui.Selected, this);
        }
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Image>();
        ApplyLook();
    }

    protected override void OnDisable()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        ApplyLook();
    }

    protected override void LateUpdate() => ApplyLook();

    /// <summary>Puts the current state's look on the graphic (also done after every frame).</summary>
    public void ApplyLook()
    {
        if (targetGraphic == null) return;
        var state = State;
        targetGraphic.StateTint = transition != Transition.ColorTint ? Color.White : state switch
        {
            SelectionState.Highlighted => highlightedColor,
            SelectionState.Pressed => pressedColor,
            SelectionState.Disabled => disabledColor,
            _ => normalColor,
        };
        targetGraphic.StateSprite = transition != Transition.SpriteSwap ? null : state switch
        {
            SelectionState.Highlighted => highlightedSprite,
            SelectionState.Pressed => pressedSprite,
            SelectionState.Disabled => disabledSprite,
            _ => null,
        };
    }

    public virtual void OnPointerEnter(PointerEvent e) => IsPointerInside = true;
    public virtual void OnPointerExit(PointerEvent e) => IsPointerInside = false;

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (interactable) IsPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEvent e) => IsPointerDown = false;

    public virtual void OnPointerClick(PointerEvent e) { }
}
