/*
 * Checks the three ways to turn the maze (wheel, swipe and slider) along with the keys and
 * on-screen buttons. The angle and turn formulas are static and tested with plain numbers. The
 * other tests build the control panel from its template under a canvas, feed keys or the mouse
 * into the runtime's input and step the host so that the input is read. The chosen control is
 * static state, which the Panel helper sets before the panel is built and resets afterwards.
 */
using System.Numerics;
using Tumbleroll.Engine;
using Xunit;

namespace Tumbleroll.Tests.Game.Actors;

public class ControlsTests
{
    /// <summary>
    /// With y upwards, (640, 260) lies straight below the centre; the usual counterclockwise angle
    /// of -90 is negated to 90. The left side therefore comes out as -180 and not as 180.
    /// </summary>
    [Theory]
    // Pointer positions with y upwards around a centre of (640, 360).
    [InlineData(740, 360, 0f)]
    [InlineData(640, 260, 90f)]      // a quarter turn clockwise from the right
    [InlineData(540, 360, -180f)]
    [InlineData(640, 460, -90f)]
    public void Wheel_angle_grows_clockwise_around_the_centre(float x, float y, float angle) =>
        Assert.Equal(angle, WheelController.angleAround(new Vector2(x, y), new Vector2(640, 360)), 3);

    /// <summary>
    /// Half of 1081 is 540.5, and the centre is 540: the halves are whole pixels, rounded down.
    /// </summary>
    [Theory]
    [InlineData(1081, 721, 540, 360)]
    [InlineData(1280, 720, 640, 360)]
    public void Wheel_centre_drops_the_odd_pixel(int w, int h, float cx, float cy) =>
        Assert.Equal(new Vector2(cx, cy), WheelController.screenCentre(w, h));

    /// <summary>
    /// The angle is start + (fromX - toX) × step × speed. In the first row that is 10 + 40 × 0.02 ×
    /// 5 = 14.
    /// </summary>
    [Theory]
    [InlineData(10f, 100f, 60f, 0.02f, 5f, 14f)]   // 40 px to the left turns positive
    [InlineData(10f, 100f, 140f, 0.02f, 5f, 6f)]
    [InlineData(10f, 100f, 500f, 0f, 5f, 10f)]     // frozen game time: back to the start angle
    [InlineData(10f, 100f, 60f, 0.04f, 5f, 18f)]   // twice the step, twice the turn
    public void Swipe_angle_comes_from_the_whole_drag_scaled_by_the_step(float start, float fromX, float toX, float step, float speed, float angle) =>
        Assert.Equal(angle, SwipeController.angleFor(start, fromX, toX, step, speed), 4);

    /// <summary>
    /// The turn is (value - 0.5) × speed: the slider rests at 0.5, and its ends give half the speed
    /// either way.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 10f, 0f)]
    [InlineData(1f, 10f, 5f)]
    [InlineData(0f, 10f, -5f)]
    public void Slider_deflection_sets_the_turn_per_frame(float value, float speed, float turn) =>
        Assert.Equal(turn, Control2.turnFor(value, speed));

    private static (BallWorld World, GameObject Controls) Panel(string chosen = ControlSelector.wheel)
    {
        var w = new BallWorld();
        ControlSelector.chosen = chosen;
        var canvas = w.Runtime.CreateObject("Canvas", Vector3.Zero);
        canvas.AddComponent<Canvas>();
        var controls = w.Load("Data/Templates/Controls").Instantiate(w.Runtime, canvas.Transform);
        // Read when the panel wakes; put back so no later test inherits the choice.
        ControlSelector.chosen = ControlSelector.wheel;
        w.Host.Step();
        return (w, controls);
    }

    [Fact]
    public void Slider_turns_while_held_and_stops_when_let_go_and_keys_press_the_buttons()
    {
        var (w, controls) = Panel(ControlSelector.slider);
        using var _ = w;
        var control = controls.GetComponent<Control2>()!;
        var slider = control.horizontalSlider!;
        // Setting the value changes the turn at once, with no step between.
        slider.value = 1f;
        Assert.Equal(control.speed * 0.5f, control.rotation);
        // Letting go also puts the slider back in the middle, so that it shows no turn while none
        // is made.
        control.stopRotation();
        Assert.Equal((0.5f, 0f), (slider.value, control.rotation));

        var keys = controls.GetComponent<RideKeys>()!;
        w.Runtime.Input.SetKey(Key.A, true);
        w.Host.Step();
        Assert.Equal(-keys.turnSpeed / 60f, control.rotation, 4);
        // One key goes up and the other down before the same step; the turn must change sign
        // directly.
        w.Runtime.Input.SetKey(Key.A, false);
        w.Runtime.Input.SetKey(Key.Right, true);
        w.Host.Step();
        Assert.Equal(keys.turnSpeed / 60f, control.rotation, 4);
        // The key's speed as the buttons take it, per 60 Hz frame, whatever the display's rate.
        w.Host.FrameStep = 1f / 144f;
        w.Host.Step();
        Assert.Equal(keys.turnSpeed / 60f, control.rotation, 4);
        w.Runtime.Input.SetKey(Key.Right, false);
        w.Host.Step();
        Assert.Equal(0f, control.rotation);

        // Between key presses the on-screen buttons keep their say.
        control.rotateButton(5f);
        // With no key held the steps must leave the 5 alone: keys that wrote a zero on each idle
        // frame would wipe out the button's turn.
        w.Host.Step(3);
        Assert.Equal(5f, control.rotation);
    }

    /// <summary>
    /// Sets the mouse and runs one frame, since the panel reacts to input only when stepped. Here y
    /// counts down from the top, hence the 720 - 90 in the calls.
    /// </summary>
    private static void Pointer(BallWorld w, Vector2 at, bool down)
    {
        w.Runtime.Input.SetMouse(at, down);
        w.Host.Step();
    }

    [Fact]
    public void The_mouse_holds_the_slider_and_the_turn_buttons()
    {
        var (w, controls) = Panel(ControlSelector.slider);
        using var _ = w;
        var control = controls.GetComponent<Control2>()!;
        // Slider across the bottom centre (x 430 to 850, 90 up from the bottom); buttons 330 either side.
        Pointer(w, new Vector2(850, 720 - 90), true);
        // The right end would give at most half the speed; asking for more than 0.4 of it leaves
        // room for the handle's width.
        Assert.True(control.rotation > 0.4f * control.speed, $"turn {control.rotation}");
        Pointer(w, new Vector2(850, 720 - 90), false);
        Assert.Equal(0f, control.rotation);

        Pointer(w, new Vector2(640 - 330, 720 - 90), true);
        Assert.Equal(-3f, control.rotation);
        Pointer(w, new Vector2(640 - 330, 720 - 90), false);
        // Releasing a button must stop the turn as well, or the right button below would start
        // from a ball still turning.
        Assert.Equal(0f, control.rotation);
        Pointer(w, new Vector2(640 + 330, 720 - 90), true);
        Assert.Equal(3f, control.rotation);
    }

    /// <summary>
    /// A name that is none of the three, such as joystick, falls back to the wheel.
    /// </summary>
    [Theory]
    [InlineData(ControlSelector.wheel, true, false, false)]
    [InlineData(ControlSelector.swipe, false, true, false)]
    [InlineData(ControlSelector.slider, false, false, true)]
    [InlineData("joystick", true, false, false)]
    public void The_chosen_control_alone_is_shown(string chosen, bool wheel, bool swipe, bool slider)
    {
        var (w, controls) = Panel(chosen);
        using var _ = w;
        // Reads the panel's own active flag, not that of its parents.
        bool Shown(string n) => controls.Transform.Find(n)!.GameObject.ActiveSelf;
        Assert.Equal((wheel, swipe, slider), (Shown("WheelPanel"), Shown("SwipePanel"), Shown("SliderPanel")));
        Assert.True(Shown("BoostButton"));
    }
}
