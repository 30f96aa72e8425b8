using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>Marks the root of the game's user interface; it has no behaviour of its own.</summary>
public sealed class GameUIManager : Component
{
    /// <summary>The size the game's panels are laid out for, in canvas units.</summary>
    public static readonly Vector2 referenceSize = new(1280f, 720f);

    /// <summary>
    /// Screen pixels per interface unit for a window of that size, as the game's canvas scales
    /// (the whole reference rectangle fits); what sits beside the canvas (the ad strip) follows it.
    /// </summary>
    public static float InterfaceScale(Vector2 screen) =>
        MathF.Max(0.01f, MathF.Min(screen.X / referenceSize.X, screen.Y / referenceSize.Y));
}
