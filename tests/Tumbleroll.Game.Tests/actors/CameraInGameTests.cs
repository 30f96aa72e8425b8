/*
 * Checks the camera rig: its timed moves and zooms, its shake and how it follows the ball. The Rig
 * helper builds a world with a held ball and the rig from its template, and steps once so that the
 * camera has reached the ball. Tests then slow or freeze game time and step the host, which shows
 * that moves, zooms and shakes run on real time.
 */
using System.Numerics;
using Tumbleroll.Engine;
using Xunit;

namespace Tumbleroll.Tests.Game.Actors;

public class CameraInGameTests
{
    /// <summary>
    /// The ball is not released, so it moves only when a test moves it. The caller owns the
    /// returned world and must dispose it.
    /// </summary>
    private static (BallWorld World, CameraInGame Rig, Character Ball) Rig(float frameStep = HeadlessHost.DefaultFrameStep)
    {
        var w = new BallWorld(frameStep);
        var ball = w.Ball(2, 1, release: false);
        var rig = w.Load("Data/Templates/CameraRig").Instantiate(w.Runtime, Vector3.Zero, Quaternion.Identity).GetComponent<CameraInGame>()!;
        w.Host.Step();
        return (w, rig, ball);
    }

    [Fact]
    public void A_move_steps_by_real_time_and_calls_back_the_frame_after_it_ends()
    {
        var (w, rig, _) = Rig(frameStep: 0.1f);
        using var _w = w;
        var camera = rig.mainCamera!;
        float from = camera.orthographicSize;
        int calls = 0;
        // Frozen game time must not hold the move back.
        w.Runtime.Time.TimeScale = 0f;
        // At 0.1 s a frame a 0.4 s move covers a quarter per step: 0.25 within the call, then 0.5,
        // 0.75 and 1. The callback comes one frame later still, on the fourth host step.
        rig.animationMove(null, null, from + 4f, 0.4f, () => calls++);
        // The first step runs within the call, on the last frame's real time.
        var seen = new List<float> { (camera.orthographicSize - from) / 4f };
        for (int i = 0; i < 3; i++)
        {
            w.Host.Step();
            seen.Add((camera.orthographicSize - from) / 4f);
        }
        Assert.Equal(0, calls);
        w.Host.Step();
        Assert.Equal(1, calls);
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], seen.Select(t => MathF.Round(t, 4)));
    }

    [Fact]
    public void A_move_without_duration_only_calls_back()
    {
        var (w, rig, _) = Rig();
        using var _w = w;
        int calls = 0;
        float size = rig.mainCamera!.orthographicSize;
        // The null duration means that the target is ignored: the requested size of 1 is not
        // applied, yet the callback runs before the call returns.
        rig.animationMove(new Vector3(50, 50, 0), Quaternion.Identity, 1f, null, () => calls++);
        Assert.Equal(1, calls);
        Assert.Equal(size, rig.mainCamera.orthographicSize);
    }

    [Fact]
    public void Zooms_in_and_back_within_four_tenths_of_real_time_during_slow_motion()
    {
        var (w, rig, _) = Rig();
        using var _w = w;
        float normal = rig.originalZoom;
        // At this scale 0.4 s of real time is only 0.12 s of game time, so a zoom on the game
        // clock would fall short of its target.
        w.Runtime.Time.TimeScale = 0.3f;
        rig.zoomOnPlayer();
        w.Host.RunFor(0.4f);
        Assert.Equal(4f, rig.mainCamera!.orthographicSize, 3);
        rig.normalZoom();
        w.Host.RunFor(0.4f);
        Assert.Equal(normal, rig.mainCamera.orthographicSize, 3);
    }

    [Fact]
    public void A_shake_jolts_the_camera_and_puts_it_back_and_an_empty_one_draws_nothing()
    {
        var (w, rig, _) = Rig();
        using var _w = w;
        var camera = rig.mainCamera!.Transform;
        var home = rig.originalPosition;
        rig.Shake(0f, 0.2f, 0.05f);
        Assert.Equal(home, camera.LocalPosition);

        w.Runtime.Time.TimeScale = 0f;
        rig.Shake(0.5f, 0.2f, 0.05f);
        Assert.NotEqual(home, camera.LocalPosition);
        // Distinct offsets only: a camera pushed aside once and held there would leave a single
        // entry and fail the lower bound of 3.
        var offsets = new HashSet<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            w.Host.Step();
            offsets.Add(camera.LocalPosition - home);
            Assert.True(MathF.Abs((camera.LocalPosition - home).X) <= 0.2f + 1e-5f);
        }
        Assert.InRange(offsets.Count, 3, 20);
        w.Host.RunFor(0.5f);
        Assert.Equal(home, camera.LocalPosition);
    }

    /// <summary>
    /// The first row has the shake switch off by itself; in the second the switch is on and the
    /// calm option must override it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void With_shake_switched_off_or_the_calm_option_on_a_shake_leaves_the_camera_still(bool shakeSwitch, bool calm)
    {
        var (w, rig, _) = Rig();
        using var _w = w;
        var settings = GameSettings.For(w.Runtime);
        settings.setScreenShake(shakeSwitch);
        settings.setCalm(calm);
        var camera = rig.mainCamera!.Transform;
        var home = rig.originalPosition;
        rig.Shake(0.5f, 0.2f, 0.05f);
        for (int i = 0; i < 30; i++)
        {
            // Checked before the step, so a jolt made within the Shake call itself would be caught
            // too.
            Assert.Equal(home, camera.LocalPosition);
            w.Host.Step();
        }
    }

    [Fact]
    public void Follows_the_ball_until_it_is_removed_while_a_zoom_still_completes()
    {
        var (w, rig, ball) = Rig();
        using var _w = w;
        // The rig keeps its own depth: the ball goes to z = -3 below and only its x and y are
        // followed.
        float z = rig.Transform.Position.Z;
        Assert.Equal(new Vector3(2 * BallWorld.Cell, BallWorld.Cell, z), rig.Transform.Position);

        ball.Transform.Position = new Vector3(7f, -3f, -3f);
        w.Host.Step();
        Assert.Equal(new Vector3(7f, -3f, z), rig.Transform.Position);

        rig.zoomOnPlayer();
        // The ball goes while the zoom is under way. The rig must stay at the last place it
        // followed and still finish the zoom to 4.
        w.Runtime.Destroy(ball.GameObject);
        w.Host.RunFor(0.5f);
        Assert.Equal(new Vector3(7f, -3f, z), rig.Transform.Position);
        Assert.Equal(4f, rig.mainCamera!.orthographicSize, 3);
    }
}
