/*
 * Plays the clips of a star built from a template, stepping the host in frames of 0.05 s and
 * reading the transform and the sprite after each stretch. The clips work relative to the object's
 * resting state: scale and alpha multiply it, and position is added to it. The tests cover real
 * and game time, the end of a clip, looping, and switching from one clip to another.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Render;

public sealed class AnimationPlayerTests
{
    // A star pops in: from nothing to a little too big and back, fading in, on real time so it
    // plays over a paused game.
    private const string Star = """
        { "name": "Star", "scale": [2, 2, 1],
          "components": [
            { "type": "SpriteRenderer", "sprite": "Data/Sprites/star", "color": "#FFFFFF80" },
            { "type": "AnimationPlayer", "clips": [
                { "name": "star_appears", "unscaledTime": true,
                  "scale": [ { "time": 0, "value": [0, 0] }, { "time": 0.3, "value": [1.2, 1.2] }, { "time": 0.5, "value": [1, 1] } ],
                  "alpha": [ { "time": 0, "value": 0 }, { "time": 0.3, "value": 1 } ] },
                { "name": "wobble", "loop": true,
                  "rotation": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 20 }, { "time": 1, "value": 0 } ],
                  "position": [ { "time": 0, "value": [0, 0] }, { "time": 0.5, "value": [0, 1] }, { "time": 1, "value": [0, 0] } ] }
              ] }
          ] }
        """;

    /// <summary>
    /// The star rests at (1, 1, 0) with scale 2 and alpha 0x80, about 0.5, and the numbers expected
    /// in the tests build on these. The caller must dispose the runtime.
    /// </summary>
    private static (TestRuntime T, AnimationPlayer Player, SpriteRenderer Sprite) Setup()
    {
        var data = TestRuntime.MakeDataFolder(null, ("Templates/Star.json", Star));
        var t = new TestRuntime(data, frameStep: 0.05f);
        var go = t.Runtime.Assets.LoadTemplate("Data/Templates/Star")!.Instantiate(t.Runtime, new Vector3(1, 1, 0), Quaternion.Identity);
        return (t, go.GetComponent<AnimationPlayer>()!, go.GetComponent<SpriteRenderer>()!);
    }

    [Fact]
    public void Star_appears_pops_in_over_a_paused_game_and_then_holds()
    {
        var (t, player, sprite) = Setup();
        using (t)
        {
            t.Runtime.Time.TimeScale = 0f;
            Assert.True(player.Play("star_appears"));
            // Play applies the first keys at once, so the star does not show at full size for a
            // frame before the first step.
            Assert.Equal(0f, player.Transform.LocalScale.X);
            Assert.Equal(0f, sprite.color.A);
            t.Host.Step(3);   // 0.15 s: halfway up
            // Halfway to the key at 0.3 s the curve gives 0.6, times the resting scale of 2. Alpha
            // is 0.5 of the sprite's own 0.5, hence 0.25.
            Assert.Equal(1.2f, player.Transform.LocalScale.X, 3);
            Assert.Equal(0.25f, sprite.color.A, 2);
            t.Host.Step(3);   // 0.3 s: the overshoot, fully faded in to the sprite's own alpha
            Assert.Equal(2.4f, player.Transform.LocalScale.X, 3);
            Assert.Equal(0.5f, sprite.color.A, 2);
            Assert.True(player.IsPlaying);
            // 16 steps make 0.8 s, past the last key at 0.5 s. The clip stops, and its last scale
            // of 1 leaves the star at its resting size.
            t.Host.Step(10);
            Assert.False(player.IsPlaying);
            Assert.Equal(new Vector3(2, 2, 1), player.Transform.LocalScale);
        }
    }

    [Fact]
    public void A_scaled_clip_waits_for_game_time_and_a_looping_one_wraps()
    {
        var (t, player, _) = Setup();
        using (t)
        {
            player.Play("wobble");
            t.Runtime.Time.TimeScale = 0f;
            t.Host.Step(5);
            Assert.Equal(0f, player.ClipTime);
            t.Runtime.Time.TimeScale = 1f;
            t.Host.Step(5);   // 0.25 s
            // 0.25 s is halfway to the key at 0.5 s: 10 of the 20 degrees, and 0.5 of the 1 unit
            // added to the resting height of 1.
            Assert.Equal(10f, player.Transform.LocalEulerAngles.Z, 2);
            Assert.Equal(1.5f, player.Transform.LocalPosition.Y, 3);
            t.Host.Step(20);  // 1.25 s: wrapped to 0.25
            Assert.True(player.IsPlaying);
            Assert.Equal(0.25f, player.ClipTime, 3);
            Assert.Equal(1.5f, player.Transform.LocalPosition.Y, 3);
        }
    }

    [Fact]
    public void Switching_clips_puts_back_what_the_first_changed_and_an_unknown_clip_is_a_warning()
    {
        var (t, player, sprite) = Setup();
        using (t)
        using (var log = new LogCapture())
        {
            player.Play("wobble");
            t.Host.Step(5);
            player.Play("star_appears");
            // No step lies between Play and this check, so the switch itself must restore the
            // position. The new clip has no position or rotation track and would otherwise leave
            // the star raised and turned.
            Assert.Equal(new Vector3(1, 1, 0), player.Transform.LocalPosition);
            Assert.Equal(0f, player.Transform.LocalEulerAngles.Z, 3);
            // Restarted while its scale and alpha stand at 0. If those were taken as the resting
            // state, the star would stay invisible, since the curves multiply it.
            player.Play("star_appears");
            t.Host.Step(20);
            Assert.Equal(new Vector3(2, 2, 1), player.Transform.LocalScale);
            Assert.Equal(0.5f, sprite.color.A, 2);

            Assert.False(player.Play("no_such_clip"));
            Assert.True(log.Has(LogLevel.Warning, "no_such_clip"));
            // The clip ended during the 20 steps above, yet its name remains, and the failed Play
            // does not replace it.
            Assert.Equal("star_appears", player.CurrentClip);
        }
    }
}
