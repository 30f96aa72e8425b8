using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumbleroll.Engine;

/// <summary>How the desktop window opens.</summary>
public sealed class WindowSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "";
    public bool VSync { get; init; } = true;

    /// <summary>PNG files of the window's icon, one per size; the system picks the size it shows.</summary>
    public IReadOnlyList<string> Icons { get; init; } = [];

    /// <summary>Frames a second at most, 0 for uncapped; null takes the player's preference or the monitor's rate.</summary>
    public int? TargetFrameRate { get; init; }

    /// <summary>Longest real step a frame may take, so a stall does not throw the physics far.</summary>
    public float MaxFrameTime { get; init; } = 0.1f;

    /// <summary>
    /// The scene to load while the window opens (on a worker, once the runtime exists: the name
    /// is asked for then, as a new runtime puts shared values back to their launch state).
    /// </summary>
    public Func<string>? FirstScene { get; init; }
}

/// <summary>
/// Runs scenes in a desktop window: the same frame order as the headless host (updates, then
/// drawing, then the frame's end), with the player's keyboard, mouse, touch and gamepad fed to
/// the runtime's input and the world and user interface drawn through the main camera.
/// </summary>
public sealed partial class WindowHost : IDisposable
{
    private readonly RenderList _list = new();
    private readonly WindowDraw _draw;
    private readonly HashSet<object> _failed = new(ReferenceEqualityComparer.Instance);
    private long _lastTick;
    private bool _disposed;

    /// <summary>
    /// Opens the window; throws <see cref="WindowUnavailableException"/> where none can open. The
    /// host owns the sound device given in <paramref name="options"/>: it is closed with the
    /// window, or at once when no window opens.
    /// </summary>
    public WindowHost(RuntimeOptions options, WindowSettings? settings = null)
        : this(options.DataRoot, Task.FromResult(options), settings)
    {
    }

    /// <summary>
    /// Opens the window while <paramref name="options"/> are still being made on another thread
    /// (opening the sound device, say): the main thread waits on the display for a while, and the
    /// runtime is built, and the first scene loaded, on that thread meanwhile. Whatever happens,
    /// the options are finished with before this returns or throws, so a caller may clean up
    /// after them.
    /// </summary>
    public WindowHost(string dataRoot, Task<RuntimeOptions> options, WindowSettings? settings = null)
    {
        Settings = settings ?? new WindowSettings();
        if (HoldDisplay(out var held) is { } problem)
            throw Unavailable(options, $"No window can open: {problem}. Run with --headless to play without one.");
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (Settings.VSync) flags |= ConfigFlags.VSyncHint;
        SetConfigFlags(flags);
        // Before the fonts, pictures and the renderer's textures take their megabytes.
        NativeHeap.KeepLargeBlocksMapped();
        var fonts = WindowFonts.Begin(dataRoot);
        // Decoding the icons is file work like the fonts': done while the window opens.
        var icons = Task.Run(() => LoadIcons(Settings.Icons));
        var textures = new WindowTextures();
        var started = StartWhileOpening(options, textures);
        InitWindow(Settings.Width, Settings.Height, Settings.Title);
        // The window has a connection of its own now: the trial one may go.
        ReleaseDisplay(held);
        if (!IsWindowReady())
        {
            WindowFonts.Discard(fonts);
            UnloadIcons(icons.Result.Images);
            throw Unavailable(started, "No window could be opened. Run with --headless to play without one.");
        }
        GameRuntime runtime;
        try { runtime = started.GetAwaiter().GetResult(); }
        catch
        {
            textures.Dispose();
            WindowFonts.Discard(fonts);
            UnloadIcons(icons.Result.Images);
            CloseWindow();
            throw;
        }
        runtime.MakeCurrent();
        // Escape is the game's back key, not a way out of the program.
        SetExitKey(KeyboardKey.Null);
        // Below this the interface's text is too small to read.
        SetWindowMinSize(400, 300);
        SetIcons(icons.Result);
        _draw = new WindowDraw(new WindowFonts(fonts), textures);
        Runtime = runtime;
        ApplyDisplaySettings();
        _presses = X11ButtonPresses.TryOpen();
        FeedScreen();
    }

    private static WindowUnavailableException Unavailable(Task<RuntimeOptions> options, string message)
    {
        // The options' own failure, if any, is not this one's to report; a sound device they
        // opened is closed here, as no window will own it.
        try { options.Result.Audio?.Dispose(); }
        catch (AggregateException) { }
        return new WindowUnavailableException(message);
    }

    private static WindowUnavailableException Unavailable(Task<GameRuntime> started, string message)
    {
        try { started.Result.Audio.Dispose(); }
        catch (AggregateException) { }
        return new WindowUnavailableException(message);
    }

    // The runtime and its first scene need no window: they are made on a worker while it opens.
    // Until the window reports its own size, the scene is laid out for the size asked for.
    private Task<GameRuntime> StartWhileOpening(Task<RuntimeOptions> options, WindowTextures textures) => Task.Run(async () =>
    {
        var ready = await options.ConfigureAwait(false);
        GameRuntime runtime;
        try { runtime = new GameRuntime(ready) { Clipboard = new WindowClipboard() }; }
        catch
        {
            ready.Audio?.Dispose();
            throw;
        }
        try
        {
            // The first scene's pictures decode on workers while it loads; its first frame uploads them.
            runtime.Assets.SpriteLoaded += textures.Prefetch;
            // A cap the host is given (--fps) stands for this run over the player's saved one.
            if (Settings.TargetFrameRate is >= 0 and var fps) runtime.Display.FrameCap = fps;
            runtime.Input.ScreenWidth = Settings.Width;
            runtime.Input.ScreenHeight = Settings.Height;
            if (Settings.FirstScene is { } first) runtime.Scenes.LoadNow(first());
            return runtime;
        }
        catch
        {
            runtime.Audio.Dispose();
            throw;
        }
    });

    public WindowSettings Settings { get; }
    public GameRuntime Runtime { get; }

    /// <summary>
    /// When set, each frame's drawing goes through what it returns for the window's own drawers,
    /// which it passes every call on to (a benchmark records a ride this way). Null draws straight.
    /// </summary>
    public Func<IDraw2D, IDrawWorld, (IDraw2D Screen, IDrawWorld World)>? DrawThrough { get; set; }

    /// <summary>Frames run so far.</summary>
    public long Frame => Runtime.Time.FrameCount;

    public bool LoadScene(string name) => Runtime.Scenes.LoadNow(name);

    /// <summary>True once the player closed the window or the game asked to quit.</summary>
    public bool ShouldClose => WindowShouldClose() || Runtime.QuitRequested;

    /// <summary>
    /// Runs frames until the window closes, or <paramref name="frames"/> of them when given. With a
    /// <paramref name="screenshot"/> path, the last frame drawn is written there as a PNG.
    /// </summary>
    public long Run(int? frames = null, string? screenshot = null)
    {
        long done = 0;
        while (!ShouldClose && (frames == null || done < frames))
        {
            bool last = frames != null && done == frames - 1;
            Step(last ? screenshot : null);
            done++;
        }
        if (frames == null && screenshot != null && done > 0) Debug.LogWarning("A screenshot needs --frames: the window closed first.");
        return done;
    }

    /// <summary>One whole frame on real time: input, updates, drawing, the frame's end.</summary>
    public void Step(string? screenshot = null)
    {
        long now = Stopwatch.GetTimestamp();
        float dt = _lastTick == 0 ? 1f / 60f : (float)Stopwatch.GetElapsedTime(_lastTick, now).TotalSeconds;
        _lastTick = now;
        int frames = Runtime.Pacing.Frames(MathF.Min(dt, Settings.MaxFrameTime), _steps);
        // Frames a pacer adds (a replay watched at double speed) run without being drawn.
        for (int i = 0; i < frames - 1; i++)
        {
            Runtime.RunFrame(_steps[i]);
            Runtime.EndFrame();
        }
        Step(_steps[frames - 1], screenshot);
    }

    private readonly float[] _steps = new float[FramePacing.MaxFramesPerHostFrame];

    /// <summary>One frame of a given length (benchmarks and tests that want a fixed step).</summary>
    public void Step(float dt, string? screenshot)
    {
        ApplyDisplaySettings();
        HandleWindowKeys();
        FeedInput();
        Player?.BeforeFrame();
        long work = Stopwatch.GetTimestamp();
        Runtime.RunFrame(dt);
        var gameWork = Stopwatch.GetElapsedTime(work);
        _recorder?.AfterFrame();
        // The first frame, screenshots, scripted play and drawing handed through are always drawn.
        DrawOrRest(mustDraw: _prefetching || screenshot != null || DrawThrough != null || Player != null);
        if (_prefetching) StopPrefetching();
        if (screenshot != null) SaveScreenshot(screenshot);
        ScriptScreenshot();
        work = Stopwatch.GetTimestamp();
        Runtime.EndFrame();
        LastGameWork = gameWork + Stopwatch.GetElapsedTime(work);
    }

    /// <summary>The last frame's game work: its updates, physics and after-frame work, and the scene load it applied; not its drawing.</summary>
    public TimeSpan LastGameWork { get; private set; }

    private bool _prefetching = true;

    private void StopPrefetching()
    {
        _prefetching = false;
        Runtime.Assets.SpriteLoaded -= _draw.Textures.Prefetch;
        _draw.Textures.DropPrefetched();
    }

    private void Draw()
    {
        _list.Gather(Runtime);
        var size = new Vector2(GetScreenWidth(), GetScreenHeight());
        var camera = _list.Camera;
        var view = camera?.ViewFor(size) ?? CameraView.Default(size);
        if (Rests) _lastSignature = _signedFrame == Frame ? _frameSignature : Signature();
        BeginDrawing();
        ClearBackground(WindowDraw.ToRaylib(camera?.backgroundColor ?? Color.Black));
        _draw.BeginFrame(size);
        var (screen, world) = DrawThrough?.Invoke(_draw, _draw) ?? (_draw, _draw);
        DrawGathered(world, screen, view);
        _draw.EndFrame();
        EndDrawing();
    }

    private void DrawGathered(IDrawWorld world, IDraw2D screen, CameraView view)
    {
        foreach (var r in _list.World)
        {
            try { r.DrawWorld(world, view); }
            catch (Exception e) { DrawFailed(r, e); }
        }
        foreach (var s in _list.Screen)
        {
            try { s.DrawScreen(screen); }
            catch (Exception e) { DrawFailed(s, e); }
        }
    }

    // One broken drawable must not take the window down; it is reported once and skipped.
    private void DrawFailed(object drawable, Exception e)
    {
        if (_failed.Add(drawable)) Debug.LogError($"Drawing {drawable} failed: {e}");
    }

    // A missing or broken icon file leaves the system's default icon, with a warning.
    private static bool IsRegularImage(string file)
    {
        try
        {
            using (RegularFile.OpenRead(file, FileKind.Image)) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static (Raylib_cs.Image[] Images, List<string> Missing) LoadIcons(IReadOnlyList<string> files)
    {
        var images = new List<Raylib_cs.Image>();
        var missing = new List<string>();
        foreach (var f in files)
        {
            // The native loader would wait on a pipe put in the icon's place: only a regular file goes to it.
            var image = IsRegularImage(f) ? LoadImage(f) : default;
            if (IsImageValid(image)) images.Add(image);
            else missing.Add(f);
        }
        return (images.ToArray(), missing);
    }

    private static unsafe void SetIcons((Raylib_cs.Image[] Images, List<string> Missing) icons)
    {
        var (array, missing) = icons;
        if (missing.Count > 0) Debug.LogWarning($"The window icon could not be loaded from {string.Join(", ", missing)}.");
        if (array.Length == 0) return;
        fixed (Raylib_cs.Image* first = array) SetWindowIcons(first, array.Length);
        UnloadIcons(array);
    }

    private static void UnloadIcons(Raylib_cs.Image[] images)
    {
        foreach (var image in images) UnloadImage(image);
    }

    internal static void SaveScreenshot(string path)
    {
        // Read after the end of drawing: before it, the batch has not reached the screen yet.
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = LoadImageFromScreen();
        bool ok = WritePng(image, full);
        UnloadImage(image);
        if (ok) Debug.Log($"Screenshot written to {full}.");
        else Debug.LogError($"The screenshot could not be written to {full}.");
    }

    // The screen's pixels come back as 8-bit RGBA rows, top row first.
    private static unsafe bool WritePng(Raylib_cs.Image image, string path)
    {
        if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8) return ExportImage(image, path);
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            ScreenshotPng.Write(file, image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // The sound device's mixer runs on a thread of its own: it is stopped here, on the main
        // thread and before the window, so nothing is left playing while the process tears down
        // the native libraries under it.
        Runtime.Audio.Dispose();
        _recorder?.Dispose();
        _draw.Dispose();
        _presses?.Dispose();
        CloseWindow();
    }
}

/// <summary>No desktop window can be opened here (no display, no graphics driver).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
