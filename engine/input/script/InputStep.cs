using System.Numerics;

namespace Tumbleroll.Engine;

public enum InputStepKind { Click, Key, Drag, Text, Screenshot, Quit }

/// <summary>
/// One line of an input script: what the player does, and when, in seconds of real time after
/// the first frame. Drag points are canvas units (1280 x 720, origin bottom left, y up).
/// </summary>
public sealed record InputStep(int Line, double At, InputStepKind Kind)
{
    /// <summary>A click's target: a label's text, or an object path when it holds a '/'.</summary>
    public string Target { get; init; } = "";

    public Key Key { get; init; }

    /// <summary>A click done only when its target is shown, and passed over otherwise ("if-shown": true).</summary>
    public bool IfShown { get; init; }

    /// <summary>How long a click or key is held; 0 lets go on the next frame.</summary>
    public double Hold { get; init; }

    public Vector2[] Points { get; init; } = [];

    /// <summary>A drag's length in seconds, shared out evenly between its segments.</summary>
    public double Time { get; init; }

    /// <summary>Typed text, or a screenshot's file name.</summary>
    public string Text { get; init; } = "";

    public bool UsesPointer => Kind is InputStepKind.Click or InputStepKind.Drag;

    /// <summary>Seconds from the step's start to its end, as far as the file tells.</summary>
    public double Length => Kind switch
    {
        InputStepKind.Click or InputStepKind.Key => Hold,
        InputStepKind.Drag => Time,
        _ => 0,
    };

    public bool ByPath => Target.Contains('/');

    /// <summary>The step as the player would read it in an error.</summary>
    public string Describe() => Kind switch
    {
        InputStepKind.Click => $"click \"{Target}\"",
        InputStepKind.Key => $"key {Key}",
        InputStepKind.Drag => "drag",
        InputStepKind.Text => $"text \"{Text}\"",
        InputStepKind.Screenshot => $"screenshot \"{Text}\"",
        _ => "quit",
    };
}
