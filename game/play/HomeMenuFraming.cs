using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// On the home menu the camera shows the whole maze in the space between the title and the
/// row of menu buttons, whatever the window's shape; once Play is pressed it glides back to the
/// ball and the ride's zoom during the countdown.
/// </summary>
public sealed class HomeMenuFraming : Component
{
    /// <summary>Seconds of the glide back to the ball.</summary>
    public const float glideSeconds = 0.8f;

    /// <summary>Share of the free space the maze may fill.</summary>
    public const float fill = 0.9f;

    public CameraInGame? cameraInGame;
    public RideGameManager? rideGameManager;
    public GameObject? maze;

    /// <summary>What the maze must stay below (the level title) and above (the menu buttons).</summary>
    public GameObject? top;
    public GameObject? bottom;

    /// <summary>What the maze must not lie under either (the Play button): it is framed beside it, in the larger free side.</summary>
    public GameObject? avoid;

    /// <summary>
    /// The top bar's corners: in a flat window the maze may rather stand beside the title and the
    /// buttons, from the top of the window to the bottom, and these keep it clear of the bar.
    /// </summary>
    public List<GameObject> corners = new();

    private float _weight = 1f;

    protected override void LateUpdate()
    {
        var camera = cameraInGame?.mainCamera;
        if (camera == null || cameraInGame == null || rideGameManager == null || maze == null) return;
        // A ride that starts straight away (a retry) never shows the framing.
        if (!_started && rideGameManager.rideStarted) _weight = 0f;
        _started = true;
        if (rideGameManager.rideStarted) _weight = MathF.Max(0f, _weight - Time.UnscaledDeltaTime / glideSeconds);
        if (_weight <= 0f && !_applied) return;

        // The rig follows the ball in its own after-frame work; catching up first keeps the
        // framing true on the scene's first frame, whichever of the two runs first.
        cameraInGame.followCharacter();
        var screen = new Vector2(Math.Max(1, Input.ScreenWidth), Math.Max(1, Input.ScreenHeight));
        var framed = Frame(screen, out var offset);
        // Smoothstep, so the glide starts and lands softly.
        float k = _weight * _weight * (3f - 2f * _weight);
        camera.orthographicSize = cameraInGame.originalZoom + (framed - cameraInGame.originalZoom) * k;
        camera.Transform.LocalPosition = cameraInGame.originalPosition + new Vector3(offset * k, 0f);
        _applied = _weight > 0f;
    }

    private bool _applied, _started;
    private MapManager? _map;

    /// <summary>The camera's size and its offset from the rig that show the maze whole in the free space.</summary>
    private float Frame(Vector2 screen, out Vector2 offset)
    {
        offset = Vector2.Zero;
        if (!MazeBounds(out var min, out var max)) return cameraInGame!.originalZoom;
        float freeTop = top != null && top.ActiveInHierarchy ? UIElement.FrameOf(top).ScreenRect.Bottom : 0f;
        float freeBottom = bottom != null && bottom.ActiveInHierarchy ? UIElement.FrameOf(bottom).ScreenRect.Y : screen.Y;
        var size = max - min;
        var free = new RectF(0f, freeTop, screen.X, MathF.Max(1f, freeBottom - freeTop));
        if (avoid != null && avoid.ActiveInHierarchy) free = Beside(free, UIElement.FrameOf(avoid).ScreenRect, size);
        // Beside everything instead, when that shows the maze larger (a flat window's band between
        // the title and the buttons is thin).
        var around = new RectF(0f, 0f, screen.X, screen.Y);
        around = Clear(around, top, size);
        around = Clear(around, bottom, size);
        around = Clear(around, avoid, size);
        for (int i = 0; i < corners.Count; i++) around = Clear(around, corners[i], size);
        // Only for a clearly larger view: the band keeps the maze centred under the title.
        if (ScaleIn(around, size) > 1.6f * ScaleIn(free, size)) free = around;
        return FitInto(min, max, free, screen, cameraInGame!.originalZoom, cameraInGame.Transform.Position, out offset);
    }

    private static RectF Clear(RectF free, GameObject? obstacle, Vector2 size) =>
        obstacle != null && obstacle.ActiveInHierarchy ? Beside(free, UIElement.FrameOf(obstacle).ScreenRect, size, aboveOrBelow: 1f) : free;

    private static float ScaleIn(RectF r, Vector2 size) =>
        MathF.Min(r.Width / MathF.Max(size.X, 1e-3f), r.Height / MathF.Max(size.Y, 1e-3f));

    /// <summary>
    /// The part of <paramref name="free"/> above, below, left or right of <paramref name="avoid"/>
    /// that shows a box of that size largest; all of it when the two do not meet. Above and below
    /// win unless a side shows it <paramref name="aboveOrBelow"/> times as large, so the maze stays
    /// centred where it can.
    /// </summary>
    public static RectF Beside(RectF free, RectF avoid, Vector2 size, float aboveOrBelow = 2f)
    {
        if (avoid.Right <= free.X || avoid.X >= free.Right || avoid.Bottom <= free.Y || avoid.Y >= free.Bottom) return free;
        // On the stack: the framing runs every frame of the home menu, which allocates nothing.
        Span<RectF> sides = stackalloc RectF[4];
        sides[0] = new(free.X, free.Y, free.Width, avoid.Y - free.Y);
        sides[1] = new(free.X, avoid.Bottom, free.Width, free.Bottom - avoid.Bottom);
        sides[2] = new(free.X, free.Y, avoid.X - free.X, free.Height);
        sides[3] = new(avoid.Right, free.Y, free.Right - avoid.Right, free.Height);
        size = Vector2.Max(size, new Vector2(1e-3f));
        RectF best = free;
        float bestScale = -1f;
        for (int i = 0; i < sides.Length; i++)
        {
            var r = sides[i];
            if (r.Width <= 1f || r.Height <= 1f) continue;
            float scale = MathF.Min(r.Width / size.X, r.Height / size.Y) * (i < 2 ? aboveOrBelow : 1f);
            if (scale > bestScale) (best, bestScale) = (r, scale);
        }
        return best;
    }

    /// <summary>
    /// The orthographic size (never closer than <paramref name="closest"/>) and the camera's offset
    /// from <paramref name="rig"/> that put the world box min..max whole and centred in the screen rectangle.
    /// </summary>
    public static float FitInto(Vector2 min, Vector2 max, RectF free, Vector2 screen, float closest, Vector3 rig, out Vector2 offset)
    {
        var size = Vector2.Max(max - min, new Vector2(1e-3f));
        float pixelsPerUnit = fill * MathF.Min(free.Width / size.X, free.Height / size.Y);
        float ortho = MathF.Max(closest, screen.Y / (2f * pixelsPerUnit));
        pixelsPerUnit = screen.Y / (2f * ortho);
        var shift = free.Center - screen / 2f;
        var cameraAt = (min + max) / 2f - new Vector2(shift.X, -shift.Y) / pixelsPerUnit;
        offset = cameraAt - new Vector2(rig.X, rig.Y);
        return ortho;
    }

    private bool MazeBounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        var children = maze!.Transform.Children;
        if (children.Count == 0) return false;
        var map = _map ??= FindObjectOfType<MapManager>();
        float half = (map?.spaceBetweenTiles ?? 5.12f) * (map?.tilesScale ?? 1f) / 2f;
        // By index: a foreach over the read-only list would box its enumerator every frame.
        for (int i = 0; i < children.Count; i++)
        {
            var p = children[i].Position;
            min = Vector2.Min(min, new Vector2(p.X - half, p.Y - half));
            max = Vector2.Max(max, new Vector2(p.X + half, p.Y + half));
        }
        return true;
    }
}
