using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// Keyboard and pad navigation: the arrows, the d-pad and Tab (Shift+Tab backwards) move a
/// selection between the controls a player can see and reach; Enter, Space or the pad's A press
/// it. A control counts when it is active, interactable, navigable and top-most at its own centre,
/// so a panel shown over others keeps the selection inside it. With nothing selected, a press goes
/// to the control marked <see cref="Selectable.defaultSelected"/> (else the first one found).
/// </summary>
public sealed partial class UIEventSystem
{
    private readonly List<Selectable> _candidates = new();
    private readonly List<Node> _scan = new();

    /// <summary>The control the keyboard or pad has selected, or null.</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>True once a navigation key was used and until the pointer moves or presses: the focus ring shows.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Turns keyboard and pad navigation off (while a ride is steered with the same keys, say).</summary>
    public bool NavigationEnabled { get; set; } = true;

    /// <summary>Selects a control from code and shows the focus ring.</summary>
    public void Select(Selectable? control)
    {
        Selected = control;
        FocusVisible = control != null;
        FollowInScroll(control);
    }

    // A selection in a list that runs past its view is scrolled into sight.
    private static void FollowInScroll(Selectable? control)
    {
        if (control == null) return;
        if (ScrollOf(control) is { } scroll) scroll.ScrollIntoView(control.GameObject);
    }

    private static ScrollView? ScrollOf(Selectable s) => s.Transform.Parent?.GameObject.GetComponentInParent<ScrollView>();

    // The selection a modal overlay covered (an ad over the lost panel), given back when it goes.
    private Selectable? _underModal;

    private void Navigate()
    {
        var top = TopModal;
        if (Selected != null && !IsCandidate(Selected))
        {
            if (top != null && !IsWithin(Selected.GameObject, top.GameObject)) _underModal = Selected;
            Selected = null;
        }
        if (top == null && _underModal != null)
        {
            if (Selected == null && IsCandidate(_underModal))
            {
                Selected = _underModal;
                FocusVisible = true;
            }
            _underModal = null;
        }
        var input = _runtime.Input;
        if (!NavigationEnabled || Focused != null) return;

        // A modal overlay takes the keys from the game, not from its own buttons: navigation reads
        // the devices underneath and leaves Enter to the overlay's submit.
        bool modal = _keyModal != null;
        bool Down(Key k) => modal ? input.RawKeyDown(k) : input.GetKeyDown(k);
        bool Pad(PadButton b) => modal ? input.RawPadButtonDown(b) : input.GetPadButtonDown(b);
        Vector2 direction = default;
        int tab = 0;
        if (Down(Key.Up) || Pad(PadButton.DpadUp)) direction = new Vector2(0, -1);
        else if (Down(Key.Down) || Pad(PadButton.DpadDown)) direction = new Vector2(0, 1);
        else if (Down(Key.Left) || Pad(PadButton.DpadLeft)) direction = new Vector2(-1, 0);
        else if (Down(Key.Right) || Pad(PadButton.DpadRight)) direction = new Vector2(1, 0);
        else if (Down(Key.Tab)) tab = input.RawKeyHeld(Key.LeftShift) || input.RawKeyHeld(Key.RightShift) ? -1 : 1;
        // In an overlay only a selection the player can see is pressed: no accidental purchase.
        bool submit = modal ? FocusVisible && (Down(Key.Space) || Pad(PadButton.South))
            : Down(Key.Enter) || Down(Key.Space) || Pad(PadButton.South);

        // A panel that replaced the one holding the selection takes the ring over at once.
        bool moved = direction != default || tab != 0;
        if (!moved && !submit && !(FocusVisible && Selected == null)) return;

        GatherCandidates();
        if (_candidates.Count == 0)
        {
            FocusVisible = false;
            return;
        }
        // The first arrow after the pointer was in use only shows where the focus is.
        if (moved && !FocusVisible)
        {
            Selected ??= DefaultOf(_candidates);
            FocusVisible = true;
            FollowInScroll(Selected);
            return;
        }
        if (Selected == null) Selected = DefaultOf(_candidates);
        else if (tab != 0)
        {
            int i = _candidates.IndexOf(Selected);
            Selected = _candidates[((i < 0 ? 0 : i + tab) % _candidates.Count + _candidates.Count) % _candidates.Count];
        }
        else if (direction != default) Selected = Nearest(Selected, direction) ?? Selected;
        if (moved) FocusVisible = true;
        FollowInScroll(Selected);

        if (submit && Selected is IPressable pressable)
        {
            var pressed = Selected;
            pressable.Press();
            // What the press opened decides where the ring goes next.
            if (pressed == Selected && !IsCandidate(pressed)) Selected = null;
        }
    }

    private static Selectable DefaultOf(List<Selectable> candidates)
    {
        foreach (var c in candidates)
            if (c.defaultSelected) return c;
        return candidates[0];
    }

    /// <summary>
    /// The control seen in a screen direction: the nearest one level with the selection (its
    /// rectangle overlapping the selection's row or column), else the nearest within 45° of the
    /// direction, else the nearest anywhere that way; distance across the direction counts double.
    /// </summary>
    private Selectable? Nearest(Selectable from, Vector2 direction)
    {
        var fromRect = UIElement.FrameOf(from.GameObject).ScreenRect;
        var origin = fromRect.Center;
        Selectable? inLine = null, inCone = null, anyway = null;
        float lineScore = float.MaxValue, coneScore = float.MaxValue, anyScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (c == from) continue;
            var rect = UIElement.FrameOf(c.GameObject).ScreenRect;
            var d = rect.Center - origin;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2f * across;
            bool level = direction.X != 0f
                ? rect.Y < fromRect.Bottom && fromRect.Y < rect.Bottom
                : rect.X < fromRect.Right && fromRect.X < rect.Right;
            if (level && score < lineScore) (inLine, lineScore) = (c, score);
            if (across <= along && score < coneScore) (inCone, coneScore) = (c, score);
            if (score < anyScore) (anyway, anyScore) = (c, score);
        }
        return inLine ?? inCone ?? anyway;
    }

    private static Vector2 CenterOf(Selectable s) => UIElement.FrameOf(s.GameObject).ScreenRect.Center;

    /// <summary>The controls navigation can reach now, in drawing order.</summary>
    public IReadOnlyList<Selectable> GatherCandidates()
    {
        _candidates.Clear();
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsRoot || !canvas.IsActiveAndEnabled) continue;
            _scan.Clear();
            canvas.Collect(_scan);
            foreach (var n in _scan)
                if (FirstOf<Selectable>(n.Object) is { } s && Reachable(s, n.Frame.ScreenRect.Center)) _candidates.Add(s);
        }
        return _candidates;
    }

    /// <summary>Whether navigation can reach the control now (a layout check counts the controls a player can use).</summary>
    internal bool Reachable(Selectable s) => IsCandidate(s);

    private bool IsCandidate(Selectable s) =>
        !s.IsDestroyed && s.IsActiveAndEnabled && Reachable(s, CenterOf(s));

    // Inside a scrolling list a control out of sight still counts while the list itself is
    // top-most: selecting it scrolls it into view.
    private bool Reachable(Selectable s, Vector2 center)
    {
        if (!s.interactable || !s.navigable || !s.IsActiveAndEnabled) return false;
        if (ScrollOf(s) is { } scroll)
        {
            var hit = HitTest(UIElement.FrameOf(scroll.GameObject).ScreenRect.Center);
            return hit != null && (hit == scroll.GameObject || hit.Transform.IsChildOf(scroll.Transform));
        }
        return Bubble<Selectable>(HitTest(center)) == s.GameObject;
    }
}
