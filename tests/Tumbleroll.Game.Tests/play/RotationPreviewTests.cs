using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Play;

/// <summary>
/// The roll preview on the shipped levels: the arc shown while the world turns is where the ball
/// then goes when the player holds the turn, it costs no garbage, and switched off it is not
/// worked out or drawn at all.
/// </summary>
// Counts this thread's allocations to the byte: beside other classes it now and then counts bytes its frames did not make.
[Collection(ProcessWide.Name)]
public sealed class RotationPreviewTests
{
    private const float BallWidth = 1.6f;

    /// <summary>A shipped level's race, started: the countdown run out, the ball free.</summary>
    private static (TestRuntime Test, RideGameManager Ride, Character Ball, RotationPreview Preview) Race(int level, bool previewOn = true)
    {
        var test = new TestRuntime().SeenTutorial();
        GameSettings.For(test.Runtime).setRotationPreview(previewOn);
        SharedData.selectedLevel = level;
        test.Host.LoadScene(RideGameManager.gameScene);
        test.Host.Step();
        Assert.True(test.Host.Press("Play"));
        test.Host.RunFor(3.05f);
        var ball = test.Runtime.FindObjectOfType<Character>()!;
        Assert.False(ball.rigidBody!.isKinematic);
        return (test, test.Runtime.FindObjectOfType<RideGameManager>()!, ball, ball.GetComponent<RotationPreview>()!);
    }

    private static void Hold(TestRuntime test, Key key, bool down) => test.Runtime.Input.SetKey(key, down);

    [Theory]
    // level, ride seconds rolled before the turn, turn key, seconds held before the arc is read
    [InlineData(1, 0.5f, Key.Right, 0.3f)]
    [InlineData(1, 1.5f, Key.Left, 0.6f)]
    [InlineData(4, 0.8f, Key.Right, 0.4f)]
    [InlineData(4, 2.0f, Key.Left, 0.2f)]
    [InlineData(9, 1.0f, Key.Right, 0.5f)]
    [InlineData(9, 0.3f, Key.Left, 0.8f)]
    public void The_arc_shown_while_turning_is_where_the_ball_goes_when_the_turn_is_held(int level, float rolled, Key key, float heldBefore)
    {
        var (test, ride, ball, preview) = Race(level);
        using var _ = test;
        test.Host.RunFor(rolled);
        Assert.Equal(0, preview.path.Length);

        Hold(test, key, true);
        test.Host.RunFor(heldBefore);
        var predicted = preview.path.ToArray();
        Assert.Equal(60, predicted.Length);
        Assert.True(MathF.Abs(preview.rate) > 100f, $"turning at {preview.rate} degrees a second");

        // The same turn held for the second the arc covers: the ball meets every point of it.
        float worst = 0f;
        int worstAt = -1;
        for (int i = 0; i < predicted.Length && !ride.endGame && !ball.IsDestroyed; i++)
        {
            test.Host.Step();
            var p = ball.Transform.Position;
            float miss = Vector2.Distance(predicted[i], new Vector2(p.X, p.Y));
            if (miss > worst) (worst, worstAt) = (miss, i);
        }
        Hold(test, key, false);
        // The promise is a ball's width; the copy steps as the ride does, so it holds far closer.
        Assert.True(worst <= BallWidth / 16f, $"level {level}: {worst:F3} units off at step {worstAt + 1}");
    }

    /// <summary>
    /// The world rocked back and forth on level 4 for four seconds, a second each way, under the
    /// runtime's allocation watch: every frame that allocated, with what allocated in it.
    /// </summary>
    private static List<string> Rock(bool previewOn)
    {
        var (test, ride, _, preview) = Race(4, previewOn);
        using var _ = test;
        Hold(test, Key.Right, true);
        test.Host.RunFor(0.3f);
        Assert.Equal(previewOn, preview.physics != null);
        var watch = test.Runtime.Allocations = new AllocationWatch();
        var allocating = new List<string>();
        for (int i = 0; i < 240 && !ride.endGame; i++)
        {
            if (i % 60 == 0)
            {
                Hold(test, i % 120 == 0 ? Key.Right : Key.Left, false);
                Hold(test, i % 120 == 0 ? Key.Left : Key.Right, true);
            }
            watch.Clear();
            var mark = watch.Begin();
            test.Host.Step();
            if (watch.End(mark, "the whole frame") != 0) allocating.Add($"frame {i}: {watch.Describe()}");
            Assert.Equal(previewOn ? 60 : 0, preview.path.Length);
        }
        return allocating;
    }

    [Fact]
    public void Frames_of_turning_allocate_nothing_in_the_preview_once_its_copy_is_built()
    {
        // What the process makes once (first calls, code compiled again when hot, at moments the
        // runtime picks, with the other tests' work in the same process) is not a frame's garbage:
        // the ride is ridden once before it is measured, and then twice; garbage of the
        // preview's own comes back in the same frame of the same ride. (The ride itself allocates
        // on a few frames of each fresh scene: its physics world is new, and so are its first contacts.)
        Rock(previewOn: true);
        var first = Mine(Rock(previewOn: true));
        var second = Mine(Rock(previewOn: true));
        var both = first.Where(f => second.Any(g => g.Frame == f.Frame)).ToList();
        Assert.True(both.Count == 0, string.Join(" / ", both.Select(f => f.Text)));
    }

    // The frames in which the preview's own calls allocated, with what they allocated.
    private static List<(string Frame, string Text)> Mine(List<string> found) =>
        found.Where(f => f.Contains(nameof(RotationPreview), StringComparison.Ordinal))
            .Select(f => (f[..f.IndexOf(':')], f.Replace("\n", " "))).ToList();

    [Fact]
    public void Switched_off_nothing_is_copied_stepped_or_drawn_and_on_again_it_shows_at_once_and_fades_when_the_turn_stops()
    {
        var (test, _, _, preview) = Race(1, previewOn: false);
        using var __ = test;
        var draw = new Tumbleroll.Tests.Engine.Render.RecordingDraw();
        var view = CameraView.Default(new Vector2(1280, 720));
        Hold(test, Key.Right, true);
        test.Host.RunFor(0.5f);
        preview.DrawWorld(draw, view);
        Assert.Null(preview.physics);
        Assert.Equal(0, preview.path.Length);
        Assert.Empty(draw.Circles);

        // Applied at once, mid-turn: the next frame shows the arc, faint.
        GameSettings.For(test.Runtime).setRotationPreview(true);
        test.Host.Step();
        preview.DrawWorld(draw, view);
        Assert.InRange(draw.Circles.Count, 3, preview.dots);
        Assert.All(draw.Circles, c => Assert.InRange(c.Color.A, 0.05f, 0.5f));
        Assert.True(draw.Circles[0].Color.A > draw.Circles[^1].Color.A, "the dots fade along the second");

        // Let go: the arc fades out over its fade time and is gone.
        Hold(test, Key.Right, false);
        test.Host.Step(2);
        draw.Clear();
        preview.DrawWorld(draw, view);
        Assert.NotEmpty(draw.Circles);
        Assert.InRange(preview.shown, 0.01f, 0.99f);
        test.Host.RunFor(preview.fadeTime);
        draw.Clear();
        preview.DrawWorld(draw, view);
        Assert.Empty(draw.Circles);
        Assert.Equal(0, preview.path.Length);

        // Off again mid-turn: the copy goes.
        Hold(test, Key.Left, true);
        test.Host.Step(3);
        Assert.NotNull(preview.physics);
        GameSettings.For(test.Runtime).setRotationPreview(false);
        test.Host.Step();
        Assert.Null(preview.physics);
        Assert.Equal(0, preview.path.Length);
    }
}
