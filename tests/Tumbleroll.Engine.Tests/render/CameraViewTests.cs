using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Render;

public sealed class CameraViewTests
{
    private static readonly Vector2 Screen = new(1280, 720);

    [Theory]
    // camera x, y, turn, size | world x, y | expected screen x, y
    [InlineData(0, 0, 0, 3.6f, 0, 0, 640, 360)]
    [InlineData(0, 0, 0, 3.6f, 1, 1, 740, 260)]       // 100 px per unit, y up
    [InlineData(0, 0, 0, 7.2f, 1, 0, 690, 360)]       // twice the size, half the pixels
    [InlineData(2, 1, 0, 3.6f, 2, 1, 640, 360)]       // the camera's own position is the centre
    [InlineData(0, 0, 90, 3.6f, 0, 1, 740, 360)]      // turned a quarter left: world up is screen right
    [InlineData(0, 0, 90, 3.6f, 1, 0, 640, 460)]      // ... and world right is screen down
    [InlineData(0, 0, 180, 3.6f, 1, 1, 540, 460)]
    public void World_points_land_where_the_camera_shows_them(float cx, float cy, float turn, float size, float wx, float wy, float sx, float sy)
    {
        var view = new CameraView(new Vector2(cx, cy), turn, size, Screen);
        var s = view.WorldToScreen(new Vector2(wx, wy));
        Assert.Equal(sx, s.X, 3);
        Assert.Equal(sy, s.Y, 3);
        var back = view.ScreenToWorld(s);
        Assert.Equal(wx, back.X, 3);
        Assert.Equal(wy, back.Y, 3);
    }

    [Fact]
    public void The_camera_turn_comes_from_its_object_and_the_visible_height_from_its_size()
    {
        using var t = new TestRuntime();
        var go = t.Runtime.CreateObject("Cam", new Vector3(3, -2, -10));
        go.Transform.Rotation = Euler.AboutZ(-30f);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = 4f;
        var view = cam.ViewFor(new Vector2(800, 600));
        Assert.Equal(new Vector2(3, -2), view.Position);
        Assert.Equal(-30f, view.RotationDegrees, 3);
        Assert.Equal(75f, view.PixelsPerUnit, 3);

        // The pointer helpers use the window size the host reports.
        t.Runtime.Input.ScreenWidth = 800;
        t.Runtime.Input.ScreenHeight = 600;
        Assert.Equal(new Vector2(400, 300), cam.WorldToScreen(new Vector3(3, -2, 0)));
        var w = cam.ScreenToWorld(new Vector2(475, 300));
        Assert.Equal(3f + MathF.Cos(-30f * MathF.PI / 180f), w.X, 3);
        Assert.Equal(-2f + MathF.Sin(-30f * MathF.PI / 180f), w.Y, 3);
    }
}
