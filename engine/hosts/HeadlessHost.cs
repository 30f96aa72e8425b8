namespace Tumbleroll.Engine;

/// <summary>
/// Runs scenes with no window and no audio device, at a fixed frame step, with scripted input.
/// Given the same seed and script, two runs are identical frame for frame.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameStep = 1f / 60f;

    public HeadlessHost(RuntimeOptions options, float frameStep = DefaultFrameStep)
    {
        if (frameStep <= 0f) throw new ArgumentOutOfRangeException(nameof(frameStep));
        Runtime = new GameRuntime(options);
        FrameStep = frameStep;
    }

    public GameRuntime Runtime { get; }
    public float FrameStep { get; set; }
    public InputScript Script { get; } = new();

    /// <summary>Frames run so far.</summary>
    public long Frame => Runtime.Time.FrameCount;

    public bool LoadScene(string name) => Runtime.Scenes.LoadNow(name);

    /// <summary>Runs whole frames, applying the script's events as their frames come.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Script.Apply(Runtime.Time.FrameCount + 1, this);
            Runtime.Frame(FrameStep);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds) => Step((int)MathF.Ceiling(seconds / FrameStep - 1e-4f));

    /// <summary>Runs frames until the condition holds; false when it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Presses the pressable control on the active object of that name, as a click would.</summary>
    public bool Press(string objectName)
    {
        foreach (var go in Runtime.Objects.All)
        {
            if (go.Name != objectName || go.IsDestroyed || !go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
                if (c is IPressable p && c.IsActiveAndEnabled) { p.Press(); return true; }
        }
        Debug.LogWarning($"Headless press: no active pressable object named '{objectName}'.");
        return false;
    }
}
