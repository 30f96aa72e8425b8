using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>Marks the root of the game's user interface; it has no behaviour of its own.</summary>
public sealed class GameUIManager : Component
{
}
