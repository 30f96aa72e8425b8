using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tumbleroll.Engine;

/// <summary>
/// The pointer and keyboard focus of one runtime's user interface. Once a frame (from the first
/// canvas that updates) it finds the top-most element under the pointer across all canvases and
/// sends hover, down, up, click, drag and wheel events; it remembers which text field has focus
/// and which control the keyboard or pad has selected (see the navigation part).
/// Touch and mouse come through the same path: the first touch, else the mouse. While a
/// <see cref="Modal"/> overlay shows, the pointer reaches only the top-most one and the keys go
/// to it alone.
/// </summary>
public sealed partial class UIEventSystem
{
    private static readonly ConditionalWeakTable<GameRuntime, UIEventSystem> Systems = new();

    private readonly GameRuntime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<Node> _nodes = new();
    private readonly List<Modal> _modals = new();
    private Modal? _keyModal;
    private long _frame = -1;
    private bool _wasHeld;
    private Vector2 _lastPosition, _pressPosition;
    private GameObject? _hover, _press, _drag;
    private bool _dragging, _eligibleForClick, _touchPress;

    private UIEventSystem(GameRuntime runtime)
    {
        _runtime = runtime;
        runtime.Scenes.SceneLoaded += _ => SettleAfterLoad();
    }

    /// <summary>
    /// Real seconds after a scene loads (or after the button held through its load is let go)
    /// in which a new press is ignored: the second click of a double-click on a button that
    /// changes scene must not land on whatever the new scene has in that place.
    /// </summary>
    public const double SettleSeconds = 0.3;

    private double _settledAt = double.NegativeInfinity;
    private bool _heldThroughLoad, _ignoringPress;

    private void SettleAfterLoad()
    {
        _settledAt = _runtime.Time.UnscaledTime + SettleSeconds;
        _heldThroughLoad = _runtime.Input.PointerHeld;
        _ignoringPress = _heldThroughLoad;
    }

    // The pointer as the scene may take it: a press begun while the scene settles is dropped whole.
    private bool TakesPointer(bool held)
    {
        double now = _runtime.Time.UnscaledTime;
        if (_heldThroughLoad && !held)
        {
            _heldThroughLoad = false;
            _settledAt = now + SettleSeconds;
        }
        if (held && !_wasHeld && !_ignoringPress && (_heldThroughLoad || now < _settledAt)) _ignoringPress = true;
        if (!held) _ignoringPress = false;
        return !_ignoringPress;
    }

    public static UIEventSystem For(GameRuntime runtime) => Systems.GetValue(runtime, static r => new UIEventSystem(r));

    /// <summary>Pixels the pointer must move after going down before it counts as a drag.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>The control that takes the keyboard (a text field), or null.</summary>
    public IFocusable? Focused { get; private set; }

    /// <summary>The object under the pointer as of the last frame's pass (the top-most pointer target), or null.</summary>
    public GameObject? Hovered { get; private set; }

    /// <summary>True while a drag is under way (text fields and the world's own input can stand back).</summary>
    public bool IsDragging => _dragging;

    internal readonly record struct Node(GameObject Object, UIFrame Frame, RectF Clip, bool Target);

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    internal void Show(Modal modal)
    {
        _modals.Remove(modal);
        _modals.Add(modal);
    }

    internal void Hide(Modal modal) => _modals.Remove(modal);

    /// <summary>The modal overlay that has the pointer and the keys, or null when none shows.</summary>
    public Modal? TopModal
    {
        get
        {
            Modal? top = null;
            int topOrder = int.MinValue;
            // Equal orders: the latest shown is on top.
            foreach (var m in _modals)
            {
                if (m.IsDestroyed || !m.IsActiveAndEnabled) continue;
                int order = m.Order;
                if (order >= topOrder) (top, topOrder) = (m, order);
            }
            return top;
        }
    }

    /// <summary>
    /// Called by the runtime once the frame's input is in: a modal overlay on top takes the keys
    /// for the whole frame, so whichever object updates first, none sees a key the overlay
    /// answered. Its back and submit actions run here, before the frame's updates.
    /// </summary>
    internal void BeginFrame()
    {
        var input = _runtime.Input;
        _keyModal = TopModal;
        input.TakeKeys(_keyModal != null);
        if (_keyModal == null) return;
        if (input.RawKeyDown(Key.Escape) || input.RawPadButtonDown(PadButton.East)) _keyModal.onBack.Invoke(_keyModal.Name);
        else if (input.RawKeyDown(Key.Enter) || input.RawPadButtonDown(PadButton.South)) _keyModal.onSubmit.Invoke(_keyModal.Name);
    }

    /// <summary>Gives the keyboard to a control (null takes it away), telling the one that had it.</summary>
    public void SetFocus(IFocusable? focus)
    {
        if (ReferenceEquals(focus, Focused)) return;
        var old = Focused;
        Focused = focus;
        old?.OnBlur();
        focus?.OnFocus();
    }

    /// <summary>Runs the pointer pass for this frame; later calls in the same frame do nothing.</summary>
    public void Process()
    {
        long frame = _runtime.Time.FrameCount;
        if (frame == _frame) return;
        _frame = frame;

        var modal = TopModal;
        if (Focused is Component fc && (fc.IsDestroyed || !fc.IsActiveAndEnabled || (modal != null && !IsWithin(fc.GameObject, modal.GameObject))))
            SetFocus(null);

        var input = _runtime.Input;
        bool held = input.PointerHeld;
        if (!TakesPointer(held))
        {
            // The ignored press moves nothing and clicks nothing; hover and the keys go on.
            held = false;
            _wasHeld = false;
        }
        // A lifted touch leaves no position of its own: it ends where it was last seen.
        var position = !held && _wasHeld && _touchPress ? _lastPosition : input.PointerPosition;
        if (held && !_wasHeld) _touchPress = input.TouchCount > 0;

        var hit = HitTest(position);
        Hovered = hit;
        var hoverTarget = Bubble<IPointerHandler>(hit);
        var e = new PointerEvent(position, position - _lastPosition, _pressPosition, input.MouseWheel);

        if (hoverTarget != _hover)
        {
            var old = _hover;
            _hover = hoverTarget;
            if (Alive(old)) Send<IPointerHandler>(old!, e, static (h, ev) => h.OnPointerExit(ev));
            if (hoverTarget != null) Send<IPointerHandler>(hoverTarget, e, static (h, ev) => h.OnPointerEnter(ev));
        }

        if (held && !_wasHeld) PointerDown(hit, hoverTarget, position, e);
        else if (held) PointerMove(position, e with { PressPosition = _pressPosition });
        else if (_wasHeld) PointerUp(hoverTarget, e with { PressPosition = _pressPosition });

        if (input.MouseWheel != 0f && Bubble<IScrollHandler>(hit) is { } scroller)
            Send<IScrollHandler>(scroller, e, static (h, ev) => h.OnScroll(ev));

        // The pointer taking over hides the keyboard's focus until a key asks for it again.
        if (held && !_wasHeld || position != _lastPosition) FocusVisible = false;
        _wasHeld = held;
        _lastPosition = position;
        Navigate();
    }

    private void PointerDown(GameObject? hit, GameObject? pressTarget, Vector2 position, PointerEvent e)
    {
        _pressPosition = position;
        e = e with { PressPosition = position, Delta = Vector2.Zero };
        SetFocus(Bubble<IFocusable>(hit) is { } f ? FirstOf<IFocusable>(f) : null);
        _press = pressTarget;
        _eligibleForClick = true;
        _drag = Bubble<IDragHandler>(hit);
        _dragging = false;
        if (_press != null) Send<IPointerHandler>(_press, e, static (h, ev) => h.OnPointerDown(ev));
    }

    private void PointerMove(Vector2 position, PointerEvent e)
    {
        if (_drag != null && !Alive(_drag)) { _drag = null; _dragging = false; }
        if (_drag != null && !_dragging && Vector2.Distance(position, _pressPosition) >= DragThreshold)
        {
            _dragging = true;
            // A drag taken by another element (a list scrolled from one of its buttons) is no click.
            if (_press != null && _press != _drag)
            {
                if (Alive(_press)) Send<IPointerHandler>(_press, e, static (h, ev) => h.OnPointerUp(ev));
                _press = null;
                _eligibleForClick = false;
            }
            Send<IDragHandler>(_drag, e, static (h, ev) => h.OnDragBegin(ev));
        }
        if (_dragging && e.Delta != Vector2.Zero && _drag != null)
            Send<IDragHandler>(_drag, e, static (h, ev) => h.OnDrag(ev));
    }

    private void PointerUp(GameObject? releaseTarget, PointerEvent e)
    {
        var press = _press;
        var drag = _drag;
        bool dragging = _dragging;
        _press = null;
        _drag = null;
        _dragging = false;
        if (Alive(press))
        {
            Send<IPointerHandler>(press!, e, static (h, ev) => h.OnPointerUp(ev));
            if (_eligibleForClick && releaseTarget == press) Send<IPointerHandler>(press!, e, static (h, ev) => h.OnPointerClick(ev));
        }
        if (dragging && Alive(drag)) Send<IDragHandler>(drag!, e, static (h, ev) => h.OnDragEnd(ev));
    }

    /// <summary>The top-most pointer target at a screen position, across every canvas (inside the top modal overlay while one shows).</summary>
    public GameObject? HitTest(Vector2 position)
    {
        var modal = TopModal?.GameObject;
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsRoot && _canvases[i].IsActiveAndEnabled) _sorted.Add(_canvases[i]);
        // Ordered by sort order, equals in the order they came: the last one is drawn on top.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].sortOrder > c.sortOrder) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
        for (int ci = _sorted.Count - 1; ci >= 0; ci--)
        {
            _nodes.Clear();
            _sorted[ci].Collect(_nodes);
            for (int i = _nodes.Count - 1; i >= 0; i--)
            {
                var n = _nodes[i];
                if (n.Target && n.Clip.Contains(position) && n.Frame.ScreenRect.Contains(position) && (modal == null || IsWithin(n.Object, modal)))
                    return n.Object;
            }
        }
        return null;
    }

    private static bool IsWithin(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    internal static bool IsPointerTarget(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is IPointerHandler or IDragHandler or IScrollHandler) return true;
            if (c is IUIGraphic { RaycastTarget: true }) return true;
        }
        return false;
    }

    /// <summary>The object itself or its nearest ancestor with an enabled component of that kind.</summary>
    internal static GameObject? Bubble<T>(GameObject? from) where T : class
    {
        for (var t = from?.Transform; t != null; t = t.Parent)
            if (FirstOf<T>(t.GameObject) != null) return t.GameObject;
        return null;
    }

    internal static T? FirstOf<T>(GameObject go) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && comps[i].Enabled && !comps[i].IsDestroyed) return t;
        return null;
    }

    private static void Send<T>(GameObject go, in PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T h || !c.Enabled || c.IsDestroyed) continue;
            try
            {
                call(h, e);
            }
            catch (Exception ex) when (GameCrashException.CanGoOn(ex))
            {
                Debug.LogError($"Pointer event of {c.GetType().Name} on '{go.Name}' failed: {ex}");
            }
        }
    }

    private static bool Alive(GameObject? go) => go != null && !go.IsDestroyed && go.ActiveInHierarchy;
}
