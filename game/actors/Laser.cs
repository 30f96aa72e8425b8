using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// A laser barrier across a track tile. For now only its grid id, set by the map builder;
/// the hazards work adds the on/off cycle and the beam.
/// </summary>
public class Laser : Component
{
    /// <summary>Column and row of its cell, from 0, as "column-row".</summary>
    public string id = "";
}
