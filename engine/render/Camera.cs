using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// An orthographic camera. Its object's position and turn about the view axis place the view;
/// the window draws through the main camera: one flagged <see cref="isMain"/>, else the active
/// one with the highest <see cref="depth"/>.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height, in world units.</summary>
    public float orthographicSize = 5f;

    /// <summary>What the screen is cleared to before the world is drawn.</summary>
    public Color backgroundColor = new(0.1f, 0.12f, 0.18f);

    public float depth;
    public bool isMain;

    public CameraView ViewFor(Vector2 screenSize)
    {
        var p = Transform.Position;
        return new CameraView(new Vector2(p.X, p.Y), Transform.Rotation.AngleZ(), orthographicSize, screenSize);
    }

    /// <summary>This frame's view on the window's current size.</summary>
    public CameraView View => ViewFor(new Vector2(Math.Max(1, Input.ScreenWidth), Math.Max(1, Input.ScreenHeight)));

    /// <summary>Where a screen pixel (a pointer position) lies in the world.</summary>
    public Vector2 ScreenToWorld(Vector2 screen) => View.ScreenToWorld(screen);

    /// <summary>Where a world point shows on the screen, in pixels from the top-left corner.</summary>
    public Vector2 WorldToScreen(Vector3 world) => View.WorldToScreen(new Vector2(world.X, world.Y));

    /// <summary>The camera the window draws through, or null when the scenes hold none.</summary>
    public static Camera? FindMain(GameRuntime runtime)
    {
        Camera? best = null;
        var all = runtime.Objects.All;
        for (int i = 0; i < all.Count; i++)
        {
            var comps = all[i].Components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is Camera c && c.IsActiveAndEnabled && Outranks(c, best)) best = c;
        }
        return best;
    }

    internal static bool Outranks(Camera c, Camera? best) =>
        best == null || (c.isMain && !best.isMain) || (c.isMain == best.isMain && c.depth > best.depth);
}
