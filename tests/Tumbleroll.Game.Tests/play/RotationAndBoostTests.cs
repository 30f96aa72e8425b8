/*
 * Tests the ride's turning, its boost and the arrow that points to the end of the maze. Turning
 * changes gravity and the on-screen direction of everything, so the expected numbers follow from
 * the angle by plain trigonometry. The boost and live arrow tests start a race first, then
 * alternate calls on the ride with host frames, because the button fill and the arrow are updated
 * by frames. Pausing must hold both the cooldown and the arrow.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Play;

public sealed class RotationAndBoostTests : IDisposable
{
    private readonly RideScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Angles read back within 0 to 360, so 450 gives 90 and -30 gives 330. Gravity is 9.8 times
    /// (sin, -cos) of the angle: at -30 that is 9.8 × -0.5 = -4.9 across and 9.8 × -0.866 = -8.487
    /// down.
    /// </summary>
    [Theory]
    // angle set -> angle read back, gravity
    [InlineData(450f, 90f, 9.8f, 0f)]
    [InlineData(-30f, 330f, -4.9f, -8.487049f)]
    [InlineData(180f, 180f, 0f, 9.8f)]
    [InlineData(0f, 0f, 0f, -9.8f)]
    public void Setting_the_angle_turns_the_rig_and_points_gravity_at_the_bottom_of_the_screen(float set, float read, float gx, float gy)
    {
        _s.Start();
        _s.Ride.rotateAngle(set);
        Assert.Equal(read, _s.Ride.getRotation(), 3);
        var g = _s.Runtime.Physics.Gravity;
        Assert.Equal(gx, g.X, 3);
        Assert.Equal(gy, g.Y, 3);
    }

    [Fact]
    public void Turns_add_up_once_per_call_whatever_the_frame_time()
    {
        _s.Start();
        // No frame runs between these calls, so each must add its full amount by itself. From 10,
        // minus 20 gives -10, read back as 350.
        _s.Ride.rotate(5f);
        _s.Ride.rotate(5f);
        Assert.Equal(10f, _s.Ride.getRotation(), 3);
        _s.Ride.rotate(-20f);
        Assert.Equal(350f, _s.Ride.getRotation(), 3);
    }

    [Fact]
    public void Boost_dashes_once_per_cooldown_which_runs_in_game_time_and_ends_ready_and_full()
    {
        _s.Start();
        _s.StartRace();
        var button = _s.Find("Canvas/ControlUI/Controls/BoostButton").GetComponent<Button>()!;
        var fill = _s.Find("Canvas/ControlUI/Controls/BoostButton/Fill").GetComponent<Image>()!;
        var ball = _s.Runtime.FindObjectOfType<Character>()!;

        _s.Ride.boost();
        // The dash's end time is kept to show later that a press during the cooldown starts no
        // second dash.
        float firstDash = ball.dashEndAt;
        Assert.False(button.interactable);
        _s.Host.Step();
        Assert.InRange(fill.fillAmount, 0f, 0.05f);

        // Paused, the cooldown holds.
        _s.Ride.pause();
        // Five real seconds are far longer than the cooldown, so a button still locked shows that
        // it counts game time.
        _s.Host.RunFor(5f);
        Assert.False(button.interactable);
        _s.Ride.resume();

        _s.Host.RunFor(1f);
        // Pressed in mid-cooldown. An accepted dash would move its end time past the first one.
        _s.Ride.boost();
        Assert.True(ball.dashEndAt <= firstDash);
        Assert.False(button.interactable);
        _s.Host.RunFor(1.05f);
        Assert.True(button.interactable);
        Assert.Equal(1f, fill.fillAmount);
        Assert.Equal(0f, _s.Ride.boostCooldown);
        Assert.True(SoundManager.instance!.boostReadySound!.IsPlaying);
    }

    /// <summary>
    /// The angle is the end's direction from the camera less the screen's turn: straight up is 90,
    /// and on a screen turned by 90 it becomes 0, the right. The difference in depth plays no part.
    /// </summary>
    [Theory]
    // end offset from the camera, screen turn -> arrow angle
    [InlineData(0f, 10f, 0f, 90f)]
    [InlineData(0f, 10f, 90f, 0f)]
    [InlineData(10f, 0f, 0f, 0f)]
    [InlineData(-10f, 0f, 0f, 180f)]
    [InlineData(0f, -10f, 0f, -90f)]
    public void The_arrow_angle_is_the_ends_direction_on_the_turned_screen(float dx, float dy, float turn, float angle)
    {
        float a = RideGameManager.ArrowAngle(new Vector3(3f, 4f, -10f), new Vector3(3f + dx, 4f + dy, 0f), turn);
        // Comparing the signed difference lets equal directions match when written differently:
        // 270 against -90 differs by 360, which counts as 0.
        Assert.Equal(0f, Euler.Signed(a - angle), 3);
    }

    [Fact]
    public void The_arrow_stands_towards_the_end_stops_while_paused_and_stops_once_the_ball_is_gone()
    {
        _s.Start();
        _s.StartRace();
        var arrow = _s.Find("Canvas/ControlUI/ArrowAnchor/Arrow");
        var end = _s.Ride.end!;
        var camera = _s.Rig.mainCamera!.Transform;

        // Far above, so the camera's own follow hardly changes the direction: on a screen
        // turned a quarter, straight up reads as the screen's right.
        end.Transform.Position = camera.Position with { Z = 0f } + new Vector3(0f, 500f, 0f);
        _s.Ride.rotateAngle(90f);
        _s.Host.Step();
        // The arrow sits on a circle of radius 100 around its anchor, so pointing right puts it
        // near (100, 0) with almost no rotation.
        Assert.Equal(100f, arrow.Transform.LocalPosition.X, 0);
        Assert.InRange(arrow.Transform.LocalPosition.Y, -2f, 2f);
        Assert.InRange(Euler.Signed(arrow.Transform.EulerAngles.Z), -1.5f, 1.5f);
        Assert.Equal(new Vector2(arrow.Transform.LocalPosition.X, arrow.Transform.LocalPosition.Y), arrow.GetComponent<UIElement>()!.anchoredPosition);

        var before = arrow.Transform.LocalPosition;
        _s.Ride.pause();
        // At a distance of 500, a shift of 30 turns the direction by about 3.4 degrees, some 6
        // units along the arrow's circle, so an arrow still following would be noticed.
        end.Transform.Position += new Vector3(30f, 0f, 0f);
        _s.Host.Step(3);
        Assert.Equal(before, arrow.Transform.LocalPosition);
        _s.Ride.resume();

        _s.Ride.win();
        _s.Host.Step();
        // The position is taken afresh, one frame after the win has removed the ball, so only
        // later movement counts.
        before = arrow.Transform.LocalPosition;
        end.Transform.Position += new Vector3(0f, -60f, 0f);
        _s.Host.Step(3);
        Assert.Equal(before, arrow.Transform.LocalPosition);
    }

    [Fact]
    public void The_arrow_steps_aside_when_the_end_is_near_enough_for_it_to_reach_and_comes_back_when_far()
    {
        _s.Start();
        _s.StartRace();
        var image = _s.Find("Canvas/ControlUI/ArrowAnchor/Arrow").GetComponent<Image>()!;
        var camera = _s.Rig.mainCamera!.Transform;
        var end = _s.Ride.end!;

        // Two units from the camera is close enough to hide the arrow's image; forty units away,
        // below, must show it again.
        end.Transform.Position = camera.Position with { Z = 0f } + new Vector3(2f, 0f, 0f);
        _s.Host.Step();
        Assert.False(image.Enabled);
        end.Transform.Position = camera.Position with { Z = 0f } + new Vector3(0f, 40f, 0f);
        _s.Host.Step();
        Assert.True(image.Enabled);
    }
}
