/*
 * Drives user interface tests without a window. The scene wraps a TestRuntime, puts a canvas in
 * it, and imitates the player by setting the mouse state and then stepping frames so the game can
 * react. The recorder below takes the place of the screen and keeps texts and filled areas for
 * later checks.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.UI;

/// <summary>A headless game with one canvas, helpers to add elements and to point, click and drag.</summary>
public sealed class UiScene : IDisposable
{
    public UiScene(int width = 1280, int height = 720, string? dataRoot = null)
    {
        Game = new TestRuntime(dataRoot);
        Resize(width, height);
        Canvas = Runtime.CreateObject("Canvas").AddComponent<Canvas>();
    }

    public TestRuntime Game { get; }
    public HeadlessHost Host => Game.Host;
    public GameRuntime Runtime => Game.Runtime;
    public Canvas Canvas { get; }

    /// <summary>
    /// Changes only the size the input reports and steps no frame itself.
    /// </summary>
    public void Resize(int width, int height)
    {
        Runtime.Input.ScreenWidth = width;
        Runtime.Input.ScreenHeight = height;
    }

    /// <summary>An element under the canvas (or a parent), anchored at one point of it.</summary>
    public GameObject Element(string name, Vector2 anchor, Vector2 position, Vector2 size, GameObject? parent = null, Vector2? pivot = null)
    {
        var go = Runtime.CreateObject(name);
        go.Transform.SetParent((parent ?? Canvas.GameObject).Transform, worldPositionStays: false);
        var e = go.AddComponent<UIElement>();
        // Both anchors are the same point, so the element does not stretch with its parent.
        // Without a pivot of its own it hangs by the matching point: anchor (1, 1) also gives
        // pivot (1, 1).
        e.anchorMin = e.anchorMax = anchor;
        e.pivot = pivot ?? anchor;
        e.anchoredPosition = position;
        e.sizeDelta = size;
        return go;
    }

    public static readonly Vector2 Center = new(0.5f, 0.5f);

    public void Step(int frames = 1) => Host.Step(frames);

    public void Pointer(Vector2 at, bool down, int frames = 1)
    {
        Runtime.Input.SetMouse(at, down);
        Step(frames);
    }

    /// <summary>
    /// Press and release fall in separate frames, so a click takes two.
    /// </summary>
    public void Click(Vector2 at)
    {
        Pointer(at, true);
        Pointer(at, false);
    }

    /// <summary>Presses at one point, moves in even steps to another, and lets go there.</summary>
    public void Drag(Vector2 from, Vector2 to, int moves = 4)
    {
        Pointer(from, true);
        // The button stays down throughout. From x = 0 to 100 in 4 moves the pointer visits 25,
        // 50, 75 and 100, and with the press and the release the drag takes 6 frames.
        for (int i = 1; i <= moves; i++) Pointer(Vector2.Lerp(from, to, i / (float)moves), true);
        Pointer(to, false);
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>Screen drawing that only remembers what it was asked to draw; text is 0.5 of its size wide per character.</summary>
public sealed class RecordingDraw : IDraw2D
{
    public readonly List<(string Text, Vector2 Position, float Size, Color Color, bool Bold)> Texts = new();
    public readonly List<(RectF Rect, Color Color)> Rects = new();
    /// <summary>
    /// Clips counts every push and never goes down; OpenClips is back at zero once pushes and pops
    /// balance.
    /// </summary>
    public int Clips;
    public int OpenClips;

    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public void Rect(RectF rect, Color color, float cornerRadius = 0) => Rects.Add((rect, color));
    /// <summary>
    /// Outlines, circles and lines leave no trace, so a test cannot see them here.
    /// </summary>
    public void RectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0) { }
    public void Circle(Vector2 center, float radius, Color color) { }
    public void Line(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void Sprite(Sprite sprite, RectF dest, Color tint, float rotationDegrees = 0) => Rects.Add((dest, tint));
    public void SpriteSliced(Sprite sprite, RectF dest, float borderPixels, Color tint, float borderScale = 1f) => Rects.Add((dest, tint));
    /// <summary>
    /// The whole destination is stored whatever the fill, so a half-filled bar looks the same as a
    /// full one.
    /// </summary>
    public void SpriteFilled(Sprite sprite, RectF dest, Color tint, float fill, FillMethod method) => Rects.Add((dest, tint));
    public void Text(string text, Vector2 position, float size, Color color, bool bold = false) => Texts.Add((text, position, size, color, bold));
    /// <summary>
    /// "Play" at size 20 measures 4 * 20 * 0.5 = 40 wide and 20 high, bold or not.
    /// </summary>
    public Vector2 MeasureText(string text, float size, bool bold = false) => new(text.Length * size * 0.5f, size);

    public void PushClip(RectF rect)
    {
        Clips++;
        OpenClips++;
    }

    public void PopClip() => OpenClips--;

    /// <summary>
    /// Texts are joined in draw order with nothing between them, so "Play" and "Quit" read
    /// "PlayQuit".
    /// </summary>
    public string AllText => string.Concat(Texts.Select(t => t.Text));
}
