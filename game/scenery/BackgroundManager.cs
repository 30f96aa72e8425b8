using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The parallax background. For now it keeps what the map builder hands it; the scenery work
/// lays out the layers from these.
/// </summary>
public class BackgroundManager : Component
{
    public int seed;
    public float density;
    public Vector3 start;
    public Vector3 end;
    public bool initialized;

    public void init(int seed, float density, Vector3 start, Vector3 end)
    {
        this.seed = seed;
        this.density = density;
        this.start = start;
        this.end = end;
        initialized = true;
    }
}
