using System.Numerics;
using Tumbleroll.Engine;
using Xunit;

namespace Tumbleroll.Tests.Game.Actors;

public class ControlsTests
{
    /// <summary>
    /// A point 100 below the centre gives 90 and one 100 above gives -90. Straight left could be
    /// either 180 or -180, and the third row fixes it as -180.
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
    /// Halving is done in whole numbers: 1081 gives 540 and 721 gives 360, not 540.5 and 360.5.
    /// </summary>
    [Theory]
    [InlineData(1081, 721, 540, 360)]
    [InlineData(1280, 720, 640, 360)]
    public void Wheel_centre_drops_the_odd_pixel(int w, int h, float cx, float cy) =>
        Assert.Equal(new Vector2(cx, cy), WheelController.screenCentre(w, h));

    /// <summary>
    /// The result is start + (fromX - toX) × step × speed, for example 10 + 40 × 0.02 × 5 = 14. The
    /// drag is measured from where it began and not from the last frame, so a step of zero yields
    /// the start angle however long the drag is.
    /// </summary>
    [Theory]
    [InlineData(10f, 100f, 60f, 0.02f, 5f, 14f)]   // 40 px to the left turns positive
    [InlineData(10f, 100f, 140f, 0.02f, 5f, 6f)]
    [InlineData(10f, 100f, 500f, 0f, 5f, 10f)]     // frozen game time: back to the start angle
    [InlineData(10f, 100f, 60f, 0.04f, 5f, 18f)]   // twice the step, twice the turn
    public void Swipe_angle_comes_from_the_whole_drag_scaled_by_the_step(float start, float fromX, float toX, float step, float speed, float angle) =>
        Assert.Equal(angle, SwipeController.angleFor(start, fromX, toX, step, speed), 4);

    /// <summary>
    /// The turn is (value - 0.5) × speed, so the middle of the slider is rest and either end gives
    /// half the speed: (1 - 0.5) × 10 = 5.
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
    public void Wheel_drag_carries_the_wheel_graphic_and_a_new_drag_continues_from_it()
    {
        var (w, controls) = Panel();
        using var _ = w;
        var wheel = controls.Transform.Find("WheelPanel/Wheel")!.GameObject.GetComponent<WheelController>()!;
        var input = w.Runtime.Input;
        // Screen y grows downwards for the runtime: (740, 360) is right of the centre, (640, 460) below it.
        input.SetMouse(new Vector2(740, 360), true);
        wheel.dragBegin();
        Assert.Equal(wheel.wheelActiveColor, wheel.splashImage!.color);
        input.SetMouse(new Vector2(640, 460), true);
        wheel.dragPending();
        Assert.Equal(90f, Euler.Wrap(wheel.Transform.EulerAngles.Z), 2);
        wheel.dragEnd();
        Assert.Equal(wheel.wheelIddleColor, wheel.splashImage.color);

        // Going on past the centre's left side, where the angle jumps by 360, keeps turning smoothly.
        wheel.dragBegin();
        input.SetMouse(new Vector2(540, 361), true);
        wheel.dragPending();
        Assert.InRange(Euler.Wrap(wheel.Transform.EulerAngles.Z), 179f, 180f);
        input.SetMouse(new Vector2(540, 359), true);
        wheel.dragPending();
        Assert.InRange(Euler.Wrap(wheel.Transform.EulerAngles.Z), 180f, 181f);
        input.SetMouse(new Vector2(640, 460), true);
        wheel.dragPending();
        Assert.Equal(90f, Euler.Wrap(wheel.Transform.EulerAngles.Z), 2);
    }

    [Fact]
    public void Slider_turns_while_held_and_stops_when_let_go_and_keys_press_the_buttons()
    {
        var (w, controls) = Panel(ControlSelector.slider);
        using var _ = w;
        var control = controls.GetComponent<Control2>()!;
        var slider = control.horizontalSlider!;
        slider.value = 1f;
        Assert.Equal(control.speed * 0.5f, control.rotation);
        control.stopRotation();
        Assert.Equal((0.5f, 0f), (slider.value, control.rotation));

        var keys = controls.GetComponent<RideKeys>()!;
        w.Runtime.Input.SetKey(Key.A, true);
        w.Host.Step();
        Assert.Equal(-keys.turnSpeed / 60f, control.rotation, 4);
        w.Runtime.Input.SetKey(Key.A, false);
        w.Runtime.Input.SetKey(Key.Right, true);
        w.Host.Step();
        Assert.Equal(keys.turnSpeed / 60f, control.rotation, 4);
        // A faster display turns less each frame: the keys keep their speed in degrees per second.
        w.Host.FrameStep = 1f / 144f;
        w.Host.Step();
        Assert.Equal(keys.turnSpeed / 144f, control.rotation, 4);
        w.Runtime.Input.SetKey(Key.Right, false);
        w.Host.Step();
        Assert.Equal(0f, control.rotation);

        // Between key presses the on-screen buttons keep their say.
        control.rotateButton(5f);
        w.Host.Step(3);
        Assert.Equal(5f, control.rotation);
    }

    /// <summary>
    /// Sets the pointer and runs one frame, so that a press and its release fall in separate frames
    /// and the interface sees both. Y is given from the top of a 720 high screen, so 90 up from the
    /// bottom is 630.
    /// </summary>
    private static void Pointer(BallWorld w, Vector2 at, bool down)
    {
        w.Runtime.Input.SetMouse(at, down);
        w.Host.Step();
    }

    [Fact]
    public void The_mouse_turns_the_wheel_graphic_by_its_angle_around_the_screen_centre()
    {
        var (w, controls) = Panel();
        using var _ = w;
        var wheel = controls.Transform.Find("WheelPanel/Wheel")!;
        // The wheel sits at the bottom right; screen y grows downwards here.
        var from = new Vector2(1150, 560);
        var to = new Vector2(1050, 650);
        var began = from + new Vector2(-4, 4);
        Pointer(w, from, true);
        // The drag begins once the pointer has moved a few pixels; the wheel measures from there.
        Pointer(w, began, true);
        Pointer(w, (from + to) / 2, true);
        Pointer(w, to, true);
        Pointer(w, to, false);
        static Vector2 Up(Vector2 p) => new(p.X, 720 - p.Y);
        var centre = new Vector2(640, 360);
        float expected = WheelController.angleAround(Up(to), centre) - WheelController.angleAround(Up(began), centre);
        Assert.True(expected > 5f);
        Assert.Equal(expected, Euler.Wrap(wheel.GameObject.Transform.EulerAngles.Z), 0.01f);
        var look = wheel.GameObject.GetComponent<WheelController>()!;
        Assert.Equal(look.wheelIddleColor, look.splashImage!.color);
    }

    [Fact]
    public void The_mouse_holds_the_slider_and_the_turn_buttons()
    {
        var (w, controls) = Panel(ControlSelector.slider);
        using var _ = w;
        var control = controls.GetComponent<Control2>()!;
        // Slider across the bottom centre (x 430 to 850, 90 up from the bottom); buttons 330 either side.
        Pointer(w, new Vector2(850, 720 - 90), true);
        // The right end of the slider would give 0.5 × speed; the looser bound of 0.4 allows for
        // the handle not reaching the very end.
        Assert.True(control.rotation > 0.4f * control.speed, $"turn {control.rotation}");
        Pointer(w, new Vector2(850, 720 - 90), false);
        Assert.Equal(0f, control.rotation);

        Pointer(w, new Vector2(640 - 330, 720 - 90), true);
        Assert.Equal(-3f, control.rotation);
        Pointer(w, new Vector2(640 - 330, 720 - 90), false);
        Assert.Equal(0f, control.rotation);
        Pointer(w, new Vector2(640 + 330, 720 - 90), true);
        Assert.Equal(3f, control.rotation);
    }

    /// <summary>
    /// An unknown name such as "joystick" falls back to the wheel, so the player is never left
    /// without steering. The boost button does not depend on the choice.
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
        bool Shown(string n) => controls.Transform.Find(n)!.GameObject.ActiveSelf;
        Assert.Equal((wheel, swipe, slider), (Shown("WheelPanel"), Shown("SwipePanel"), Shown("SliderPanel")));
        Assert.True(Shown("BoostButton"));
    }
}
