/*
 * Checks how reserved screen strips shrink the area left for the UI, and how a canvas follows that
 * area. The table test asks a SafeArea directly, with rectangles given as x, y, width and height
 * from the top left. The canvas test goes through the SafeArea of a running scene and compares a
 * canvas that opted in with one that did not.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.UI;

public sealed class SafeAreaTests
{
    private static readonly Vector2 Screen = new(640, 360);

    /// <summary>
    /// A strip counts only if it touches exactly one of the top and bottom edges, and then it takes
    /// whole rows: the corner banner is 200 wide, yet all 640 pixels lose the rows from 310 down.
    /// </summary>
    public static TheoryData<string, RectF[], RectF> Strips => new()
    {
        { "none", [], new RectF(0, 0, 640, 360) },
        { "a banner along the top", [new RectF(0, 0, 640, 100)], new RectF(0, 100, 640, 260) },
        { "a corner banner at the bottom", [new RectF(440, 310, 200, 50)], new RectF(0, 0, 640, 310) },
        { "one at each edge", [new RectF(0, 0, 640, 40), new RectF(0, 320, 640, 40)], new RectF(0, 40, 640, 280) },
        { "one in the middle", [new RectF(220, 130, 200, 100)], new RectF(0, 0, 640, 360) },
        { "one over the whole screen", [new RectF(0, 0, 640, 360)], new RectF(0, 0, 640, 360) },
        // 300 + 60 asked for, 180 kept: each shrinks to half, so the area stays between them.
        { "more than half the height", [new RectF(0, 0, 640, 300), new RectF(0, 300, 640, 60)], new RectF(0, 150, 640, 180) },
    };

    [Theory]
    [MemberData(nameof(Strips))]
    public void Strips_at_the_top_or_bottom_edge_keep_their_rows_and_others_keep_nothing(string what, RectF[] strips, RectF expected)
    {
        var area = new SafeArea();
        // The index serves as the owner key, so each strip is a separate reservation and does not
        // replace the one before.
        for (int i = 0; i < strips.Length; i++) area.Reserve(i, strips[i]);
        var got = area.Area(Screen);
        Assert.True(Near(expected, got), $"{what}: {got}");
    }

    [Fact]
    public void A_canvas_that_asks_for_it_lays_out_and_scales_below_a_reserved_top_strip_until_the_strip_is_released()
    {
        using var ui = new UiScene(640, 360);
        var plain = ui.Runtime.CreateObject("Plain").AddComponent<Canvas>();
        ui.Canvas.useSafeArea = true;
        var top = ui.Element("Top", new Vector2(0.5f, 1), Vector2.Zero, new Vector2(100, 50)).GetComponent<UIElement>()!;
        // The same object must be passed to Reserve and Release, as it identifies the reservation.
        var banner = new object();
        SafeArea.For(ui.Runtime).Reserve(banner, new RectF(0, 0, 640, 100));

        // 640 x 260 left: the blend of 0.5 and 260/720 of the reference.
        float k = MathF.Sqrt(0.5f * 260f / 720f);
        Assert.Equal(k, ui.Canvas.PixelsPerUnit, 4);
        Assert.True(Near(new RectF(320 - 50 * k, 100, 100 * k, 50 * k), top.ScreenRect), top.ScreenRect.ToString());
        Assert.Equal(0.5f, plain.PixelsPerUnit, 4);

        // No step runs before the next read, so ScreenRect has to reflect the release at once.
        SafeArea.For(ui.Runtime).Release(banner);
        Assert.Equal(0f, top.ScreenRect.Y, 3);
    }

    private static bool Near(RectF a, RectF b) =>
        MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;
}
