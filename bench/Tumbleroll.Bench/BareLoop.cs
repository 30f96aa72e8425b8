/*
 * Draws a BenchScene's sprites and labels with direct Raylib calls, as a yardstick for the
 * engine's own drawing. The constructor reads each sprite's placement once, turns it to Raylib's
 * downward y axis and sorts it; Frame then walks that list under a turning camera and draws the
 * labels on top. Textures and fonts live on the graphics card, so the Raylib window must be open
 * from construction until Dispose.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tumbleroll.Engine;
using static Raylib_cs.Raylib;
using Color = Raylib_cs.Color;

namespace Tumbleroll.Bench;

/// <summary>
/// The baseline: the same sprites and texts drawn straight with Raylib, the world placed by
/// Raylib's own 2D camera, nothing gathered, sorted or checked.
/// </summary>
internal sealed class BareLoop : IDisposable
{
    private readonly Texture2D[] _textures;
    /// <summary>
    /// Size is the world size times 100, which Frame divides out again: 0.64 units are kept as 64.
    /// At stays in world units.
    /// </summary>
    private readonly (int Texture, Vector2 At, float Size, float Turn, float Z)[] _sprites;
    private readonly BenchScene _scene;
    private readonly Font _regular, _bold;
    private float _turn;

    public BareLoop(BenchScene scene, string[] textureFiles)
    {
        _scene = scene;
        // Filtered as the host filters them, so only the host's own work differs.
        _textures = textureFiles.Select(f => { var t = LoadTexture(f); SetTextureFilter(t, TextureFilter.Bilinear); return t; }).ToArray();
        // Flipping y also reverses the sense of rotation, hence the negated angle. The sprites'
        // paths must equal those in textureFiles, as IndexOf gives -1 for one it cannot find.
        // Larger z is drawn first, so decorations at 400 end up behind tiles at 0.
        _sprites = scene.Renderers
            .Select(r => (Array.IndexOf(textureFiles, r.sprite!.FilePath), new Vector2(r.Transform.Position.X, -r.Transform.Position.Y), r.size.X * 100f, -r.Transform.Rotation.AngleZ(), r.Transform.Position.Z))
            .OrderByDescending(s => s.Item5)
            .ToArray();
        // Code points 32 to 126 and 160 to 383, plus the dash and the star used in the label
        // texts.
        var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 224)).Concat([0x2014, 0x2605]).ToArray();
        _regular = LoadFontEx(FontFile("DejaVu Sans"), 64, codepoints, codepoints.Length);
        _bold = LoadFontEx(FontFile("DejaVu Sans:bold"), 64, codepoints, codepoints.Length);
        // Font and Texture2D are structs, so the copy with its new mipmap count has to be stored
        // back.
        _regular.Texture = Smooth(_regular.Texture);
        _bold.Texture = Smooth(_bold.Texture);
    }

    public void Frame()
    {
        // A fixed step per call, the same as BenchSpin's, so the turn depends on the frame count
        // and not on speed.
        _turn += 0.3f;
        var camera = new Camera2D(new Vector2(GetScreenWidth() / 2f, GetScreenHeight() / 2f), Vector2.Zero, _turn, 100f);
        BeginDrawing();
        ClearBackground(new Color((byte)25, (byte)30, (byte)46, (byte)255));
        BeginMode2D(camera);
        foreach (var s in _sprites)
        {
            var tex = _textures[s.Texture];
            float size = s.Size / 100f;
            // The origin at half the size makes At the sprite's centre and the point it turns
            // about.
            DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(s.At.X, s.At.Y, size, size), new Vector2(size / 2f), s.Turn, new Color((byte)255, (byte)242, (byte)230, (byte)255));
        }
        EndMode2D();
        var labels = _scene.Labels;
        for (int i = 0; i < labels.Texts.Length; i++)
            DrawTextEx(i % 5 == 0 ? _bold : _regular, labels.Texts[i], labels.Positions[i], 24f, 0f, Color.White);
        EndDrawing();
    }

    private static Texture2D Smooth(Texture2D t)
    {
        GenTextureMipmaps(ref t);
        SetTextureFilter(t, TextureFilter.Trilinear);
        return t;
    }

    private static string FontFile(string pattern)
    {
        var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern]) { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        // Read to the end before waiting, so the child cannot block on a full pipe.
        var file = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return file;
    }

    public void Dispose()
    {
        foreach (var t in _textures) UnloadTexture(t);
        UnloadFont(_regular);
        UnloadFont(_bold);
    }
}
