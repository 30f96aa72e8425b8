using System.Numerics;
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Layout;

/// <summary>
/// The high-contrast theme in the real scenes: every panel drawn as the window draws it, and
/// each text's colour set against the colour it lands on (what was filled under its middle,
/// see-through fills laid over what is under them, over black and over white where nothing
/// opaque is), by the WCAG contrast ratio. The theme promises 7:1 at least.
/// </summary>
public sealed class ContrastTests
{
    private const double Wanted = 7.0;

    public static TheoryData<int, int, string> Cases() => new() { { 1280, 720, "en" }, { 400, 720, "ru" }, { 640, 360, "de" } };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Under_high_contrast_every_text_stands_at_least_seven_to_one_against_what_it_is_drawn_on(int width, int height, string language)
    {
        var measure = FontMeasure.Shared;
        Skip.If(measure == null, "The desktop fonts the window measures with are not installed here.");
        var faults = new List<string>();
        int texts = 0;
        PanelLayoutTests<PanelLayoutAt1280x720Tests>.EveryPanel(width, height, language, 100,
            runtime =>
            {
                GameSettings.For(runtime).setHighContrast(true);
                TrackPalette.Apply(runtime);
            },
            (runtime, name) => texts += Check(runtime, measure!, width, height, name, faults));
        Assert.True(texts > 200, $"only {texts} texts were drawn");
        Assert.True(faults.Count == 0, $"{faults.Count} texts under {Wanted}:1 at {width}x{height} ({language}):\n" + string.Join("\n", faults.Distinct()));
    }

    private static int Check(GameRuntime runtime, FontMeasure measure, int width, int height, string panel, List<string> faults)
    {
        Assert.NotNull(runtime.Display.Contrast);
        var draw = new Recorder(measure) { ScreenSize = new Vector2(width, height) };
        var list = new RenderList();
        list.Gather(runtime);
        foreach (var screen in list.Screen) screen.DrawScreen(draw);
        foreach (var (text, at, under) in draw.Texts)
        {
            var on = draw.Under(at, under, out var picture);
            if (picture != null)
            {
                faults.Add($"{panel}: \"{text}\" is drawn on a picture ({picture}) the theme does not colour");
                continue;
            }
            double ratio = on.Min(bg => Ratio(draw.TextColour(text, at), bg));
            if (ratio < Wanted) faults.Add($"{panel}: \"{text}\" at {at.X:F0},{at.Y:F0} stands {ratio:F1}:1 on {string.Join(" / ", on.Select(c => c.ToHex()))}");
        }
        return draw.Texts.Count;
    }

    private static double Luminance(Color c)
    {
        static double L(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * L(c.R) + 0.7152 * L(c.G) + 0.0722 * L(c.B);
    }

    private static double Ratio(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Remembers every fill and text of a frame, in order; text is measured as the window measures it.</summary>
    private sealed class Recorder(FontMeasure measure) : IDraw2D
    {
        private readonly List<(RectF Rect, Color Color, string? Picture)> _fills = new();
        private readonly Dictionary<string, Color> _colours = new();
        public readonly List<(string Text, Vector2 Middle, int Under)> Texts = new();

        public Vector2 ScreenSize { get; set; }
        public void Rect(RectF rect, Color color, float cornerRadius = 0) => _fills.Add((rect, color, null));
        public void RectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0) { }
        public void Circle(Vector2 center, float radius, Color color) => _fills.Add((new RectF(center.X - radius * 0.7f, center.Y - radius * 0.7f, radius * 1.4f, radius * 1.4f), color, null));
        public void Line(Vector2 from, Vector2 to, float thickness, Color color) { }
        public void Sprite(Sprite sprite, RectF dest, Color tint, float rotationDegrees = 0) => Picture(sprite, dest, tint);
        public void SpriteSliced(Sprite sprite, RectF dest, float borderPixels, Color tint, float borderScale = 1f) => Picture(sprite, dest, tint);
        public void SpriteFilled(Sprite sprite, RectF dest, Color tint, float fill, FillMethod method) => Picture(sprite, dest, tint);

        private void Picture(Sprite sprite, RectF dest, Color tint)
        {
            if (tint.A > 0.02f) _fills.Add((dest, tint, sprite.Path));
        }

        public void Text(string text, Vector2 position, float size, Color color, bool bold = false)
        {
            if (color.A <= 0.02f || string.IsNullOrWhiteSpace(text)) return;
            var extent = measure.MeasureText(text, size, bold);
            var middle = position + extent / 2f;
            if (_clips.Count > 0 && !_clips.Peek().Contains(middle)) return;
            if (middle.X < 0 || middle.Y < 0 || middle.X > ScreenSize.X || middle.Y > ScreenSize.Y) return;
            _colours[$"{text}@{middle}"] = color;
            Texts.Add((text, middle, _fills.Count));
        }

        public Color TextColour(string text, Vector2 middle) => _colours[$"{text}@{middle}"];

        public Vector2 MeasureText(string text, float size, bool bold = false) => measure.MeasureText(text, size, bold);
        public Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold = false) => measure.MeasureText(text, size, bold);
        // A text outside the clip it is drawn in (a list scrolled past) is not seen.
        private readonly Stack<RectF> _clips = new();
        public void PushClip(RectF rect) => _clips.Push(_clips.Count > 0 ? Intersect(_clips.Peek(), rect) : rect);
        public void PopClip() => _clips.Pop();

        private static RectF Intersect(RectF a, RectF b)
        {
            float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
            return new RectF(x, y, MathF.Max(0f, MathF.Min(a.Right, b.Right) - x), MathF.Max(0f, MathF.Min(a.Bottom, b.Bottom) - y));
        }

        /// <summary>
        /// The colours a point shows under everything drawn before the text: the fills over it
        /// from the top down to the first opaque one, laid over each other; with none opaque,
        /// over black and over white. A picture met on the way is named instead.
        /// </summary>
        public List<Color> Under(Vector2 at, int before, out string? picture)
        {
            picture = null;
            var stack = new List<Color>();
            for (int i = before - 1; i >= 0; i--)
            {
                var (rect, colour, pic) = _fills[i];
                if (!rect.Contains(at)) continue;
                if (pic != null)
                {
                    picture = pic;
                    return stack;
                }
                stack.Add(colour);
                if (colour.A >= 0.999f) break;
            }
            var grounds = stack.Count > 0 && stack[^1].A >= 0.999f ? new List<Color> { stack[^1] } : new List<Color> { Color.Black, Color.White };
            return grounds.Select(g =>
            {
                var c = g;
                for (int i = stack.Count - 1; i >= 0; i--) c = Color.Lerp(c, stack[i] with { A = 1f }, stack[i].A) with { A = 1f };
                return c;
            }).ToList();
        }
    }
}
