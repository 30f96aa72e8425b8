/*
 * Times the engine's interface code on a made-up screen and prints microseconds, allocated bytes
 * and draw calls per frame. Run builds a canvas holding a scroll view with a 40-item grid, on a
 * headless host over a new temporary folder. It then passes the same canvas, event system and
 * drawer to Frame, first unmeasured and then timed. MeasureOnly stands in for a real drawer: it
 * draws nothing, counts the calls and gives text a computed size, so no rendering enters the time.
 */
using Stopwatch = System.Diagnostics.Stopwatch;
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Bench;

/// <summary>
/// The user interface of a busy screen without a window: the per-frame pointer pass and the
/// canvas drawing through a drawer that only measures, in microseconds and bytes per frame.
/// </summary>
internal static class UiBench
{
    internal static void Register() => Program.Add("ui", "synthetic: canvas layout, pointer pass and drawing of a 40-item grid with labels", Run);

    private static int Run(string[] args)
    {
        // The first argument is the number of measured frames; a missing or non-numeric one gives
        // 5000.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 5000;
        // Debug here is the engine's class: only Stopwatch is taken from System.Diagnostics, as
        // importing that whole namespace would make the name ambiguous.
        Debug.MinimumLevel = LogLevel.Warning;
        var data = Path.Combine(Path.GetTempPath(), $"tumbleroll-bench-ui-{Guid.NewGuid():N}");
        Directory.CreateDirectory(data);
        try
        {
            var host = new HeadlessHost(new RuntimeOptions { DataRoot = data, PlayerDataFolder = data });
            var rt = host.Runtime;
            var canvas = rt.CreateObject("Canvas").AddComponent<Canvas>();
            var view = Element(rt, "List", canvas.GameObject, new Vector2(900, 600));
            view.GameObject.AddComponent<ScrollView>();
            var content = Element(rt, "Content", view.GameObject, Vector2.Zero);
            var grid = content.GameObject.AddComponent<LayoutGroup>();
            grid.layout = LayoutGroup.Kind.Grid;
            // Five columns put the 40 items in 8 rows: 5 * 160 + 4 * 10 = 840 wide, within the
            // list's 900, but 8 * 120 + 7 * 10 = 1030 high, more than its 600.
            grid.columns = 5;
            grid.cellSize = new Vector2(160, 120);
            grid.spacing = new Vector2(10, 10);
            for (int i = 0; i < 40; i++)
            {
                var item = Element(rt, $"Item{i}", content.GameObject, Vector2.Zero);
                item.GameObject.AddComponent<Image>();
                item.GameObject.AddComponent<Button>();
                var caption = Element(rt, "Caption", item.GameObject, new Vector2(150, 40));
                caption.GameObject.AddComponent<Label>().text = $"<b>Level</b> <color=#FFCC00>{i + 1}</color>";
            }
            var draw = new MeasureOnly();
            var events = UIEventSystem.For(rt);
            host.Step(10);
            // Warm up first, so one-off costs (first layouts, compilation) stay out of the figures.
            for (int i = 0; i < 2000; i++) Frame(rt, events, canvas, draw, i);

            // The warm-up frames were counted too, so the count restarts here to match the frames
            // divided by below.
            draw.Calls = 0;
            // Counts this thread's allocations only; work done on another thread would not show in
            // the figure.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) Frame(rt, events, canvas, draw, i);
            clock.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            Console.WriteLine($"ui (a synthetic screen, not the game's: a 40-item grid of labels): {clock.Elapsed.TotalMilliseconds * 1000 / frames:F1} us per frame, {bytes / (double)frames:F1} bytes per frame, {draw.Calls / frames} draw calls per frame");
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Frame(GameRuntime rt, UIEventSystem events, Canvas canvas, IDraw2D draw, int i)
    {
        // The pointer moves one pixel right each frame, from x 300 to 899, then jumps back: frame
        // 599 is at 899, frame 600 at 300 again. Hit tests thus cover changing positions, not one
        // repeated point.
        rt.Input.SetMouse(new Vector2(300 + i % 600, 360), false);
        events.HitTest(rt.Input.MousePosition);
        canvas.DrawScreen(draw);
    }

    private static UIElement Element(GameRuntime rt, string name, GameObject parent, Vector2 size)
    {
        var go = rt.CreateObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var e = go.AddComponent<UIElement>();
        e.sizeDelta = size;
        return e;
    }

    private sealed class MeasureOnly : IDraw2D
    {
        /// <summary>
        /// Raised by clip pushes and pops as well as by shapes, sprites and text, but not by
        /// measuring text.
        /// </summary>
        public long Calls;
        public Vector2 ScreenSize => new(1280, 720);
        public void Rect(RectF rect, Color color, float cornerRadius = 0) => Calls++;
        public void RectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0) => Calls++;
        public void Circle(Vector2 center, float radius, Color color) => Calls++;
        public void Line(Vector2 from, Vector2 to, float thickness, Color color) => Calls++;
        public void Sprite(Sprite sprite, RectF dest, Color tint, float rotationDegrees = 0) => Calls++;
        public void SpriteSliced(Sprite sprite, RectF dest, float borderPixels, Color tint, float borderScale = 1f) => Calls++;
        public void SpriteFilled(Sprite sprite, RectF dest, Color tint, float fill, FillMethod method) => Calls++;
        public void Text(string text, Vector2 position, float size, Color color, bool bold = false) => Calls++;
        /// <summary>
        /// Each character is taken as half the text size wide: 10 characters at size 20 measure 100
        /// by 20. Both overloads must keep the same formula, or the layout would depend on which
        /// one is called.
        /// </summary>
        public Vector2 MeasureText(string text, float size, bool bold = false) => new(text.Length * size * 0.5f, size);
        public void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false) => Calls++;
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold = false) => new(text.Length * size * 0.5f, size);
        public void PushClip(RectF rect) => Calls++;
        public void PopClip() => Calls++;
    }
}
