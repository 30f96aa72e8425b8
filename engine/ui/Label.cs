namespace Tumbleroll.Engine;

/// <summary>
/// Text in its object's rectangle, with the game's markup for colour and bold (see
/// <see cref="RichText"/>), aligned and wrapped. The layout is redone only when the text, the
/// size or the rectangle changes, so a still screen costs no work.
/// </summary>
public sealed class Label : Component, IUIGraphic, ITintable
{
    public string text = "";

    /// <summary>Text height in canvas units.</summary>
    public float fontSize = 24f;

    public Color color = new(0.2f, 0.2f, 0.2f);
    public bool bold;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;

    /// <summary>Off shows tags as typed (player names, for one).</summary>
    public bool richText = true;

    /// <summary>Distance between lines, in text heights.</summary>
    public float lineSpacing = 1.15f;

    /// <summary>
    /// Below this size on screen, in pixels, the label is not drawn at all (0: always drawn): a
    /// detail a small window has no room to make readable is left out rather than shown as a smudge.
    /// </summary>
    public float hideBelowPixels;

    /// <summary>Whether a label drawn at that pixel size is left out (see <see cref="hideBelowPixels"/>).</summary>
    public bool HiddenAt(float pixelSize) => hideBelowPixels > 0f && pixelSize < hideBelowPixels;

    public bool raycastTarget;

    /// <summary>
    /// A one-line name in a narrow card: when the text does not fit its box at its own size, it is
    /// drawn smaller, down to <see cref="SmallestShrunk"/> of its size, but never under
    /// <see cref="ReadablePixels"/> on screen (a longer word in another language still reads).
    /// </summary>
    public bool shrinkToFit;

    /// <summary>The smallest share of its own size a shrinking label is drawn at.</summary>
    public const float SmallestShrunk = 0.7f;

    /// <summary>The smallest text, in pixels, a shrinking label goes down to.</summary>
    public const float ReadablePixels = 11f;

    /// <summary>A localization key; when set, the text is the current language's text for it.</summary>
    public string? localizationKey;

    private readonly TextLayout _layout = new();
    private string? _laidText;
    private float _laidWidth = -1, _laidHeight = -1, _laidSize = -1;
    private bool _laidBold, _laidRich, _laidWrap;
    private TextAnchor _laidAnchor;
    private float _laidSpacing;
    private IDraw2D? _measurer;
    private TextLayout.Measure? _measure;
    private float _measureSize;

    public bool RaycastTarget => raycastTarget;

    /// <summary>The colour an animation tints (the same as <see cref="color"/>).</summary>
    public Color Tint { get => color; set => color = value; }

    /// <summary>The layout of the last drawing (pixels from the rectangle's top-left corner).</summary>
    public TextLayout Layout => _layout;

    private bool _listening;

    protected override void Prepare() => Listen();

    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(localizationKey)) text = Runtime.Localization.Get(localizationKey);
        Listen();
    }

    private void Listen()
    {
        if (_listening) return;
        _listening = true;
        Runtime.Localization.Listen(this);
    }

    internal void Relocalize()
    {
        if (!IsDestroyed && !string.IsNullOrEmpty(localizationKey)) text = Runtime.Localization.Get(localizationKey);
    }

    public void DrawUI(IDraw2D draw, in UIFrame frame)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0f) return;
        var rect = frame.ScreenRect;
        float size = fontSize * frame.PixelScale;
        if (size <= 0.5f || HiddenAt(size)) return;
        size = SizeFor(draw, rect.Width, rect.Height, size);
        LayOut(draw, rect.Width, rect.Height, size);
        var pieces = _layout.Pieces;
        var contrast = Runtime.Display.Contrast;
        if (contrast != null && pieces.Count > 0 && !StandsOnFace()) DrawPlate(draw, rect, size, contrast);
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var c = p.Color is { } own ? own with { A = own.A * color.A } : color;
            if (contrast != null) c = (p.Color != null || fontSize >= contrast.TitleSize ? contrast.Accent : contrast.Text) with { A = c.A };
            draw.Text(_layout.TextOf(p), new System.Numerics.Vector2(rect.X + p.Position.X, rect.Y + p.Position.Y), size, c, p.Bold);
        }
    }

    // A text with a face under it (on its own object or an ancestor's) needs no plate of its own.
    private bool StandsOnFace()
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Image>() is { } image && image.IsBackingForText) return true;
        return false;
    }

    // Under the strong-contrast look a text over the bare world sits on a plate of the face colour.
    private void DrawPlate(IDraw2D draw, RectF rect, float size, UIContrast contrast)
    {
        var pieces = _layout.Pieces;
        float left = float.MaxValue, top = float.MaxValue;
        for (int i = 0; i < pieces.Count; i++)
        {
            left = MathF.Min(left, pieces[i].Position.X);
            top = MathF.Min(top, pieces[i].Position.Y);
        }
        // Snug round the letters (a line's top is air above the capitals), so a text just above keeps its own.
        float padX = size * 0.25f, above = size * 0.12f;
        var plate = new RectF(rect.X + left - padX, rect.Y + top + above, _layout.Size.X + 2f * padX, _layout.Size.Y - above);
        draw.Rect(plate, contrast.Face with { A = color.A }, padX);
    }

    /// <summary>The largest size, in the interface's units, that the text size setting grows a label to.</summary>
    public const float LargestGrown = 40f;

    // The size the player's text scale came to for the box last time, and what it was worked out for.
    private float _fitFor, _fitWidth, _fitHeight, _fitScale, _fitSize;
    private string? _fitText;

    /// <summary>
    /// The text size to draw at for a box: the label's own pixel size times the player's text
    /// scale (up to <see cref="LargestGrown"/>), brought down as far as the text needs to stay
    /// in its box, but never below its own.
    /// Worked out again only when the text, the box, the size or the scale changes.
    /// </summary>
    public float SizeFor(IDraw2D measurer, float width, float height, float size)
    {
        // Text already large (titles, big buttons) is read by everyone: it grows no further than
        // the size small text reaches.
        float scale = MathF.Min(Runtime.Display.TextScale, MathF.Max(1f, LargestGrown / fontSize));
        if (scale <= 1f && !shrinkToFit) return size;
        if (ReferenceEquals(_fitText, text) && _fitFor == size && _fitWidth == width && _fitHeight == height && _fitScale == scale) return _fitSize;
        (_fitText, _fitFor, _fitWidth, _fitHeight, _fitScale) = (text, size, width, height, scale);
        // Largest of a few steps from the full scale down that fits; else the label's own size.
        _fitSize = size;
        const int steps = 5;
        bool fits = false;
        for (int i = 0; i < steps && scale > 1f; i++)
        {
            float trial = size * (scale - (scale - 1f) * i / steps);
            if (Fits(measurer, width, height, trial))
            {
                _fitSize = trial;
                fits = true;
                break;
            }
        }
        if (!fits && shrinkToFit && !Fits(measurer, width, height, size))
        {
            // Down in a few steps to the smallest allowed; the smallest if nothing larger fits.
            float smallest = MathF.Min(size, MathF.Max(size * SmallestShrunk, ReadablePixels));
            for (int i = 1; i <= steps; i++)
            {
                _fitSize = size - (size - smallest) * i / steps;
                if (Fits(measurer, width, height, _fitSize)) break;
            }
        }
        return _fitSize;
    }

    // Text laid out at that size keeps wholly to its box, its line spacing included, so it never
    // reaches a neighbour's.
    private bool Fits(IDraw2D measurer, float width, float height, float size)
    {
        LayOut(measurer, width, height, size);
        var laid = _layout.Size;
        return laid.X <= width + 0.5f && laid.Y <= height + 0.5f;
    }

    /// <summary>Lays the text out for a box of that many pixels at that text size, if anything changed.</summary>
    public void LayOut(IDraw2D measurer, float width, float height, float size)
    {
        if (ReferenceEquals(_laidText, text) && _laidWidth == width && _laidHeight == height && _laidSize == size
            && _laidBold == bold && _laidRich == richText && _laidWrap == wrap && _laidAnchor == alignment
            && _laidSpacing == lineSpacing && ReferenceEquals(_measurer, measurer)) return;
        _laidText = text;
        (_laidWidth, _laidHeight, _laidSize, _laidBold, _laidRich, _laidWrap, _laidAnchor, _laidSpacing) =
            (width, height, size, bold, richText, wrap, alignment, lineSpacing);
        _measurer = measurer;
        _measureSize = size;
        _measure ??= (s, b) => _measurer!.MeasureText(s, _measureSize, b).X;

        _layout.Build(text, richText, bold, _measure, size, lineSpacing, width, height, wrap, alignment);
    }
}
