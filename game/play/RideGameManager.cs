using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The ride controller. For now only what the level loader needs: the end object and the
/// title hook. The ride flow fills in the rest.
/// </summary>
public class RideGameManager : Component
{
    /// <summary>What the end arrow points at: the end tile, or the boss in a boss level.</summary>
    public GameObject? end;

    public void setLevelTitle() { }
}
