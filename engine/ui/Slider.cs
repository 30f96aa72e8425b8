using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> (0 to 1 unless set) chosen
/// by dragging a knob along a track. Pressing the track jumps the knob there; pressing the knob
/// itself keeps the grip where it was taken. Letting go fires <see cref="onRelease"/>.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _value;
    private float _grip;
    private bool _held;

    public Direction direction = Direction.LeftToRight;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;

    /// <summary>The coloured part of the track, stretched from the start up to the value.</summary>
    public UIElement? fillRect;

    /// <summary>The knob, placed at the value inside its parent (the track the pointer is measured on).</summary>
    public UIElement? handleRect;

    public UiEvent<float> onValueChanged = new();
    public UiEvent onRelease = new();

    /// <summary>Setting it from code fires <see cref="onValueChanged"/> when it changes; data files set it quietly.</summary>
    public float value
    {
        get => _value;
        set => Set(value, notify: Awoken);
    }

    /// <summary>The value as 0..1 along the track.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : (_value - minValue) / (maxValue - minValue);
        set => this.value = minValue + (maxValue - minValue) * value;
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    protected override void Awake()
    {
        base.Awake();
        Set(_value, notify: false);
    }

    protected override void Prepare() => ResolveActions();
    protected override void Start() => ResolveActions();

    private void ResolveActions()
    {
        onValueChanged.Resolve(Name);
        onRelease.Resolve(Name);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        UpdateVisuals();
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!interactable) return;
        _held = true;
        var track = TrackFrame();
        float along = Along(track, e.Position);
        _grip = 0f;
        if (handleRect != null && handleRect.GameObject.ActiveInHierarchy && handleRect.ScreenRect.Contains(e.Position))
            _grip = along - NormalizedValue;
        else NormalizedValue = along;
    }

    public override void OnPointerUp(PointerEvent e)
    {
        base.OnPointerUp(e);
        if (!_held) return;
        _held = false;
        onRelease.Invoke(Name);
    }

    public void OnDragBegin(PointerEvent e) => OnDrag(e);

    public void OnDrag(PointerEvent e)
    {
        if (!_held || !interactable) return;
        NormalizedValue = Along(TrackFrame(), e.Position) - _grip;
    }

    public void OnDragEnd(PointerEvent e) { }

    protected override void OnDisable()
    {
        base.OnDisable();
        _held = false;
    }

    private UIFrame TrackFrame() =>
        UIElement.FrameOf(handleRect?.Transform.Parent?.GameObject ?? GameObject);

    private float Along(in UIFrame track, Vector2 screen)
    {
        var p = track.ScreenToLocal(screen);
        var r = track.Local;
        float t = Horizontal ? (r.Width <= 0 ? 0 : (p.X - r.X) / r.Width) : (r.Height <= 0 ? 0 : (p.Y - r.Y) / r.Height);
        return Reversed ? 1f - t : t;
    }

    private bool Horizontal => direction is Direction.LeftToRight or Direction.RightToLeft;
    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float v, bool notify)
    {
        // A data file may give the value before the range; it is kept within the range on waking.
        if (!Awoken)
        {
            _value = v;
            return;
        }
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(Name, v);
    }

    private void UpdateVisuals()
    {
        float t = Math.Clamp(NormalizedValue, 0f, 1f);
        float at = Reversed ? 1f - t : t;
        if (handleRect != null)
        {
            var a = Horizontal ? new Vector2(at, handleRect.anchorMin.Y) : new Vector2(handleRect.anchorMin.X, at);
            var b = Horizontal ? new Vector2(at, handleRect.anchorMax.Y) : new Vector2(handleRect.anchorMax.X, at);
            handleRect.SetAnchors(a, b);
        }
        if (fillRect != null)
        {
            var min = fillRect.anchorMin;
            var max = fillRect.anchorMax;
            if (Horizontal) { min.X = Reversed ? at : 0f; max.X = Reversed ? 1f : at; }
            else { min.Y = Reversed ? at : 0f; max.Y = Reversed ? 1f : at; }
            fillRect.SetAnchors(min, max);
        }
    }
}
