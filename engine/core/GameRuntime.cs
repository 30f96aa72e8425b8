using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// One running game: its objects, scenes, clock, scheduler, physics, assets, input and audio.
/// A host owns a runtime and calls <see cref="RunFrame"/> then <see cref="EndFrame"/> once per
/// frame, drawing in between.
/// </summary>
public sealed class GameRuntime
{
    /// <summary>Raised when a runtime starts (already current), so the game can set up its services for it.</summary>
    public static event Action<GameRuntime>? Starting;

    // The runtime the code running here belongs to. It flows with the execution (into awaits,
    // tasks and threads started from it), so runtimes side by side in one process, each on its
    // own flow, never see each other's services.
    private static readonly AsyncLocal<GameRuntime?> s_current = new();

    /// <summary>The runtime of the code running here (the last one made on this flow, or the one whose frame runs); null outside a game.</summary>
    public static GameRuntime? Current => s_current.Value;

    /// <summary>The current runtime.</summary>
    /// <exception cref="InvalidOperationException">No game runs on this flow.</exception>
    public static GameRuntime Running => s_current.Value
        ?? throw new InvalidOperationException("No game runtime is current here: the game's shared values and services exist only inside a running game (make a runtime first, or run the code in its frame).");

    public GameRuntime(RuntimeOptions options)
    {
        Options = options;
        _services = new RuntimeServices(options.Services);
        Random = new SeededRandom(options.Seed);
        s_current.Value = this;
        Objects = new ObjectRegistry(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Assets = new AssetStore(options.DataRoot);
        Physics = new PhysicsWorld2D(this);
        Input = new Input();
        Audio = options.Audio ?? new SilentAudioBackend();
        Preferences = new Preferences(Path.Combine(options.PlayerDataFolder, "prefs.json"));
        Credentials = options.Credentials ?? ChosenCredentials.Open(new EncryptedFileCredentials(options.PlayerDataFolder), options.PlayerDataFolder);
        var languages = options.Languages ?? Localization.Shipped(options.DataRoot);
        Localization = new Localization(Assets, options.Language ?? Localization.LanguageFromCulture(languages), languages);
        Device = new DeviceInfo(options.PlayerDataFolder);
        Starting?.Invoke(this);
    }

    private readonly RuntimeServices _services;

    /// <summary>This runtime's shared random source (what <see cref="GameRandom"/> draws from).</summary>
    public SeededRandom Random { get; internal set; }

    /// <summary>
    /// This runtime's own instance of a service: the one given in <see cref="RuntimeOptions.Services"/>,
    /// else one made on first use. The game keeps its run-wide values and managers here.
    /// </summary>
    public T Service<T>() where T : class, new() => _services.Get<T>();

    /// <summary>Makes this runtime the current one on this flow (a host's thread that did not make it).</summary>
    public void MakeCurrent()
    {
        if (s_current.Value != this) s_current.Value = this;
    }

    // A frame runs as its runtime's, whichever flow calls it; the caller's current one comes back after.
    private GameRuntime? Enter()
    {
        var before = s_current.Value;
        if (before != this) s_current.Value = this;
        return before;
    }

    private void Leave(GameRuntime? before)
    {
        if (before != this) s_current.Value = before;
    }

    public RuntimeOptions Options { get; }
    public GameTime Time { get; } = new();
    public ObjectRegistry Objects { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public AssetStore Assets { get; }
    public PhysicsWorld2D Physics { get; }
    public Input Input { get; }
    public IAudioBackend Audio { get; }
    public Preferences Preferences { get; }

    /// <summary>Where secrets the player asked to keep (a password) are stored, protected.</summary>
    public ICredentialStore Credentials { get; }
    public Localization Localization { get; }
    public DeviceInfo Device { get; }
    public DisplaySettings Display { get; } = new();

    /// <summary>How a window host cuts real time into frames (and who else may decide them).</summary>
    public FramePacing Pacing { get; } = new();

    /// <summary>Opens web and store addresses for the game (the system's browser on a desktop); tests put their own.</summary>
    public IUrlOpener Urls { get; set; } = new SystemUrlOpener();

    /// <summary>What text fields copy to and paste from; the window host puts the system's in.</summary>
    public IClipboard Clipboard { get; set; } = new ProcessClipboard();

    /// <summary>Set by the host when it wants the game to end (quit button, window closed).</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>A new empty object in the active scene.</summary>
    public GameObject CreateObject(string name) => Objects.CreateObject(name, Scenes.ActiveScene);

    public GameObject CreateObject(string name, Vector3 position)
    {
        var go = CreateObject(name);
        go.Transform.Position = position;
        return go;
    }

    public T? FindObjectOfType<T>() where T : class => Objects.FindObjectOfType<T>();

    /// <summary>Removes an object at the end of this frame, or after a delay of game time.</summary>
    public void Destroy(GameObject obj, float delay = 0f)
    {
        if (delay <= 0f) Objects.Destroy(obj);
        else Scheduler.DestroyAfter(delay, obj);
    }

    public void Destroy(Component component) => Objects.Destroy(component);

    /// <summary>
    /// Everything of one frame before drawing, in order: the frame's keys to a modal overlay if one
    /// shows, per-frame work (after start-ups), delayed calls and routines, physics steps for the
    /// scaled time that passed, after-frame work, then audio for the real time that passed.
    /// </summary>
    public void RunFrame(float unscaledStep)
    {
        var before = Enter();
        Time.Advance(unscaledStep);
        Input.BeginFrame();
        InFrame = true;
        try { RunFrameParts(); }
        finally
        {
            InFrame = false;
            Leave(before);
        }
    }

    /// <summary>True while a frame runs (from its start to its audio); false between frames, where tools and tests act.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Raised as each frame starts, once time has advanced and before anything of the game runs.</summary>
    public event Action? FrameStarted;

    /// <summary>When set, told what each part of a frame and each component call allocated (tests, probes).</summary>
    public AllocationWatch? Allocations { get; set; }

    private void RunFrameParts()
    {
        var watch = Allocations;
        var mark = watch?.Begin() ?? default;
        FrameStarted?.Invoke();
        UIEventSystem.For(this).BeginFrame();
        mark = Watched(watch, mark, "frame start (modal overlay, UI events)");
        Objects.RunStarts();
        mark = Watched(watch, mark, "starts");
        Objects.RunUpdates();
        mark = Watched(watch, mark, "updates");
        Scheduler.RunFrame(Time.DeltaTime, Time.UnscaledDeltaTime);
        mark = Watched(watch, mark, "delayed calls and routines");
        Physics.Simulate(Time.DeltaTime);
        mark = Watched(watch, mark, PhysicsPart);
        Objects.RunStarts();
        mark = Watched(watch, mark, "late starts");
        Objects.RunLateUpdates();
        mark = Watched(watch, mark, "after-frame updates");
        Objects.FlushRemovals();
        mark = Watched(watch, mark, "removals");
        Audio.Update(Time.UnscaledDeltaTime);
        Watched(watch, mark, "audio");
    }

    private static AllocationWatch.Mark Watched(AllocationWatch? watch, AllocationWatch.Mark mark, string part)
    {
        if (watch == null) return default;
        watch.End(mark, part);
        return watch.Begin();
    }

    /// <summary>The names under which <see cref="Allocations"/> files what a scene load and a frame's physics allocated.</summary>
    public const string SceneLoadPart = "scene load", PhysicsPart = "physics";

    /// <summary>After drawing: applies a pending scene load.</summary>
    public void EndFrame()
    {
        var before = Enter();
        var watch = Allocations;
        var mark = watch?.Begin() ?? default;
        try
        {
            Input.EndFrame();
            mark = Watched(watch, mark, "input's end of frame");
            Scenes.ApplyPending();
            Watched(watch, mark, SceneLoadPart);
        }
        finally { Leave(before); }
    }

    public void Frame(float unscaledStep)
    {
        RunFrame(unscaledStep);
        EndFrame();
    }
}
