/*
 * Builds the test picture that the engine draws and that BareLoop copies from Renderers and
 * Labels. WriteSprites has to run first, into the folder from which Build's asset paths are
 * loaded. Build then creates a camera turned by BenchSpin, a grid of tiles with decorations behind
 * it, and a canvas of labels filled from BenchTexts. Nothing is random, so runs can be compared.
 */
using System.Numerics;
using Tumbleroll.Engine;
using static Raylib_cs.Raylib;
using EColor = Tumbleroll.Engine.Color;

namespace Tumbleroll.Bench;

/// <summary>A maze screen: rows of tiles with decorations, a turning camera and a HUD of labels.</summary>
internal sealed class BenchScene
{
    public const int TextureCount = 6;

    public required Camera Camera { get; init; }
    public required List<SpriteRenderer> Renderers { get; init; }
    public required BenchTexts Labels { get; init; }

    /// <summary>
    /// Returns the paths in index order, the order in which Build numbers its sprites.
    /// </summary>
    public static string[] WriteSprites(string folder)
    {
        Directory.CreateDirectory(folder);
        var files = new string[TextureCount];
        for (int i = 0; i < TextureCount; i++)
        {
            // Starts fully transparent, so the 8-pixel border left around the square makes
            // blending part of the work.
            var image = GenImageColor(128, 128, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)0));
            // The colour shifts with the index and stays within a byte: the last image, i = 5, has
            // red 210 and blue 95.
            ImageDrawRectangle(ref image, 8, 8, 112, 112, new Raylib_cs.Color(60 + 30 * i, 140, 220 - 25 * i, 255));
            ImageDrawCircle(ref image, 64, 64, 20 + 5 * i, new Raylib_cs.Color(255, 255, 255, 200));
            files[i] = Path.Combine(folder, $"tile{i}.png");
            ExportImage(image, files[i]);
            UnloadImage(image);
        }
        return files;
    }

    public static BenchScene Build(GameRuntime runtime)
    {
        var camGo = runtime.CreateObject("Camera");
        var camera = camGo.AddComponent<Camera>();
        camera.orthographicSize = 3.6f;
        camGo.AddComponent<BenchSpin>();

        var sprites = new Sprite[TextureCount];
        for (int i = 0; i < TextureCount; i++) sprites[i] = runtime.Assets.LoadSprite($"Data/Sprites/Bench/tile{i}");
        // Texture and quarter turn both vary along the grid: row 1, column 2 takes texture 9 % 6 =
        // 3 and a turn of 270 degrees. The offsets centre the grid on the origin, from -6.08 to
        // 6.08 across and -3.52 to 3.52 up.
        var renderers = new List<SpriteRenderer>();
        // 20 x 12 maze tiles of 0.64 units cover the screen; 60 decorations sit behind them.
        for (int row = 0; row < 12; row++)
            for (int col = 0; col < 20; col++)
                renderers.Add(Add(runtime, sprites[(row * 7 + col) % TextureCount], new Vector3(-6.08f + col * 0.64f, -3.52f + row * 0.64f, 0f), 0.64f, (row + col) % 4 * 90f));
        // The grid uses 240 sprites and the rest are decorations, so changing WindowBench.Sprites
        // changes only their number. They stand ten to a row: i = 23 is column 3 of row 2, at
        // (-2.1, -0.8).
        for (int i = 0; i < WindowBench.Sprites - 240; i++)
            renderers.Add(Add(runtime, sprites[i % TextureCount], new Vector3(-6f + i % 10 * 1.3f, -3f + i / 10 * 1.1f, 400f), 0.9f, i * 17f));

        // The HUD is the game's own: a canvas of labels, laid out and drawn as in a level.
        var texts = new BenchTexts();
        var canvas = runtime.CreateObject("Hud").AddComponent<Canvas>();
        for (int i = 0; i < texts.Texts.Length; i++)
        {
            var go = runtime.CreateObject("Label" + i);
            go.Transform.SetParent(canvas.Transform, worldPositionStays: false);
            var e = go.AddComponent<UIElement>();
            // Anchored by the top-left corner. Positions count downward from there while the
            // canvas counts upward, hence the negated y below.
            e.anchorMin = e.anchorMax = e.pivot = new Vector2(0f, 1f);
            e.anchoredPosition = new Vector2(texts.Positions[i].X, -texts.Positions[i].Y);
            e.sizeDelta = new Vector2(300f, 40f);
            var label = go.AddComponent<Label>();
            label.text = texts.Texts[i];
            label.fontSize = 24f;
            label.color = EColor.White;
            // BareLoop picks its bold texts by the same test on the index; the two must stay alike
            // for a fair comparison.
            label.bold = i % 5 == 0;
            label.alignment = TextAnchor.UpperLeft;
            label.wrap = false;
        }
        return new BenchScene { Camera = camera, Renderers = renderers, Labels = texts };
    }

    private static SpriteRenderer Add(GameRuntime runtime, Sprite sprite, Vector3 at, float size, float turn)
    {
        var go = runtime.CreateObject("Sprite", at);
        go.Transform.Rotation = Euler.AboutZ(turn);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.size = new Vector2(size, size);
        // The same tint as the bytes 255, 242, 230 in BareLoop.
        r.color = new EColor(1f, 0.95f, 0.9f);
        return r;
    }
}

/// <summary>Turns the camera a little every frame, as a player steering the world does.</summary>
internal sealed class BenchSpin : Component
{
    /// <summary>
    /// A fixed angle per update, not scaled by elapsed time, so frame n shows the same view at any
    /// speed.
    /// </summary>
    protected override void Update() => Transform.Rotation *= Euler.AboutZ(0.3f);
}

/// <summary>Forty HUD texts, some bold, and where they stand (screen pixels from the top-left).</summary>
internal sealed class BenchTexts
{
    /// <summary>
    /// Both arrays share one index: Texts[i] stands at Positions[i].
    /// </summary>
    public readonly string[] Texts = new string[WindowBench.Labels];
    public readonly Vector2[] Positions = new Vector2[WindowBench.Labels];

    public BenchTexts()
    {
        for (int i = 0; i < Texts.Length; i++)
        {
            // Each third text holds accented letters, a dash and a star, so glyphs beyond ASCII
            // are drawn too. For i = 7 the text is "Level 8  Time 00:07.49".
            Texts[i] = i % 3 == 0 ? $"Niveau {i + 1} — étoiles ★ {i % 4}" : $"Level {i + 1}  Time 00:{i:00}.{i * 7 % 100:00}";
            // Four columns 310 pixels apart, rows 68 apart: i = 7 is column 3 of row 1, at (950,
            // 88).
            Positions[i] = new Vector2(20 + i % 4 * 310, 20 + i / 4 * 68);
        }
    }
}
