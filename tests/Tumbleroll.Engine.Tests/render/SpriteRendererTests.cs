/*
 * Checks what SpriteRenderer hands to the draw interface for a given object, size and camera. Each
 * test calls DrawWorld directly with a RecordingDraw and a hand-made CameraView, without stepping
 * the runtime, then reads the recorded sprite calls in pixels and degrees.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Render;

public sealed class SpriteRendererTests
{
    /// <summary>
    /// 3.6 is half the visible height in world units: 720 px over 7.2 units gives the 100 px per
    /// unit that the expected sizes rest on.
    /// </summary>
    private static readonly CameraView View = new(Vector2.Zero, 0f, 3.6f, new Vector2(1280, 720));

    [Theory]
    // size x, y | scale x, y | object turn | expected pixels w, h | flips
    [InlineData(0, 0, 1, 1, 0, 64, 64, false, false)]          // a placeholder is 64 px: 0.64 units at 100 px per unit
    [InlineData(2, 1, 1, 1, 0, 200, 100, false, false)]        // an explicit size in world units
    [InlineData(2, 1, 0.5f, 3, 0, 100, 300, false, false)]     // times the object's scale
    [InlineData(1, 1, -1, 1, 0, 100, 100, true, false)]        // a negative scale mirrors
    [InlineData(1, 1, 1, -2, 0, 100, 200, false, true)]
    public void Size_scale_and_mirroring_reach_the_screen(float sx, float sy, float kx, float ky, float turn, float w, float h, bool flipX, bool flipY)
    {
        using var t = new TestRuntime();
        var go = t.Runtime.CreateObject("s", new Vector3(1, 2, 0));
        go.Transform.LocalScale = new Vector3(kx, ky, 1);
        go.Transform.Rotation = Euler.AboutZ(turn);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = t.Runtime.Assets.LoadSprite("Data/Sprites/missing");
        r.size = new Vector2(sx, sy);
        var draw = new RecordingDraw();
        r.DrawWorld(draw, View);
        var call = Assert.Single(draw.Sprites);
        // The world origin lies at pixel (640, 360) and screen y runs downwards, so (1, 2) lands
        // at 640 + 100 and 360 - 200. Scale and mirroring must not move this centre.
        Assert.Equal(new Vector2(740, 160), call.Center);
        Assert.Equal(w, call.Size.X, 3);
        Assert.Equal(h, call.Size.Y, 3);
        // Mirroring travels as flags and the size stays positive: a scale of -2 on y gives a
        // height of 200 with FlipY set.
        Assert.Equal((flipX, flipY), (call.FlipX, call.FlipY));
    }

    [Fact]
    public void Turns_are_relative_to_the_camera_and_clockwise_on_screen()
    {
        using var t = new TestRuntime();
        var go = t.Runtime.CreateObject("s");
        go.Transform.Rotation = Euler.AboutZ(30f);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = t.Runtime.Assets.LoadSprite("Data/Sprites/missing");
        var draw = new RecordingDraw();
        r.DrawWorld(draw, View);
        r.DrawWorld(draw, new CameraView(Vector2.Zero, 30f, 3.6f, new Vector2(1280, 720)));
        // World turns run counter-clockwise and screen turns clockwise, hence 30 becomes -30.
        // Under a camera turned by the same 30 degrees the two cancel to 0.
        Assert.Equal(-30f, draw.Sprites[0].Rotation, 3);
        Assert.Equal(0f, draw.Sprites[1].Rotation, 3);
    }

    [Fact]
    public void Nothing_is_drawn_without_a_sprite_or_when_fully_transparent()
    {
        using var t = new TestRuntime();
        var r = t.Runtime.CreateObject("s").AddComponent<SpriteRenderer>();
        var draw = new RecordingDraw();
        // The sprite is still null here, and the draw must pass quietly. The second draw has a
        // sprite but alpha 0, so each condition is tried on its own.
        r.DrawWorld(draw, View);
        r.sprite = t.Runtime.Assets.LoadSprite("Data/Sprites/missing");
        r.color = Color.White.WithAlpha(0f);
        r.DrawWorld(draw, View);
        Assert.Empty(draw.Sprites);
    }
}
