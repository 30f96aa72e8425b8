using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// What tells a laser's state without its colour: while it is off, a ring round each emitter
/// fills up to the moment the beam lights; while it is on, dark stripes run across the beam.
/// Made by the laser itself, on an object of its own just in front of the beam.
/// </summary>
public sealed class LaserCues : Renderer
{
    public const float ringOuter = 0.62f, ringInner = 0.48f;
    public const int ringSegments = 32;
    public const float stripeEvery = 0.5f, stripeWidth = 0.18f, stripeSlant = 0.22f, stripeHalfHeight = 0.3f;

    public static readonly Color ringEmpty = new(0.23f, 0.18f, 0.42f, 0.25f);
    public static readonly Color ringFill = new(0.23f, 0.18f, 0.42f, 0.9f);
    public static readonly Color stripe = new(0.12f, 0.05f, 0.1f, 0.55f);

    public Laser? owner;

    /// <summary>Where the ring has filled to: 0 when the beam has just gone out, 1 as it lights; 0 while it is on.</summary>
    public float ringFilled => owner is { isVisible: false } l ? Math.Clamp(1f - l.nextCycleAt / l.offDuration, 0f, 1f) : 0f;

    public override void DrawWorld(IDrawWorld draw, in CameraView view)
    {
        if (owner == null || owner.IsDestroyed) return;
        if (owner.isVisible) DrawStripes(draw, view, owner.laser);
        else
            foreach (var w in owner.warnings)
            {
                var p = w.Transform.Position;
                DrawRing(draw, view, new Vector2(p.X, p.Y), ringFilled);
            }
    }

    private static void DrawRing(IDrawWorld draw, in CameraView view, Vector2 center, float filled)
    {
        int lit = (int)MathF.Round(filled * ringSegments);
        for (int i = 0; i < ringSegments; i++)
        {
            // From the top, clockwise, as a clock's hand fills it.
            float a0 = MathF.PI / 2 - i * (2 * MathF.PI / ringSegments), a1 = a0 - 2 * MathF.PI / ringSegments;
            Vector2 d0 = new(MathF.Cos(a0), MathF.Sin(a0)), d1 = new(MathF.Cos(a1), MathF.Sin(a1));
            var color = i < lit ? ringFill : ringEmpty;
            draw.RibbonSegment(view.WorldToScreen(center + d0 * ringInner), view.WorldToScreen(center + d0 * ringOuter),
                view.WorldToScreen(center + d1 * ringInner), view.WorldToScreen(center + d1 * ringOuter), color, color, null, 0f, 0f);
        }
    }

    private static void DrawStripes(IDrawWorld draw, in CameraView view, GameObject? beam)
    {
        if (beam == null) return;
        var t = beam.Transform;
        // The beam runs along its object's x axis between the two emitters.
        float half = Laser.beamHalfLength;
        for (float x = -half + stripeEvery / 2; x + stripeWidth + stripeSlant <= half; x += stripeEvery)
        {
            draw.RibbonSegment(At(t, view, x, -stripeHalfHeight), At(t, view, x + stripeSlant, stripeHalfHeight),
                At(t, view, x + stripeWidth, -stripeHalfHeight), At(t, view, x + stripeWidth + stripeSlant, stripeHalfHeight), stripe, stripe, null, 0f, 0f);
        }
    }

    private static Vector2 At(Transform t, in CameraView view, float x, float y)
    {
        var w = t.TransformPoint(new Vector3(x, y, 0f));
        return view.WorldToScreen(new Vector2(w.X, w.Y));
    }
}
