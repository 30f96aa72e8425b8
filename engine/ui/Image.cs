namespace Tumbleroll.Engine;

/// <summary>
/// A sprite (or, without one, a plain rounded rectangle) over its object's rectangle: tinted,
/// nine-sliced for panels that must keep their corners at any size, or filled in part for
/// cooldowns and progress bars.
/// </summary>
public sealed class Image : Component, IUIGraphic, ITintable
{
    private float _fillAmount = 1f;

    public Sprite? sprite;
    public Color color = Color.White;

    /// <summary>Border of the sprite, in its own pixels, kept unstretched; 0 stretches the whole sprite.</summary>
    public float sliceBorder;

    /// <summary>Corner radius, in canvas units, of the rectangle drawn when there is no sprite.</summary>
    public float cornerRadius;

    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Whether the pointer stops here; captions and decorations over buttons turn it off.</summary>
    public bool raycastTarget = true;

    /// <summary>How much of the image shows, kept within 0 to 1 whatever it is given.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The look a control puts on its graphic (hover, pressed, disabled); multiplied with <see cref="color"/>.</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>A control's sprite for its current state, in place of <see cref="sprite"/>.</summary>
    public Sprite? StateSprite { get; set; }

    public bool RaycastTarget => raycastTarget;

    /// <summary>The colour an animation tints (the same as <see cref="color"/>).</summary>
    public Color Tint { get => color; set => color = value; }

    /// <summary>The colour the image is drawn with now.</summary>
    public Color DrawnColor => Multiply(color, StateTint);

    public void DrawUI(IDraw2D draw, in UIFrame frame)
    {
        var c = DrawnColor;
        if (c.A <= 0f || _fillAmount <= 0f) return;
        var rect = frame.ScreenRect;
        var s = StateSprite ?? sprite;
        if (Runtime.Display.Contrast is { } contrast && IsContrastFace)
        {
            DrawContrastFace(draw, frame, contrast, c);
            return;
        }
        if (s == null)
        {
            // Without a sprite there is nothing to sweep round, so a radial fill grows upwards.
            if (_fillAmount < 1f)
                rect = fillMethod == FillMethod.Horizontal
                    ? rect with { Width = rect.Width * _fillAmount }
                    : rect with { Y = rect.Bottom - rect.Height * _fillAmount, Height = rect.Height * _fillAmount };
            draw.Rect(rect, c, cornerRadius * frame.PixelScale);
        }
        else if (_fillAmount < 1f) draw.SpriteFilled(s, rect, c, _fillAmount, fillMethod);
        else if (sliceBorder > 0f) draw.SpriteSliced(s, rect, sliceBorder, c, frame.PixelScale);
        else
        {
            // The world turns counter-clockwise for positive angles; the screen's y points down.
            float z = Transform.EulerAngles.Z;
            draw.Sprite(s, rect, c, z == 0f ? 0f : -z);
        }
    }

    private int _face = -1;

    /// <summary>
    /// Whether the strong-contrast look draws this image as a flat face with an edge: a panel or
    /// a button's face (a sliced picture, a button's own picture, or a flat colour with a text
    /// on it), not a switch, a wheel, an icon or a picture.
    /// </summary>
    public bool IsContrastFace
    {
        get
        {
            if (_face < 0) _face = (sprite != null ? (sliceBorder > 0f || (raycastTarget && GetComponent<Button>() != null)) && GetComponent<Toggle>() == null
                : CarriesText(Transform)) ? 1 : 0;
            // A see-through colour (a dimmer over the window) is no face, whatever it carries.
            return _face == 1 && _fillAmount >= 1f && (sprite != null || color.A >= OpaqueEnough);
        }
    }

    // A flat colour with a text of its own on it (a badge, a survey line) is a face too; a
    // window-wide dimmer with a panel somewhere inside it is not.
    private static bool CarriesText(Transform t)
    {
        foreach (var child in t.Children)
            if (child.GameObject.GetComponent<Label>() != null) return true;
        return false;
    }

    /// <summary>Whether a text over this image stands on a face of its own: a contrast face, or an opaque enough flat colour.</summary>
    public bool IsBackingForText => Enabled && DrawnColor.A >= OpaqueEnough && (IsContrastFace || (sprite == null && _fillAmount >= 1f));

    private const float OpaqueEnough = 0.9f;

    private void DrawContrastFace(IDraw2D draw, in UIFrame frame, UIContrast contrast, Color drawn)
    {
        var rect = frame.ScreenRect;
        float px = frame.PixelScale;
        float radius = sliceBorder > 0f ? DrawnSliceBorder(sliceBorder, rect, px) * 0.7f : MathF.Min(rect.Width, rect.Height) * 0.25f;
        bool control = GetComponent<Selectable>() != null;
        var edge = control ? Multiply(contrast.ControlEdge, StateTint) : contrast.PanelEdge;
        float weight = MathF.Max(control ? 2f : 1.5f, contrast.Edge * px * (control ? 1f : 0.67f));
        // The face stays opaque however faded the image is, so its text keeps its contrast; the edge shows the fade.
        draw.Rect(rect, contrast.Face, radius);
        draw.RectOutline(rect, edge with { A = drawn.A }, weight, radius);
    }

    /// <summary>
    /// How wide the kept border is drawn: a sprite pixel per canvas unit, so corners and outlines
    /// keep their weight at any window size; where the rectangle is shorter than two borders the
    /// border shrinks to half its shorter side, the same on both axes, so a pill stays round
    /// instead of turning pointed.
    /// </summary>
    public static float DrawnSliceBorder(float border, RectF rect, float pixelScale) =>
        MathF.Max(0f, MathF.Min(border * pixelScale, MathF.Min(rect.Width, rect.Height) / 2f));

    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
