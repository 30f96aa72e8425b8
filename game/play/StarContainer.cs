using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>The stars of the won panel, revealed one by one.</summary>
public class StarContainer : Component
{
    public List<Star> stars = new();

    public void appears(int nbStars) { _ = nbStars; }
}
