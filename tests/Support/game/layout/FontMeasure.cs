using System.Numerics;
using Raylib_cs;
using Tumbleroll.Engine;
using Color = Tumbleroll.Engine.Color;
using static Raylib_cs.Raylib;

namespace Tumbleroll.Tests.Game.Layout;

/// <summary>
/// Text measured as the window measures it, without a window: the fonts' advance widths read
/// through Raylib's font loader (which needs no graphics card), at the window's spacing. The
/// window draws with the game's own fonts (Data/Fonts) when the build carries them, else the
/// desktop's; so does this. Every other drawing call does nothing.
/// </summary>
public sealed class FontMeasure : IDraw2D
{
    public const string DesktopRegular = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DesktopBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";
    private const int BaseSize = 64;

    // Made once for the process, whichever test class asks first (they run side by side).
    private static readonly Lazy<FontMeasure?> s_shared = new(Make);
    private readonly Dictionary<int, float> _regular, _bold;
    private readonly bool _own;

    private FontMeasure(Dictionary<int, float> regular, Dictionary<int, float> bold, bool own) => (_regular, _bold, _own) = (regular, bold, own);

    /// <summary>The measurer, or null where neither the game's fonts nor the desktop's are here.</summary>
    public static FontMeasure? Shared => s_shared.Value;

    private static FontMeasure? Make()
    {
        var fonts = Path.Combine(TestRuntime.ShippedData, "Fonts");
        string regular = Path.Combine(fonts, "Regular.ttf"), bold = Path.Combine(fonts, "Bold.ttf");
        if (Usable(regular) && Usable(bold)) return new FontMeasure(Advances(regular), Advances(bold), own: true);
        if (Usable(DesktopRegular) && Usable(DesktopBold)) return new FontMeasure(Advances(DesktopRegular), Advances(DesktopBold), own: false);
        return null;
    }

    private static bool Usable(string file) => File.Exists(file) && FontFileCheck.Problem(file) == null;

    private static unsafe Dictionary<int, float> Advances(string file)
    {
        var codepoints = FontCharacters.Codepoints();
        var data = File.ReadAllBytes(file);
        var advances = new Dictionary<int, float>();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = codepoints)
            glyphs = LoadFontData(d, data.Length, BaseSize, c, codepoints.Length, FontType.Default);
        for (int i = 0; i < codepoints.Length; i++)
            advances[glyphs[i].Value] = glyphs[i].AdvanceX != 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width + glyphs[i].OffsetX;
        UnloadFontData(glyphs, codepoints.Length);
        return advances;
    }

    public Vector2 MeasureText(string text, float size, bool bold = false) => MeasureText(text.AsSpan(), size, bold);

    // As the window does: advances at the text size and, with the desktop's fonts, a tenth of the
    // size between characters (the game's own are spaced as drawn).
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        var advances = bold ? _bold : _regular;
        float width = 0f;
        int count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            width += advances.TryGetValue(rune.Value, out var a) ? a : advances.GetValueOrDefault('?', BaseSize / 2f);
            count++;
        }
        float spacing = _own ? 0f : size / 10f;
        return new Vector2(width * size / BaseSize + Math.Max(0, count - 1) * spacing, size);
    }

    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public void Rect(RectF rect, Color color, float cornerRadius = 0f) { }
    public void RectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f) { }
    public void Circle(Vector2 center, float radius, Color color) { }
    public void Line(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void Sprite(Tumbleroll.Engine.Sprite sprite, RectF dest, Color tint, float rotationDegrees = 0f) { }
    public void SpriteSliced(Tumbleroll.Engine.Sprite sprite, RectF dest, float borderPixels, Color tint, float borderScale = 1f) { }
    public void SpriteFilled(Tumbleroll.Engine.Sprite sprite, RectF dest, Color tint, float fill, FillMethod method) { }
    public void Text(string text, Vector2 position, float size, Color color, bool bold = false) { }
    public void PushClip(RectF rect) { }
    public void PopClip() { }
}
