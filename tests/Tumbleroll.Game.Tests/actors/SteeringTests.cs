using System.Numerics;
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Actors;

/// <summary>The steering controls in the real ride scene, driven by the mouse and the keys.</summary>
public sealed class SteeringTests
{
    // Long enough that the ball is still rolling when each test is done.
    private static readonly string LongCorridor = RideScene.Corridor().Replace("S = = E ", "S = = = = = = = = = = = = = = E ");

    private static RideScene Race(string control)
    {
        // Chosen once the runtime exists, which starts from the player's saved choice.
        var s = new RideScene((1, LongCorridor));
        ControlSelector.chosen = control;
        s.Start();
        ControlSelector.chosen = ControlSelector.wheel;
        s.StartRace();
        return s;
    }

    private static float Wrap(float degrees) => Euler.Wrap(degrees);

    /// <summary>Drags the mouse a quarter turn clockwise (as seen on screen) around <paramref name="centre"/>, in screen pixels with y down.</summary>
    private static void QuarterTurnAround(RideScene s, Vector2 centre, float radius)
    {
        const int moves = 12;
        // Pressed inside the rim, then out to it: the drag is taken without turning.
        s.Runtime.Input.SetMouse(centre + new Vector2(radius - 8f, 0f), true);
        s.Host.Step();
        for (int i = 0; i <= moves; i++)
        {
            // On a y-down screen a growing angle runs clockwise: from the right to below.
            float a = MathF.PI / 2f * i / moves;
            s.Runtime.Input.SetMouse(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)), true);
            s.Host.Step();
        }
        s.Runtime.Input.SetMouse(centre + new Vector2(0f, radius), false);
        s.Host.Step();
    }

    [Fact]
    public void A_quarter_turn_of_the_hand_around_the_drawn_wheel_turns_picture_and_world_a_quarter_clockwise()
    {
        using var s = Race(ControlSelector.wheel);
        var wheel = s.Runtime.FindObjectOfType<WheelController>()!;
        var element = wheel.GetComponent<UIElement>()!;
        // Both as drawn: the picture's clockwise screen angle, and the world's as the camera shows it.
        float Picture() => Wrap(-wheel.Transform.EulerAngles.Z);
        float World() => Wrap(new CameraView(Vector2.Zero, s.Ride.getRotation(), 5f, Vector2.One).ScreenRotation(0f));

        var centre = element.ScreenRect.Center;
        Assert.True(centre.X > 900f && centre.Y > 400f, $"the wheel sits in the bottom right corner, at {centre}");
        QuarterTurnAround(s, centre, 110f);
        Assert.Equal(90f, World(), 1f);
        Assert.Equal(World(), Picture(), 2);

        // A smaller window moves the wheel; the next quarter is measured around where it is now.
        s.Runtime.Input.ScreenWidth = 800;
        s.Runtime.Input.ScreenHeight = 450;
        s.Host.Step();
        var moved = element.ScreenRect.Center;
        Assert.NotEqual(centre, moved);
        float before = World();
        QuarterTurnAround(s, moved, 60f);
        Assert.Equal(Wrap(before + 90f), World(), 1f);
        Assert.Equal(World(), Picture(), 2);

        // The keys turn the world and the picture goes with it; the next drag goes on from there.
        s.Key(Key.Right, true);
        s.Host.RunFor(0.25f);
        s.Key(Key.Right, false);
        s.Host.Step();
        float afterKeys = World();
        Assert.True(MathF.Abs(Wrap(afterKeys - before - 90f + 180f) - 180f) > 20f, "the keys turned the world");
        Assert.Equal(afterKeys, Picture(), 2);
        QuarterTurnAround(s, moved, 60f);
        Assert.Equal(Wrap(afterKeys + 90f), World(), 1f);
        Assert.Equal(World(), Picture(), 2);
    }

    [Fact]
    public void The_sensitivity_set_on_the_settings_slider_scales_how_far_the_wheel_turns_the_world()
    {
        using var s = new RideScene((1, LongCorridor));
        s.Start();
        Assert.True(s.Host.Press("Settings"));
        // A scene just loaded takes no press for a moment.
        s.Host.RunFor((float)UIEventSystem.SettleSeconds);
        // A click at the far right of the sensitivity slider, by the mouse, as a player sets it.
        var level = s.Find("Canvas/SettingsMenu/Rows/Sensitivity/Level").GetComponent<UIElement>()!.ScreenRect;
        var end = new Vector2(level.Right - 1f, level.Center.Y);
        s.Runtime.Input.SetMouse(end, true);
        s.Host.Step();
        s.Runtime.Input.SetMouse(end, false);
        s.Host.Step();
        float sensitivity = GameSettings.For(s.Runtime).sensitivity;
        Assert.InRange(sensitivity, 1.95f, GameSettings.maxSensitivity);
        Assert.True(s.Host.Press("Close"));
        s.Host.Step();
        s.StartRace();

        var wheel = s.Runtime.FindObjectOfType<WheelController>()!;
        QuarterTurnAround(s, wheel.GetComponent<UIElement>()!.ScreenRect.Center, 110f);
        // About twice as sensitive: the quarter turn of the hand turns the world about half round.
        float world = Wrap(new CameraView(Vector2.Zero, s.Ride.getRotation(), 5f, Vector2.One).ScreenRotation(0f));
        Assert.Equal(90f * sensitivity, MathF.Abs(world), 1f);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_slider_and_the_swipe_turn_as_far_each_second_at_any_frame_rate(int framesPerSecond)
    {
        using (var s = Race(ControlSelector.slider))
        {
            s.Host.FrameStep = 1f / framesPerSecond;
            var control = s.Runtime.FindObjectOfType<Control2>()!;
            float start = s.Ride.getRotation();
            control.horizontalSlider!.value = 0.75f;
            s.Host.Step(framesPerSecond / 2);
            control.stopRotation();
            // 0.25 of deflection × speed 10 = 2.5 degrees a 60 Hz frame: 75 degrees in half a second.
            Assert.Equal(75f, Wrap(s.Ride.getRotation() - start), 1);
        }
        using (var s = Race(ControlSelector.swipe))
        {
            s.Host.FrameStep = 1f / framesPerSecond;
            var swipe = s.Runtime.FindObjectOfType<SwipeController>()!;
            float start = s.Ride.getRotation();
            // 200 pixels to the left in half a second, whatever the number of moves that brings.
            int frames = framesPerSecond / 2;
            for (int i = 0; i <= frames; i++)
            {
                s.Runtime.Input.SetMouse(new Vector2(700f - 200f * i / frames, 300f), true);
                s.Host.Step();
            }
            float dragged = swipe.initialPos.X - 500f;
            Assert.InRange(dragged, 180f, 200f);
            Assert.Equal(dragged * swipe.speedRotation / 60f, Wrap(s.Ride.getRotation() - start), 2);
        }
    }
}
