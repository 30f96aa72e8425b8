using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// A house banner: a strip of the requested size in density-independent units at an edge or
/// corner of the window, under the game's panels.
/// </summary>
public sealed class HouseAdBanner : Component
{
    public UIElement? strip;
    public UIElement? pictureFrame;
    public Image? picture;
    public Label? title;
    public Label? body;

    // A banner asked for without a height gets the usual one.
    private const int DefaultHeight = 50;

    public AdPosition Position { get; private set; }
    public AdSize Size { get; private set; }

    private HousePromo.Promo? _promo;
    private HousePromo? _promos;

    /// <summary>What the banner shows.</summary>
    public HousePromo.Promo? Promo => _promo;

    /// <summary>The smallest height a banner's text is drawn at, in screen pixels.</summary>
    public const float minTextPixels = 11f;

    /// <summary>
    /// Below this strip height in pixels the promotion shows its title alone, in one line large
    /// enough to read, rather than two lines too small to.
    /// </summary>
    public const float twoLinePixels = 56f;

    private float _laidOutPixelHeight = -1f;

    /// <summary>Lays the strip out and shows the promotion; <paramref name="promos"/> remakes its texts when the language changes.</summary>
    public void Place(AdSize size, AdPosition position, HousePromo.Promo promo, HousePromo promos)
    {
        _promo = promo;
        _promos = promos;
        Size = size;
        Position = position;
        if (picture != null) picture.sprite = promo.Picture;
        if (title != null) title.text = promo.Title;
        if (body != null) body.text = promo.Body;
        _laidOutPixelHeight = -1f;
        LayOut();
    }

    private void LayOut()
    {
        FollowDensity();
        float unit = GetComponent<Canvas>() is { } canvas ? canvas.PixelsPerUnit : 1f;
        // The strip grows with the interface, but never so small that its title cannot be read.
        float asked = Size.Height > 0 ? Size.Height : DefaultHeight;
        float h = MathF.Max(asked, 2.5f * minTextPixels / unit);
        if (MathF.Abs(h * unit - _laidOutPixelHeight) < 0.01f) return;
        _laidOutPixelHeight = h * unit;
        bool twoLines = h * unit >= twoLinePixels;
        var anchor = Position switch
        {
            AdPosition.Bottom => new Vector2(0.5f, 0f),
            AdPosition.TopLeft => new Vector2(0f, 1f),
            AdPosition.TopRight => new Vector2(1f, 1f),
            AdPosition.BottomLeft => new Vector2(0f, 0f),
            AdPosition.BottomRight => new Vector2(1f, 0f),
            AdPosition.Center => new Vector2(0.5f, 0.5f),
            _ => new Vector2(0.5f, 1f),
        };
        if (strip != null)
        {
            strip.pivot = anchor;
            strip.anchoredPosition = Vector2.Zero;
            bool full = Size.Width < 0;
            strip.anchorMin = full ? new Vector2(0f, anchor.Y) : anchor;
            strip.anchorMax = full ? new Vector2(1f, anchor.Y) : anchor;
            strip.sizeDelta = new Vector2(full ? 0f : Size.Width, h);
        }
        if (pictureFrame != null)
        {
            pictureFrame.sizeDelta = new Vector2(h * 0.8f, h * 0.8f);
            pictureFrame.anchoredPosition = new Vector2(h * 0.6f, 0f);
        }
        if (title != null) title.fontSize = twoLines ? h * 0.3f : h * 0.45f;
        if (body != null)
        {
            body.fontSize = h * 0.2f;
            body.GameObject.SetActive(twoLines);
        }
        SetTextLeft(title, h, twoLines ? 0.72f : 0.5f, twoLines ? 0.4f : 0.8f);
        // Room for two lines, so a long text in a narrow window wraps instead of running off it.
        SetTextLeft(body, h, 0.3f, 0.5f);
    }

    // Texts start after the picture and fill the rest of the strip.
    private static void SetTextLeft(Label? label, float h, float centreY, float height)
    {
        var e = label?.GetComponent<UIElement>();
        if (e == null) return;
        e.anchorMin = new Vector2(0f, centreY);
        e.anchorMax = new Vector2(1f, centreY);
        e.pivot = new Vector2(0f, 0.5f);
        e.anchoredPosition = new Vector2(h * 1.2f, 0f);
        e.sizeDelta = new Vector2(-h * 1.4f, h * height);
    }

    protected override void Awake() => Runtime.Localization.LanguageChanged += Relocalize;

    // A banner stays up while the player switches language in the settings behind it.
    private void Relocalize()
    {
        if (_promo == null || _promos == null) return;
        _promo = _promos.Relocalized(_promo);
        if (title != null) title.text = _promo.Title;
        if (body != null) body.text = _promo.Body;
    }

    /// <summary>
    /// Whether the strip is drawn. A banner is built and started while its scene starts and kept
    /// out of sight until its ad has loaded, so the frame it appears in only switches its canvas on.
    /// </summary>
    public bool Shown { get; set; } = true;

    private int _checkedSaves = -1;

    // The game's panels keep clear of the strip while it shows (a canvas's safe area). A hidden
    // strip keeps an empty place there, so showing it adds nothing to the safe area's table.
    protected override void LateUpdate()
    {
        LayOut();
        if (GetComponent<Canvas>() is { } canvas) canvas.Enabled = Shown;
        SafeArea.For(Runtime).Reserve(this, strip != null && Shown ? strip.ScreenRect : default);
        // An item bought or a level won while the banner shows is no longer promoted; both are
        // saved, so the promotion is looked at again only after a save.
        if (_checkedSaves == ProgressionManager.saveCount || _promo == null || _promos == null) return;
        _checkedSaves = ProgressionManager.saveCount;
        if (HousePromo.StillWanted(_promo)) return;
        if (_promos.NextItem() is { } next) Place(Size, Position, next, _promos);
        else GameObject.SetActive(false);
    }

    /// <summary>The strip's click: opens what it promotes, the shop on that item or the level.</summary>
    public void clickOnBanner()
    {
        if (_promo == null) return;
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        RideGameManager.openPromotion(Runtime, _promo);
    }

    protected override void OnDisable() => SafeArea.For(Runtime).Release(this);

    protected override void OnDestroy()
    {
        SafeArea.For(Runtime).Release(this);
        Runtime.Localization.LanguageChanged -= Relocalize;
    }

    // One unit is one density-independent pixel (dpi / 160 screen pixels) of a window of the
    // interface's reference size, and grows and shrinks with the window as the game's panels do.
    private void FollowDensity()
    {
        if (GetComponent<Canvas>() is { } canvas)
            canvas.scaleFactor = MathF.Max(0.01f, Input.Dpi / 160f * GameUIManager.InterfaceScale(canvas.ScreenSize));
    }
}
