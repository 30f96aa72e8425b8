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
        var p = camera != null && !camera.IsDestroyed ? camera.Transform.Position : cameraToFollow.Transform.Position;
        if (backgroundContainer != null)
            backgroundContainer.Transform.Position = new Vector3(p.X * backgroundSpeed, p.Y * backgroundSpeed, backdropDepth);
        if (depth1Container != null)
            depth1Container.Transform.Position = new Vector3(p.X * depth1Speed, p.Y * depth1Speed, decorationDepth);
    }
}
