namespace Tumbleroll;

/// <summary>The colours the maze and its hazards are drawn in, by name as the preferences keep them.</summary>
public static class TrackPalette
{
    /// <summary>The game's own colours.</summary>
    public const string standard = "standard";

    /// <summary>Colours told apart by lightness as well as hue, for players who see some hues alike.</summary>
    public const string colourBlindSafe = "safe";
}
