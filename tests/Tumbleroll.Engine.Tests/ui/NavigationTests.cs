/*
 * Runs keyboard and pad input through a UI scene of five buttons and checks which one ends up
 * selected or pressed. The constructor builds the buttons and runs a step; each test then sends
 * input through Tap or Pad and reads the selection from the event system. Button listeners append
 * their names to _pressed, so that list shows both which buttons fired and in what order. xUnit
 * makes a new instance for each test, so no selection or press carries over.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.UI;

/// <summary>Arrows, Tab and the pad moving a selection between buttons, Enter pressing it.</summary>
public sealed class NavigationTests : IDisposable
{
    private readonly UiScene _ui = new();
    /// <summary>
    /// Names of the pressed buttons, oldest first; moving the selection must leave it unchanged.
    /// </summary>
    private readonly List<string> _pressed = new();

    // A cross of buttons: Up above Middle, Left and Right beside it, Down below; Middle is the default.
    public NavigationTests()
    {
        Add("Up", new Vector2(0, 150));
        Add("Left", new Vector2(-250, 0));
        Add("Middle", Vector2.Zero).defaultSelected = true;
        // Right sits 10 too high and Down 20 too far right, so the arrow tests also cover
        // neighbours that are not exactly in line.
        Add("Right", new Vector2(250, 10));
        Add("Down", new Vector2(20, -150));
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    private UIEventSystem Ui => UIEventSystem.For(_ui.Runtime);

    /// <summary>
    /// The listener captures the name, so a press shows up in _pressed under the same name that
    /// Selected reports.
    /// </summary>
    private Button Add(string name, Vector2 at, GameObject? parent = null)
    {
        var go = _ui.Element(name, UiScene.Center, at, new Vector2(120, 80), parent);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(() => _pressed.Add(name));
        return b;
    }

    /// <summary>
    /// One step sees the key down and the next sees it up, so a second Tap of the same key counts
    /// as a new press. Other keys keep their state, which lets a caller hold Shift around it.
    /// </summary>
    private void Tap(Key key)
    {
        _ui.Runtime.Input.SetKey(key, true);
        _ui.Step();
        _ui.Runtime.Input.SetKey(key, false);
        _ui.Step();
    }

    private void Pad(PadButton button)
    {
        _ui.Runtime.Input.SetPadButton(button, true);
        _ui.Step();
        _ui.Runtime.Input.SetPadButton(button, false);
        _ui.Step();
    }

    [Fact]
    public void Enter_with_nothing_selected_presses_the_default_and_the_first_arrow_only_shows_the_ring()
    {
        Assert.False(Ui.FocusVisible);
        Tap(Key.Enter);
        Assert.Equal(["Middle"], _pressed);

        Tap(Key.Right);
        Assert.Equal("Middle", Ui.Selected?.Name);
        Assert.True(Ui.FocusVisible);
        Assert.Equal(Selectable.SelectionState.Highlighted, Ui.Selected!.State);
    }

    /// <summary>
    /// Tab comes first because an arrow pressed while the ring is hidden only shows it; Select then
    /// fixes the start at Middle whatever Tab chose.
    /// </summary>
    [Theory]
    [InlineData(Key.Up, "Up")]
    [InlineData(Key.Down, "Down")]
    [InlineData(Key.Left, "Left")]
    [InlineData(Key.Right, "Right")]
    public void An_arrow_moves_to_the_nearest_button_that_way(Key key, string expected)
    {
        Tap(Key.Tab);
        Ui.Select(Ui.GatherCandidates().First(c => c.Name == "Middle"));
        Tap(key);
        Assert.Equal(expected, Ui.Selected?.Name);
        // Nothing lies further that way: the selection stays.
        Tap(key);
        Assert.Equal(expected, Ui.Selected?.Name);
    }

    [Fact]
    public void Tab_walks_in_drawing_order_and_wraps_shift_tab_goes_back_and_the_pad_does_as_the_keys()
    {
        // The first Tab lands on the default, Middle. Three more go Right, Down and, past the end,
        // Up; Shift+Tab from Up wraps back to Down.
        Tap(Key.Tab);
        Assert.Equal("Middle", Ui.Selected?.Name);
        Tap(Key.Tab);
        Tap(Key.Tab);
        Tap(Key.Tab);
        Assert.Equal("Up", Ui.Selected?.Name);
        _ui.Runtime.Input.SetKey(Key.LeftShift, true);
        Tap(Key.Tab);
        _ui.Runtime.Input.SetKey(Key.LeftShift, false);
        Assert.Equal("Down", Ui.Selected?.Name);

        Pad(PadButton.DpadUp);
        Assert.Equal("Middle", Ui.Selected?.Name);
        Pad(PadButton.South);
        Assert.Equal(["Middle"], _pressed);
    }

    [Fact]
    public void A_panel_over_the_buttons_keeps_the_selection_inside_it_and_takes_the_ring_when_it_opens()
    {
        Tap(Key.Tab);
        var panel = _ui.Element("Panel", UiScene.Center, Vector2.Zero, new Vector2(900, 600));
        panel.AddComponent<Image>();
        Add("Ok", new Vector2(0, -200), panel);
        // The panel covers all five buttons, so this step must move the selection from Middle to
        // Ok without any key being pressed.
        _ui.Step();
        Assert.Equal("Ok", Ui.Selected?.Name);
        Assert.Equal(["Ok"], Ui.GatherCandidates().Select(c => c.Name));
        Tap(Key.Up);
        Tap(Key.Enter);
        Assert.Equal(["Ok"], _pressed);
    }

    [Fact]
    public void The_pointer_hides_the_ring_and_disabled_unnavigable_or_switched_off_buttons_are_skipped()
    {
        Tap(Key.Tab);
        _ui.Pointer(new Vector2(10, 10), false);
        Assert.False(Ui.FocusVisible);

        // The buttons are collected before any is turned off, since GatherCandidates leaves them
        // out afterwards.
        var buttons = Ui.GatherCandidates().ToDictionary(c => c.Name);
        buttons["Up"].interactable = false;
        buttons["Left"].navigable = false;
        buttons["Right"].Enabled = false;
        Ui.Select(buttons["Middle"]);
        Tap(Key.Up);
        Tap(Key.Left);
        Assert.Equal("Middle", Ui.Selected?.Name);
        Assert.Equal(["Middle", "Down"], Ui.GatherCandidates().Select(c => c.Name));
    }

    [Fact]
    public void With_navigation_off_or_a_text_field_typing_the_keys_move_and_press_nothing()
    {
        Ui.NavigationEnabled = false;
        Tap(Key.Enter);
        Tap(Key.Tab);
        Assert.Empty(_pressed);
        Assert.Null(Ui.Selected);

        Ui.NavigationEnabled = true;
        var field = _ui.Element("Name", new Vector2(0, 1), new Vector2(200, -60), new Vector2(300, 60)).AddComponent<InputField>();
        _ui.Step();
        Ui.SetFocus(field);
        // Middle is still the scene's default button here, yet Space must not press it while the
        // field has the focus.
        Tap(Key.Space);
        Assert.Empty(_pressed);
    }

    [Fact]
    public void In_a_modal_overlay_the_keys_walk_only_its_buttons_space_presses_and_enter_stays_its_submit()
    {
        var overlay = _ui.Element("Confirm", UiScene.Center, Vector2.Zero, new Vector2(700, 400));
        overlay.AddComponent<Image>();
        int submitted = 0;
        overlay.AddComponent<Modal>().onSubmit.AddListener(() => submitted++);
        Add("Yes", new Vector2(-150, -100), overlay);
        Add("No", new Vector2(150, -100), overlay);
        _ui.Step();

        // Neither overlay button is a default and nothing is selected yet, so Space has nothing to
        // press.
        Tap(Key.Space);
        Assert.Empty(_pressed);
        Tap(Key.Tab);
        Assert.Equal("Yes", Ui.Selected?.Name);
        Tap(Key.Right);
        Assert.Equal("No", Ui.Selected?.Name);
        // Enter goes to the modal's onSubmit even though No is selected; only Space presses the
        // selected button.
        Tap(Key.Enter);
        Assert.Equal(1, submitted);
        Assert.Empty(_pressed);
        Tap(Key.Space);
        Assert.Equal(["No"], _pressed);
        Assert.Equal(["Yes", "No"], Ui.GatherCandidates().Select(c => c.Name));
    }
}
