using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The parallax background: a far backdrop and a nearer layer of decorations scattered over the
/// level from its seed, both drifting slower than the maze as the camera moves. The same level
/// always gets the same scattering.
/// </summary>
public class BackgroundManager : Component
{
    public const float backdropDepth = 500f;
    public const float decorationDepth = 400f;

    public CameraInGame? cameraToFollow;
    public GameObject? backgroundContainer;
    public readonly float backgroundSpeed = 0.8f;
    public GameObject? depth1Container;
    public readonly float depth1Speed = 0.5f;
    public List<Template> depth1Objects = new();
    public readonly int minSpaceBetweenObject = 5;
    public readonly int maxSpaceBetweenObject = 10;

    // What the map builder handed over, kept for tests and tools.
    public int seed;
    public float density;
    public Vector3 start;
    public Vector3 end;
    public bool initialized;

    protected override void Start() => cameraToFollow ??= FindObjectOfType<CameraInGame>();

    public void init(int seed, float density, Vector3 start, Vector3 end)
    {
        this.seed = seed;
        this.density = density;
        this.start = start;
        this.end = end;
        initialized = true;

        var random = new SeededRandom(seed);
        int k = (int)(density * 100f);
        int count = depth1Objects.Count;
        float x = start.X;
        while (x < end.X)
        {
            int s = random.Range(minSpaceBetweenObject, maxSpaceBetweenObject);
            float y = start.Y;
            while (y > end.Y)
            {
                int d = random.Range(0, 100);
                y -= s;
                if (d <= k) place(random, count, x, y);
                s = random.Range(minSpaceBetweenObject, maxSpaceBetweenObject);
            }
            x += s;
        }
    }

    private void place(SeededRandom random, int count, float x, float y)
    {
        int i = random.Range(0, count);
        int j = random.Range(minSpaceBetweenObject, maxSpaceBetweenObject);
        int a = random.Range(0, 360);
        // Draws happen even with nothing to place, so a list's length never shifts the layout's other draws.
        if (count == 0) { random.Range(2, 10); return; }
        var decoration = Instantiate(depth1Objects[i], new Vector3(x + j / 2, y, decorationDepth), Euler.AboutZ(a));
        if (depth1Container != null) decoration.Transform.SetParent(depth1Container.Transform, worldPositionStays: true);
        int m = random.Range(2, 10);
        decoration.Transform.LocalScale *= m / 10f;
    }

    protected override void LateUpdate()
    {
        if (cameraToFollow == null || cameraToFollow.IsDestroyed) return;
        // The rig follows the ball in its own after-frame work; catching up here first keeps the
        // layers from trailing the camera by a frame.
        cameraToFollow.followCharacter();
        var camera = cameraToFollow.mainCamera;
        ShowPlainGround(camera, GameSettings.For(Runtime).highContrast);
        var p = camera != null && !camera.IsDestroyed ? camera.Transform.Position : cameraToFollow.Transform.Position;
        if (backgroundContainer != null)
        {
            backgroundContainer.Transform.Position = new Vector3(p.X * backgroundSpeed, p.Y * backgroundSpeed, backdropDepth);
            if (camera != null && !camera.IsDestroyed) CoverView(camera, new Vector2(p.X, p.Y) * (1f - backgroundSpeed));
        }
        if (depth1Container != null)
            depth1Container.Transform.Position = new Vector3(p.X * depth1Speed, p.Y * depth1Speed, decorationDepth);
    }

    private SpriteRenderer? _backdrop;
    private Color? _ownGround;

    // The high-contrast theme puts the maze on a plain dark ground: no backdrop, no decorations.
    private void ShowPlainGround(Camera? camera, bool plain)
    {
        if (backgroundContainer != null && backgroundContainer.ActiveSelf == plain) backgroundContainer.SetActive(!plain);
        if (depth1Container != null && depth1Container.ActiveSelf == plain) depth1Container.SetActive(!plain);
        if (camera == null || camera.IsDestroyed) return;
        _ownGround ??= camera.backgroundColor;
        camera.backgroundColor = plain ? TrackPalette.contrastGround : _ownGround.Value;
    }

    // The backdrop grows past its own size when the view does (the home menu showing a large
    // maze whole), turned any way and shifted by the parallax, so no edge ever shows.
    private void CoverView(Camera camera, Vector2 lag)
    {
        _backdrop ??= backgroundContainer!.GetComponent<SpriteRenderer>();
        if (_backdrop == null || _backdrop.size.X <= 0f || _backdrop.size.Y <= 0f) return;
        float aspect = Math.Max(1, Input.ScreenWidth) / (float)Math.Max(1, Input.ScreenHeight);
        float h = camera.orthographicSize;
        float reach = MathF.Sqrt(h * h * (1f + aspect * aspect)) + lag.Length();
        float s = MathF.Max(1f, 2f * reach / MathF.Min(_backdrop.size.X, _backdrop.size.Y));
        backgroundContainer!.Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
