/*
 * Checks that a Modal overlay keeps keys and pointer from what lies behind it. KeyProbe components
 * stand in for game code and count the keys they can see, ClosingOverlay counts what the Modal
 * sends it, and a button in the top left corner counts clicks in _behindClicks. Tests open
 * overlays with Open, step the scene so that they take hold, send input and compare the counts on
 * both sides.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.UI;

/// <summary>Reads the keys the way game code does, every frame, so a test can see what leaked past an overlay.</summary>
public sealed class KeyProbe : Component
{
    /// <summary>
    /// The first two count presses, one per key stroke, while leftHeldFrames grows in every frame
    /// the key is seen held.
    /// </summary>
    public int backs, pauses, leftHeldFrames;

    protected override void Update()
    {
        var keys = InputBindings.For(Runtime);
        if (Input.BackPressed) backs++;
        if (keys.WasPressed(GameActions.Pause)) pauses++;
        // Asks both the bound action and the raw key, so a leak through either route is counted.
        if (keys.IsHeld(GameActions.TurnLeft) || Input.GetKey(Key.Left)) leftHeldFrames++;
    }
}

/// <summary>An overlay that goes away when it answers, as a confirmation does.</summary>
public sealed class ClosingOverlay : Component
{
    public int backs, submits;

    public void Back()
    {
        backs++;
        // The overlay destroys itself from inside the Modal's callback, so the keys must stay
        // hidden for the rest of that frame although their taker is going.
        Destroy(GameObject);
    }

    public void Submit() => submits++;
}

public sealed class ModalTests : IDisposable
{
    private readonly UiScene _ui = new();
    private readonly KeyProbe _early, _late;
    private int _behindClicks;

    public ModalTests()
    {
        // One probe updates before the overlay and one after it: neither may see its keys.
        _early = _ui.Runtime.CreateObject("Early").AddComponent<KeyProbe>();
        // Covers 10 to 110 across and 10 to 70 down, clear of the 400 by 300 panel that Open puts
        // in the middle.
        var behind = _ui.Element("Behind", new Vector2(0, 1), new Vector2(10, -10), new Vector2(100, 60), pivot: new Vector2(0, 1));
        behind.AddComponent<Image>();
        behind.AddComponent<Button>().onClick.AddListener(() => _behindClicks++);
        _ui.Step();
        _late = _ui.Runtime.CreateObject("Late").AddComponent<KeyProbe>();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The Modal sits on the same object as the Canvas, whose sortOrder ranks the overlays. The
    /// panel's Image is the sole thing drawn, so most of the window stays uncovered.
    /// </summary>
    private ClosingOverlay Open(string name, int sortOrder = 50)
    {
        var root = _ui.Runtime.CreateObject(name);
        root.AddComponent<Canvas>().sortOrder = sortOrder;
        var overlay = root.AddComponent<ClosingOverlay>();
        var modal = root.AddComponent<Modal>();
        modal.onBack.AddListener(overlay.Back);
        modal.onSubmit.AddListener(overlay.Submit);
        var panel = _ui.Element("Panel", UiScene.Center, Vector2.Zero, new Vector2(400, 300), root);
        panel.AddComponent<Image>();
        return overlay;
    }

    /// <summary>
    /// The second frame releases the key, so two taps of Escape are two presses and can close two
    /// overlays.
    /// </summary>
    private void Tap(Key key)
    {
        _ui.Runtime.Input.SetKey(key, true);
        _ui.Step();
        _ui.Runtime.Input.SetKey(key, false);
        _ui.Step();
    }

    [Fact]
    public void The_back_key_goes_to_the_overlay_alone_and_reaches_the_game_again_once_it_has_gone()
    {
        var overlay = Open("Dialog");
        _ui.Step();
        var input = _ui.Runtime.Input;
        // Left means nothing to the overlay but must be hidden as well: a modal takes the whole
        // keyboard, not just the keys it answers.
        input.SetKey(Key.Left, true);
        input.SetKey(Key.Escape, true);
        _ui.Step();
        Assert.Equal(1, overlay.backs);
        Assert.True(overlay.IsDestroyed);
        Assert.Equal((0, 0, 0), (_early.backs, _early.pauses, _early.leftHeldFrames));
        Assert.Equal((0, 0, 0), (_late.backs, _late.pauses, _late.leftHeldFrames));

        // Still held once the overlay has gone: a held key is no new press.
        _ui.Step();
        Assert.Equal((0, 0), (_late.backs, _late.pauses));
        // Held keys show again in the first frame after the overlay, so Left counts one frame
        // there while Escape, pressed earlier, counts none.
        Assert.Equal(1, _late.leftHeldFrames);
        input.SetKey(Key.Escape, false);
        input.SetKey(Key.Left, false);
        _ui.Step();
        Tap(Key.Escape);
        // Escape is also bound to the pause action, so one fresh tap raises both counts.
        Assert.Equal((1, 1, 1), (_early.backs, _early.pauses, _late.backs));
        Assert.Equal(1, overlay.backs);
    }

    [Fact]
    public void Enter_submits_the_top_overlay_the_one_on_the_highest_canvas_whatever_the_order_they_opened_in()
    {
        var above = Open("Above", sortOrder: 60);
        var below = Open("Below", sortOrder: 40);
        _ui.Step();
        Tap(Key.Enter);
        Tap(Key.Escape);
        // Above was opened first and still gets both keys, because 60 outranks 40. Its Escape
        // closes it, which leaves Below on top for the next one.
        Assert.Equal((1, 1), (above.submits, above.backs));
        Assert.Equal((0, 0), (below.submits, below.backs));
        // The next one down takes over.
        Tap(Key.Escape);
        Assert.Equal(1, below.backs);
        // Neither Escape may fall through to the game, not even the one that closed the last
        // overlay.
        Assert.Equal(0, _late.backs);
    }

    [Fact]
    public void While_an_overlay_shows_the_pointer_reaches_only_inside_it_and_a_field_behind_loses_the_keyboard()
    {
        var field = _ui.Element("Field", new Vector2(1, 0), new Vector2(-10, 10), new Vector2(200, 60), pivot: new Vector2(1, 0));
        field.AddComponent<Image>();
        var text = field.AddComponent<InputField>();
        _ui.Step();
        var events = UIEventSystem.For(_ui.Runtime);
        // The focus is set before the overlay opens, so the null below shows that opening it took
        // the focus away.
        events.SetFocus(text);
        var overlay = Open("Dialog");
        var inside = _ui.Element("Ok", UiScene.Center, Vector2.Zero, new Vector2(100, 60), overlay.GameObject.Transform.Find("Panel")!.GameObject);
        inside.AddComponent<Image>();
        int insideClicks = 0;
        inside.AddComponent<Button>().onClick.AddListener(() => insideClicks++);
        _ui.Step();
        Assert.Null(events.Focused);

        // The corner button is not covered by anything the overlay draws, and still takes no click.
        var corner = new Vector2(40, 30);
        // The point lies within the Behind button, so a null here comes from the modal and not
        // from an empty spot.
        Assert.Null(events.HitTest(corner));
        _ui.Click(corner);
        _ui.Click(new Vector2(640, 360));
        Assert.Equal((0, 1), (_behindClicks, insideClicks));

        // The same corner click must work again afterwards, which shows that the block ends with
        // the overlay.
        _ui.Runtime.Destroy(overlay.GameObject);
        _ui.Step();
        _ui.Click(corner);
        Assert.Equal(1, _behindClicks);
    }
}
