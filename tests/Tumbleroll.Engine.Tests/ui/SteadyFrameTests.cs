/*
 * Checks that drawing and hit testing a UI allocate no managed memory once it has warmed up. Each
 * test builds a scene, runs it a few times so that first-use work is done, then compares the
 * thread's allocation counter before and after a loop of frames. NullDraw takes the place of a
 * real drawer, so that recording draw calls adds no bytes of its own. The first test keeps the
 * screen still, while the second changes two labels on every frame.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.UI;

// Counts this thread's allocations to the byte: beside other classes it now and then counts bytes its frames did not make.
[Collection(ProcessWide.Name)]
public sealed class SteadyFrameTests
{
    /// <summary>Draws nothing and measures text as the recording drawer does, without keeping anything.</summary>
    private sealed class NullDraw : IDraw2D
    {
        public Vector2 ScreenSize => new(1280, 720);
        public void Rect(RectF rect, Color color, float cornerRadius = 0) { }
        public void RectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0) { }
        public void Circle(Vector2 center, float radius, Color color) { }
        public void Line(Vector2 from, Vector2 to, float thickness, Color color) { }
        public void Sprite(Sprite sprite, RectF dest, Color tint, float rotationDegrees = 0) { }
        public void SpriteSliced(Sprite sprite, RectF dest, float borderPixels, Color tint, float borderScale = 1f) { }
        public void SpriteFilled(Sprite sprite, RectF dest, Color tint, float fill, FillMethod method) { }
        public void Text(string text, Vector2 position, float size, Color color, bool bold = false) { }
        /// <summary>
        /// Half the font size per character, so text still has a width to wrap and align by. The
        /// span overload must give the same result.
        /// </summary>
        public Vector2 MeasureText(string text, float size, bool bold = false) => new(text.Length * size * 0.5f, size);
        public void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false) { }
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold = false) => new(text.Length * size * 0.5f, size);
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }

    [Fact]
    public void A_still_screen_is_drawn_and_pointed_at_without_allocating()
    {
        using var ui = new UiScene();
        var list = ui.Element("List", UiScene.Center, Vector2.Zero, new Vector2(600, 400));
        list.AddComponent<ScrollView>();
        var content = ui.Element("Content", UiScene.Center, Vector2.Zero, Vector2.Zero, list);
        var grid = content.AddComponent<LayoutGroup>();
        grid.layout = LayoutGroup.Kind.Grid;
        grid.columns = 4;
        // Each item brings an image, a button and a caption with markup, so the loop covers
        // clipping, sprites, styled text and hit testing together.
        for (int i = 0; i < 40; i++)
        {
            var item = ui.Element($"Item{i}", UiScene.Center, Vector2.Zero, Vector2.Zero, content);
            item.AddComponent<Image>().fillAmount = 0.5f;
            item.AddComponent<Button>();
            var caption = ui.Element("Caption", UiScene.Center, Vector2.Zero, new Vector2(80, 30), item);
            caption.AddComponent<Label>().text = $"<b>Level</b> <color=#FFCC00>{i}</color> of the world";
        }
        var draw = new NullDraw();
        var events = UIEventSystem.For(ui.Runtime);
        ui.Step(2);
        // One draw and one hit test before counting, so that buffers filled on first use are not
        // charged to the measured frames.
        ui.Canvas.DrawScreen(draw);
        events.HitTest(new Vector2(640, 360));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 20; frame++)
        {
            // The point moves one pixel each frame, so a result remembered for a single position
            // would not be enough to pass.
            events.HitTest(new Vector2(500 + frame, 360));
            ui.Canvas.DrawScreen(draw);
        }
        // The counter is read while the arguments are evaluated, before the assertion runs, so
        // nothing the assertion allocates is counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_label_whose_text_changes_every_frame_lays_it_out_and_draws_it_without_allocating()
    {
        using var ui = new UiScene();
        var timer = ui.Element("Timer", UiScene.Center, Vector2.Zero, new Vector2(200, 40)).AddComponent<Label>();
        var notice = ui.Element("Notice", UiScene.Center, new Vector2(0, 100), new Vector2(160, 200)).AddComponent<Label>();
        // Made beforehand, as the race timer makes its texts: only the layout is under test.
        var times = Enumerable.Range(0, 50).Select(i => $"00:{i / 10:00}.{i % 100:00}").ToArray();
        // Mixes bold, a forced line break, colour and a tail long enough to wrap. From i = 10 on
        // the text is two characters longer than in the warm-up, and the layout must take that
        // without allocating either.
        var notices = Enumerable.Range(0, 50).Select(i => $"<b>Level {i}</b>\r\nwon in <color=#FFCC00>{i}.5 s</color>, a new best time for this world").ToArray();
        var draw = new NullDraw();
        ui.Step(1);
        // Three rounds with different texts let the layout buffers reach their size; the counted
        // loop goes on from index 3, so each text in it is new to the labels.
        for (int i = 0; i < 3; i++)
        {
            (timer.text, notice.text) = (times[i], notices[i]);
            ui.Canvas.DrawScreen(draw);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 3; i < times.Length; i++)
        {
            (timer.text, notice.text) = (times[i], notices[i]);
            ui.Canvas.DrawScreen(draw);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The forced break accounts for two lines, so a third shows that the text also wrapped.
        Assert.True(notice.Layout.LineCount > 2, "the notice wraps");
        // Piece 0 is the bold first line. This piece keeps its trailing space because the coloured
        // run follows on the same line.
        Assert.Equal("won in ", notice.Layout.TextOf(notice.Layout.Pieces[1]).ToString());
    }
}
