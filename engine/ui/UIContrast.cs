namespace Tumbleroll.Engine;

/// <summary>
/// The interface's strong-contrast look, while <see cref="DisplaySettings.Contrast"/> holds one:
/// panels and buttons are drawn as flat near-black faces with a light edge (a control's edge
/// lighter and thicker than a panel's), every text in white (titles and coloured words in yellow),
/// and a text with no face under it on a plate of the face colour, so it reads over any world.
/// Switches, icons and pictures keep their own look.
/// </summary>
public sealed class UIContrast
{
    public static readonly UIContrast Strong = new();

    public Color Face { get; init; } = new(0.05f, 0.05f, 0.08f);
    public Color PanelEdge { get; init; } = new(0.62f, 0.62f, 0.7f);
    public Color ControlEdge { get; init; } = new(0.95f, 0.95f, 1f);
    public Color Text { get; init; } = Color.White;
    public Color Accent { get; init; } = new(1f, 0.88f, 0.3f);
    public Color Focus { get; init; } = new(1f, 0.88f, 0.3f);

    /// <summary>Text at least this big (in the interface's units) is a title, drawn in <see cref="Accent"/>.</summary>
    public float TitleSize { get; init; } = 40f;

    /// <summary>A control's edge in interface units; a panel's is two thirds of it.</summary>
    public float Edge { get; init; } = 3f;
}
