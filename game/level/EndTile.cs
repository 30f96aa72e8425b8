using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>Marks an end tile and where its celebration fireworks go.</summary>
public sealed class EndTile : Component
{
    public List<GameObject> fireworkSpots = new();
}
