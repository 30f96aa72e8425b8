using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// Shrinks its object, never grows it, so that its rectangle and a margin around it fit inside
/// the parent's rectangle: a panel laid out for a landscape window stays whole, close button
/// included, in a narrow or short one. It owns the object's scale.
/// </summary>
public sealed class ScaleToFit : Component
{
    /// <summary>Room kept free on every side, in canvas units (for a button overhanging a corner).</summary>
    public float margin = 24f;

    protected override void OnEnable() => Fit();

    // The window may change size at any frame.
    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        var parent = Transform.Parent;
        if (parent == null || GetComponent<UIElement>() == null) return;
        var room = UIElement.FrameOf(parent.GameObject).Local;
        var own = UIElement.FrameOf(GameObject).Local;
        float scale = FitScale(new Vector2(own.Width, own.Height), new Vector2(room.Width, room.Height), margin);
        if (Transform.LocalScale.X != scale || Transform.LocalScale.Y != scale) Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>The largest scale up to 1 at which a box of that size and the margin fit in the room.</summary>
    public static float FitScale(Vector2 size, Vector2 room, float margin)
    {
        float scale = 1f;
        if (size.X > 0f) scale = MathF.Min(scale, (room.X - 2f * margin) / size.X);
        if (size.Y > 0f) scale = MathF.Min(scale, (room.Y - 2f * margin) / size.Y);
        return Math.Clamp(scale, 0.05f, 1f);
    }
}
