/*
 * Tests how keys, pad buttons and the stick are turned into named actions that can be held, just
 * pressed or just released. Device state is pushed into Input, and InputBindings answers from it
 * when asked, so the tests set state and then query. Those about edges run real frames, because a
 * press or release lasts until EndFrame; the others query a bare Input with no frame in between.
 * Bindings come from the game's file through For, or from JSON text through Load, with
 * GameActions.Defaults filling the gaps.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Input;

public sealed class InputBindingsTests
{
    [Theory]
    [InlineData(GameActions.TurnLeft, Key.Left)]
    [InlineData(GameActions.TurnLeft, Key.A)]
    [InlineData(GameActions.TurnRight, Key.Right)]
    [InlineData(GameActions.TurnRight, Key.D)]
    [InlineData(GameActions.Boost, Key.Space)]
    [InlineData(GameActions.Pause, Key.Escape)]
    [InlineData(GameActions.Retry, Key.R)]
    public void The_shipped_file_binds_each_key_to_its_action_with_held_pressed_and_released_edges(string action, Key key)
    {
        using var game = new TestRuntime();
        using var log = new LogCapture();
        var bindings = InputBindings.For(game.Runtime);
        var input = game.Runtime.Input;
        var seen = new List<(bool, bool, bool)>();
        // Read during the frame, as game code does in its per-frame work.
        void Frame(bool down)
        {
            input.SetKey(key, down);
            game.Runtime.RunFrame(HeadlessHost.DefaultFrameStep);
            seen.Add((bindings.IsHeld(action), bindings.WasPressed(action), bindings.WasReleased(action)));
            game.Runtime.EndFrame();
        }

        Frame(true);
        Frame(true);
        Frame(false);

        // Held, pressed, released: the press shows in the first frame only, and the release in the
        // frame where the key is up.
        Assert.Equal([(true, true, false), (true, false, false), (false, false, true)], seen);
        // A missing or unreadable file would fall back to built-in keys with a warning, so a log
        // without warnings shows that the file itself was used.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_pad_turns_with_the_dpad_or_the_stick_past_its_dead_zone_and_boosts_and_pauses()
    {
        // The full name is needed because this namespace ends in Input, which hides the class of
        // that name.
        var input = new Tumbleroll.Engine.Input();
        var bindings = InputBindings.Load(input, """
        { "stickDeadZone": 0.5, "actions": {
            "turnLeft": { "keys": ["A"], "pad": ["DpadLeft"], "stick": -1 }, "turnRight": { "stick": 1 },
            "boost": { "pad": ["South"] }, "pause": { "pad": ["Start"] }, "retry": { "keys": ["R"] } } }
        """, GameActions.Defaults);
        // With a dead zone of 0.5, -0.4 counts as rest and -0.6 as a left turn. The sign of
        // "stick" in the bindings picks the direction.
        input.SetPad(true, -0.4f);
        Assert.False(bindings.IsHeld(GameActions.TurnLeft));
        input.SetPad(true, -0.6f);
        Assert.True(bindings.IsHeld(GameActions.TurnLeft) && bindings.WasPressed(GameActions.TurnLeft));
        Assert.False(bindings.IsHeld(GameActions.TurnRight));
        input.SetPad(true, 0.9f);
        Assert.True(bindings.IsHeld(GameActions.TurnRight));
        // The stick value stays at 0.9, but with the first argument false it no longer counts.
        input.SetPad(false, 0.9f);
        Assert.False(bindings.IsHeld(GameActions.TurnRight));

        input.SetPadButton(PadButton.DpadLeft, true);
        input.SetPadButton(PadButton.South, true);
        input.SetPadButton(PadButton.Start, true);
        Assert.True(bindings.IsHeld(GameActions.TurnLeft) && bindings.WasPressed(GameActions.Boost) && bindings.WasPressed(GameActions.Pause));
    }

    /// <summary>
    /// Null stands for no file at all. The last case is valid JSON of the wrong shape, a string
    /// where an action needs an object, and it discards the whole file: TurnRight works though the
    /// text never mentions it.
    /// </summary>
    [Theory]
    [InlineData(null, "missing")]
    [InlineData("{ not json", "unreadable")]
    [InlineData("[1, 2]", "unreadable")]
    [InlineData("""{ "actions": { "boost": "Space" } }""", "unreadable")]
    public void A_missing_or_broken_file_falls_back_to_the_built_in_keys_with_a_warning(string? json, string why)
    {
        using var log = new LogCapture();
        var input = new Tumbleroll.Engine.Input();
        var bindings = InputBindings.Load(input, json, GameActions.Defaults);
        input.SetKey(Key.D, true);
        input.SetKey(Key.Space, true);
        Assert.True(bindings.IsHeld(GameActions.TurnRight) && bindings.IsHeld(GameActions.Boost));
        Assert.True(log.Has(LogLevel.Warning, why));
    }

    /// <summary>
    /// "Spacebar" is dropped while "B" beside it still works, and retry, absent from the text,
    /// keeps its built-in R. Asking for an action nobody defined gives false and does not throw.
    /// </summary>
    [Fact]
    public void An_unknown_key_or_a_left_out_action_costs_only_itself()
    {
        using var log = new LogCapture();
        var input = new Tumbleroll.Engine.Input();
        var bindings = InputBindings.Load(input, """{ "actions": { "boost": { "keys": ["Spacebar", "B"] } } }""", GameActions.Defaults);
        input.SetKey(Key.B, true);
        input.SetKey(Key.R, true);
        Assert.True(bindings.IsHeld(GameActions.Boost));
        Assert.True(bindings.IsHeld(GameActions.Retry));
        Assert.False(bindings.IsHeld("noSuchAction"));
        Assert.True(log.Has(LogLevel.Warning, "Spacebar"));
        Assert.True(log.Has(LogLevel.Warning, "'retry'"));
    }

    [Fact]
    public void Keys_typed_into_a_focused_text_field_trigger_no_action()
    {
        using var game = new TestRuntime();
        var canvas = game.Runtime.CreateObject("Canvas").AddComponent<Canvas>();
        var field = game.Runtime.CreateObject("Name");
        field.Transform.SetParent(canvas.Transform, false);
        field.AddComponent<UIElement>().Stretch();
        var input = field.AddComponent<InputField>();
        var bindings = InputBindings.For(game.Runtime);
        game.Runtime.Input.SetKey(Key.R, true);

        Assert.True(bindings.IsHeld(GameActions.Retry));
        input.Focus();
        Assert.False(bindings.IsHeld(GameActions.Retry) || bindings.WasPressed(GameActions.Retry));
        input.Blur();
        // R has been down all along and no frame has ended, so its press is still there once the
        // field lets go. Focus masks the answer and does not erase the key state.
        Assert.True(bindings.WasPressed(GameActions.Retry));
    }

    [Fact]
    public void A_key_tapped_between_two_frames_presses_the_action_for_one_frame_then_releases_it()
    {
        using var game = new TestRuntime();
        var bindings = InputBindings.For(game.Runtime);
        var input = game.Runtime.Input;

        var seen = new List<(bool Held, bool Pressed, bool Released)>();
        // The tap is reported apart from the polled state. Polling alone sees the key up in all
        // three frames and would miss it, so the noted press has to count as held for one frame,
        // and the release follows in the next.
        input.NoteKeyPressed(Key.Space);
        for (int frame = 0; frame < 3; frame++)
        {
            // The device reads the key as up at every poll.
            input.SetKey(Key.Space, false);
            game.Runtime.RunFrame(HeadlessHost.DefaultFrameStep);
            seen.Add((bindings.IsHeld(GameActions.Boost), bindings.WasPressed(GameActions.Boost), bindings.WasReleased(GameActions.Boost)));
            game.Runtime.EndFrame();
        }
        Assert.Equal([(true, true, false), (false, false, true), (false, false, false)], seen);
    }
}
