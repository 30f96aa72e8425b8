using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tumbleroll.Engine;

/// <summary>
/// Strips along the top and bottom of the window that something drawn beside the game's panels
/// keeps for itself (an ad banner). A canvas with <see cref="Canvas.useSafeArea"/> lays its tree
/// out in what they leave, so nothing the player needs sits under them.
/// </summary>
public sealed class SafeArea
{
    private static readonly ConditionalWeakTable<GameRuntime, SafeArea> PerRuntime = new();

    private readonly Dictionary<object, RectF> _strips = new();

    /// <summary>The most of the window's height the strips may take together; past it the panels would not fit at all.</summary>
    public const float MaxReservedShare = 0.5f;

    public static SafeArea For(GameRuntime runtime) => PerRuntime.GetValue(runtime, static _ => new SafeArea());

    /// <summary>Keeps a rectangle of the screen (pixels, y downwards) for its owner until released or reserved again.</summary>
    public void Reserve(object owner, RectF screenRect) => _strips[owner] = screenRect;

    public void Release(object owner) => _strips.Remove(owner);

    /// <summary>
    /// What a screen of that size leaves clear, in pixels with y downwards: a strip touching the
    /// top edge moves the top down to its bottom, one touching the bottom edge moves the bottom
    /// up to its top; a strip touching neither (or both) reserves nothing.
    /// </summary>
    public RectF Area(Vector2 screen)
    {
        const float edge = 0.5f;
        float top = 0f, bottom = screen.Y;
        foreach (var r in _strips.Values)
        {
            if (r.Width <= 0f || r.Height <= 0f) continue;
            bool atTop = r.Y <= edge, atBottom = r.Bottom >= screen.Y - edge;
            if (atTop && !atBottom) top = MathF.Max(top, r.Bottom);
            else if (atBottom && !atTop) bottom = MathF.Min(bottom, r.Y);
        }
        float reserved = top + (screen.Y - bottom);
        float most = screen.Y * MaxReservedShare;
        if (reserved > most)
        {
            // Shrink both strips' share alike, so the area stays between them.
            float k = most / reserved;
            top *= k;
            bottom = screen.Y - (screen.Y - bottom) * k;
        }
        return new RectF(0f, top, screen.X, bottom - top);
    }
}
