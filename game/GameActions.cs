using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>The player's actions by the names the bindings file uses, and their built-in controls.</summary>
public static class GameActions
{
    public const string TurnLeft = "turnLeft";
    public const string TurnRight = "turnRight";
    public const string Boost = "boost";
    public const string Pause = "pause";
    public const string Retry = "retry";

    /// <summary>The actions the player can rebind, in the order the settings panel lists them.</summary>
    public static readonly string[] Rebindable = [TurnLeft, TurnRight, Boost, Pause, Retry];

    public static IReadOnlyDictionary<string, InputBindings.Binding> Defaults { get; } = new Dictionary<string, InputBindings.Binding>
    {
        [TurnLeft] = new([Key.Left, Key.A], [PadButton.DpadLeft], -1),
        [TurnRight] = new([Key.Right, Key.D], [PadButton.DpadRight], 1),
        [Boost] = new([Key.Space], [PadButton.South], 0),
        [Pause] = new([Key.Escape], [PadButton.Start], 0),
        [Retry] = new([Key.R], [], 0),
    };
}
