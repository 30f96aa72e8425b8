/*
 * Checks the arithmetic that turns canvas units into window pixels. The canvas scale comes first,
 * in its two modes, then the border width of sliced images, and finally the ScreenRect of
 * anchored, stretched and scaled elements. Nothing is stepped: the tests set properties and read
 * the results at once, so these must follow each change without a frame passing.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The reference size is 1280 by 720. At 2560 by 720 the width ratio is 2 and the height ratio
    /// 1; a match of 0.5 blends them as 2^0.5 * 1^0.5 = 1.41421, where a plain average would give
    /// 1.5. Match 0 takes the width alone and 1 the height alone.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(640, 360, 0.5f, 0.5f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 1f, 1f)]
    public void The_scale_follows_the_window_between_its_width_and_its_height(int w, int h, float match, float expected)
    {
        using var ui = new UiScene(w, h);
        ui.Canvas.matchWidthOrHeight = match;
        Assert.Equal(expected, ui.Canvas.PixelsPerUnit, 3);
    }

    /// <summary>
    /// The smaller ratio wins: 400 / 1280 = 0.3125 for a narrow window, 300 / 720 = 0.41667 for a
    /// low one.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(400, 720, 0.3125f)]
    [InlineData(1280, 300, 0.41667f)]
    public void Expand_keeps_the_whole_reference_rectangle_in_the_window(int w, int h, float expected)
    {
        using var ui = new UiScene(w, h);
        ui.Canvas.scaleMode = Canvas.ScaleMode.Expand;
        Assert.Equal(expected, ui.Canvas.PixelsPerUnit, 3);
    }

    [Theory]
    // At the reference size a sprite pixel is a canvas unit.
    [InlineData(40f, 300f, 100f, 1f, 40f)]
    // A window twice as large draws the corners twice as large, so outlines keep their weight.
    [InlineData(40f, 600f, 200f, 2f, 80f)]
    // Too short for two borders: half the shorter side, so a pill keeps round ends.
    [InlineData(40f, 200f, 50f, 1f, 25f)]
    [InlineData(40f, 90f, 30f, 0.3f, 12f)]
    [InlineData(40f, 0f, 30f, 1f, 0f)]
    public void A_sliced_border_follows_the_interface_scale_and_never_exceeds_half_the_shorter_side(float border, float w, float h, float scale, float expected)
    {
        // The border is scaled first and capped after: 40 * 0.3 = 12 stays under the cap of 15, 40
        // * 1 is cut to 25 for a height of 50, and a rectangle without width gets 0.
        Assert.Equal(expected, Image.DrawnSliceBorder(border, new RectF(0, 0, w, h), scale), 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 900)]
    public void Anchored_panels_keep_their_corner_and_the_centre_in_any_window(int w, int h)
    {
        using var ui = new UiScene(w, h);
        var corner = ui.Element("Corner", new Vector2(1, 1), new Vector2(-10, -20), new Vector2(200, 100)).GetComponent<UIElement>()!;
        var middle = ui.Element("Middle", UiScene.Center, Vector2.Zero, new Vector2(300, 50)).GetComponent<UIElement>()!;
        var bottom = ui.Element("Bar", new Vector2(0, 0), Vector2.Zero, new Vector2(0, 80)).GetComponent<UIElement>()!;
        // The anchors now span the full width, and a size of 0 across adds nothing to that span.
        // The height of 80 still counts as given, because both anchors share the same y.
        bottom.anchorMax = new Vector2(1, 0);
        float k = ui.Canvas.PixelsPerUnit;

        var c = corner.ScreenRect;
        // Offsets scale with the canvas as sizes do. At 1920 by 1080 k is 1.5, so the right edge
        // is at 1905 and the top at 30.
        Assert.Equal(w - 10 * k, c.Right, 2);
        Assert.Equal(20 * k, c.Y, 2);
        Assert.Equal((200 * k, 100 * k), (c.Width, c.Height));

        Assert.Equal(new Vector2(w / 2f, h / 2f), middle.ScreenRect.Center);

        var b = bottom.ScreenRect;
        Assert.Equal((0f, (float)w, (float)h), (b.X, b.Right, b.Bottom));
        Assert.Equal(80 * k, b.Height, 2);
    }

    [Fact]
    public void Children_follow_a_parent_that_is_stretched_inset_and_scaled_about_its_pivot()
    {
        using var ui = new UiScene();
        // Once anchorMax is set the panel spans the canvas, and its size of -100 is taken off that
        // span: 1180 by 620, with 50 to spare on every side around the central pivot.
        var panel = ui.Element("Panel", new Vector2(0, 0), Vector2.Zero, new Vector2(-100, -100), pivot: UiScene.Center);
        panel.GetComponent<UIElement>()!.anchorMax = Vector2.One;
        var child = ui.Element("Child", new Vector2(0, 1), Vector2.Zero, new Vector2(100, 50), panel).GetComponent<UIElement>()!;
        Assert.Equal(new RectF(50, 50, 100, 50), child.ScreenRect);

        // Halved about the screen's centre: the top-left corner moves halfway to it.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The corner goes to 640 + (50 - 640) / 2 = 345 and 360 + (50 - 360) / 2 = 205. The
        // child's own size halves too, although its own scale is untouched.
        Assert.Equal(new RectF(345, 205, 50, 25), child.ScreenRect);
    }
}
