using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// A hazard's tinted glow (a laser's warning, its halo and beam) in the player's palette: the
/// renderer's own colour in the standard palette, the safe palette's otherwise. Its alpha stays
/// the renderer's, so a pulsing warning keeps pulsing.
/// </summary>
public sealed class PaletteTint : Component
{
    public enum Part { Warning, Beam, BeamPicture }

    public Part part;

    private SpriteRenderer? _renderer;
    private Color _own;

    protected override void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>();
        if (_renderer != null) _own = _renderer.color;
    }

    protected override void LateUpdate()
    {
        if (_renderer == null) return;
        var tint = TrackPalette.TintFor(part, GameSettings.For(Runtime).palette, _own);
        _renderer.color = tint with { A = _renderer.color.A };
    }
}
