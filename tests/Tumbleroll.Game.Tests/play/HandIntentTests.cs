using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Play;

/// <summary>Clicks, drags and keys in the shipped ride scene doing what the player's hand meant.</summary>
public sealed class HandIntentTests : IDisposable
{
    private static readonly string LongCorridor = RideScene.Corridor().Replace("S = = E ", "S = = = = = = = = = = = = = = E ");

    private readonly RideScene _s = new((1, LongCorridor));

    public HandIntentTests() => _s.Test.SeenTutorial();

    public void Dispose() => _s.Dispose();

    private float World() => _s.Ride.getRotation();

    // The world's turn since a start angle, in (-180, 180].
    private float TurnedFrom(float start)
    {
        float d = Euler.Wrap(World() - start);
        return d > 180f ? d - 360f : d;
    }

    private void Press(Vector2 at, bool down)
    {
        _s.Runtime.Input.SetMouse(at, down);
        _s.Host.Step();
    }

    [Fact]
    public void A_double_click_on_the_pause_panels_Home_button_does_not_start_a_ride_on_the_home_menu()
    {
        _s.Start();
        _s.StartRace();
        _s.Ride.pause();
        _s.Host.Step();
        var home = _s.Find("Canvas/PauseUI/Home").GetComponent<UIElement>()!.ScreenRect.Center;
        Press(home, true);
        Press(home, false);
        _s.Host.Step();
        Assert.False(_s.Ride.rideStarted);
        // The second click of the pair, on Play, a tenth of a second later.
        var play = _s.Find("Canvas/PlayContainer/Play").GetComponent<UIElement>()!.ScreenRect.Center;
        _s.Runtime.Input.SetMouse(play, false);
        _s.Host.RunFor(0.05f);
        Press(play, true);
        Press(play, false);
        _s.Host.Step();
        Assert.False(_s.Ride.rideStarted);
        Assert.True(_s.Shown("Canvas/PlayContainer/Play"));

        // A moment later Play plays.
        _s.Host.RunFor((float)UIEventSystem.SettleSeconds);
        Press(play, true);
        Press(play, false);
        Assert.True(_s.Ride.rideStarted);
    }

    [Fact]
    public void A_button_held_through_a_scene_load_presses_nothing_in_the_new_scene()
    {
        _s.Start();
        _s.Host.RunFor(0.5f);
        var play = _s.Find("Canvas/PlayContainer/Play").GetComponent<UIElement>()!.ScreenRect.Center;
        Press(play, true);
        _s.Start();
        _s.Host.RunFor(1f);
        Press(play, false);
        _s.Host.Step();
        Assert.False(_s.Ride.rideStarted);
    }

    [Fact]
    public void The_wheel_turns_the_world_from_the_first_pixel_of_a_drag()
    {
        ControlSelector.chosen = ControlSelector.wheel;
        _s.Start();
        _s.StartRace();
        var centre = _s.Runtime.FindObjectOfType<WheelController>()!.GetComponent<UIElement>()!.ScreenRect.Center;
        float start = World();
        const float radius = 100f;
        // Ten degrees of the hand round the rim, a degree a frame: the first few stay under the drag threshold.
        for (int deg = 0; deg <= 10; deg++)
        {
            float a = deg * MathF.PI / 180f;
            Press(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)), true);
        }
        // Clockwise on a y-down screen; the world follows the picture (a clockwise turn is a negative camera angle).
        Assert.Equal(10f, MathF.Abs(TurnedFrom(start)), 0.3f);
        Press(centre + radius * new Vector2(MathF.Cos(0.1745f), MathF.Sin(0.1745f)), false);
    }

    [Theory]
    [InlineData(false, 1f, 1f)]
    [InlineData(true, 1f, -1f)]
    [InlineData(false, 2f, 2f)]
    [InlineData(true, 0.5f, -0.5f)]
    public void Invert_and_sensitivity_apply_to_the_turn_keys_and_the_pads_stick(bool invert, float sensitivity, float factor)
    {
        var settings = GameSettings.For(_s.Runtime);
        settings.setInvert(invert);
        settings.setSensitivity(sensitivity);
        _s.Start();
        _s.StartRace();
        float start = World();
        _s.Key(Key.Right, true);
        _s.Host.RunFor(0.2f);
        _s.Key(Key.Right, false);
        _s.Host.Step();
        float keys = TurnedFrom(start);

        start = World();
        _s.Runtime.Input.SetPad(true, 1f);
        _s.Host.RunFor(0.2f);
        _s.Runtime.Input.SetPad(true, 0f);
        _s.Host.Step();
        float pad = TurnedFrom(start);

        // The plain setting's turn for the same hold: the turn speed for 0.2 s.
        float plain = _s.Runtime.FindObjectOfType<RideKeys>()!.turnSpeed * 0.2f;
        Assert.Equal(plain * factor, keys, plain * 0.1f);
        Assert.Equal(plain * factor, pad, plain * 0.1f);
    }

    [Fact]
    public void With_quarter_turns_a_tap_turns_the_world_a_smooth_quarter_and_a_hold_keeps_turning_to_stop_on_a_quarter()
    {
        GameSettings.For(_s.Runtime).setQuarterTurns(true);
        _s.Start();
        _s.StartRace();
        float start = World();
        _s.Tap(Key.Right);
        // Smooth: part way after a frame or two, a quarter once it is done.
        float early = TurnedFrom(start);
        Assert.InRange(MathF.Abs(early), 1f, 60f);
        _s.Host.RunFor(1f);
        Assert.Equal(90f, MathF.Abs(TurnedFrom(start)), 0.01f);
        Assert.Equal(0f, Euler.Wrap(World() + 0.001f) % 90f, 0.01f);

        float second = World();
        // Held past a quarter's worth of a tap (a fifth of a second goes 48°), then let go: on to the quarter.
        _s.Key(Key.Left, true);
        _s.Host.RunFor(0.2f);
        _s.Key(Key.Left, false);
        _s.Host.RunFor(1f);
        float turned = TurnedFrom(second);
        Assert.True(Math.Sign(turned) == -Math.Sign(early), "Left turns the other way");
        Assert.Equal(90f, MathF.Abs(turned), 0.01f);

        // Held for longer it keeps turning, past the first quarter, to stop on a later one.
        float third = World();
        _s.Key(Key.Left, true);
        _s.Host.RunFor(0.5f);
        _s.Key(Key.Left, false);
        _s.Host.RunFor(1f);
        Assert.Equal(180f, MathF.Abs(TurnedFrom(third)), 0.01f);
    }
}

/// <summary>Where the countdown number stands, in windows of every shape.</summary>
public sealed class CountdownPlaceTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(400, 720)]
    [InlineData(1280, 300)]
    public void The_countdown_number_and_the_timer_stand_clear_of_the_ball(int width, int height)
    {
        using var s = new RideScene();
        s.Test.SeenTutorial();
        s.Runtime.Input.ScreenWidth = width;
        s.Runtime.Input.ScreenHeight = height;
        s.Start();
        s.Host.RunFor(0.5f);
        Assert.True(s.Host.Press("Play"));
        // Once the camera has glided back to the ball.
        s.Host.RunFor(1f);
        Assert.True(s.Shown("Canvas/CountdownUI"));
        var camera = s.Rig.mainCamera!;
        var view = camera.View;
        var ball = s.Runtime.FindObjectOfType<Character>()!.Transform.Position;
        var centre = view.WorldToScreen(new System.Numerics.Vector2(ball.X, ball.Y));
        // The ball's collider is 0.8 world units round; a little more for its outline.
        float radius = 0.8f * 1.2f * view.PixelsPerUnit;
        foreach (var path in new[] { "Canvas/CountdownUI", "Canvas/TimerUI" })
        {
            var r = s.Find(path).GetComponent<UIElement>()!.ScreenRect;
            float dx = Math.Max(Math.Max(r.X - centre.X, 0f), centre.X - r.Right);
            float dy = Math.Max(Math.Max(r.Y - centre.Y, 0f), centre.Y - r.Bottom);
            Assert.True(dx * dx + dy * dy > radius * radius, $"{path} at {r} covers the ball at {centre} (radius {radius})");
        }
    }
}
