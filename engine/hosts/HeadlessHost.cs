namespace Tumbleroll.Engine;

/// <summary>
/// Runs scenes with no window and no audio device, at a fixed frame step, with scripted input
/// (<see cref="InputScript"/>).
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

    /// <summary>The input script being played, if any (see <see cref="Play"/>).</summary>
    public InputScriptPlayer? Player { get; private set; }

    /// <summary>Plays a script of player input from the next frame on; screenshot steps are skipped here.</summary>
    public InputScriptPlayer Play(InputScript script) => Player = new InputScriptPlayer(script, Runtime, screenshots: false);

    private InputRecorder? _recorder;

    /// <summary>Writes the input of the following frames as a script (what a played script fed, here).</summary>
    public void Record(InputRecorder? recorder) => _recorder = recorder;

    /// <summary>The game asked to quit, or the script stopped it.</summary>
    public bool ShouldStop => Runtime.QuitRequested;

    /// <summary>Frames run so far.</summary>
    public long Frame => Runtime.Time.FrameCount;

    public bool LoadScene(string name) => Runtime.Scenes.LoadNow(name);

    /// <summary>Runs whole frames, feeding the script's input as its steps fall due.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Player?.BeforeFrame();
            Runtime.RunFrame(FrameStep);
            _recorder?.AfterFrame();
            Runtime.EndFrame();
        }
    }

    /// <summary>
    /// Plays the script to its end: until it quits, fails or has done every step, or
    /// <paramref name="maxFrames"/> have run. Returns the frames run.
    /// </summary>
    public long RunScript(InputScript script, long maxFrames = long.MaxValue)
    {
        var player = Play(script);
        long done = 0;
        while (done < maxFrames && !ShouldStop && !player.Finished)
        {
            Step();
            done++;
        }
        return done;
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
