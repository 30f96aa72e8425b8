/*
 * Turns drawing calls into Raylib and Rlgl calls, converting colours and rectangles on the way.
 * BeginFrame records the screen size and empties the clip stack, the drawing methods run next, and
 * EndFrame switches off clipping that is still on. Raylib holds a single scissor rectangle, so
 * nesting lives here: PushClip stores each clip already cut to the one around it, and PopClip puts
 * the enclosing one back. Sprites and ribbons get their textures from the shared texture cache.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tumbleroll.Engine;

/// <summary>
/// Drawing for the window: the screen-space calls of the user interface and the world calls of
/// the renderers, on Raylib. Nothing here allocates in a steady frame: textures are cached on
/// their sprites and text is encoded into a reused buffer.
/// </summary>
internal sealed partial class WindowDraw : IDraw2D, IDrawWorld, IDisposable
{
    private const int RlQuads = 0x0007;

    private readonly WindowTextures _textures;
    private readonly WindowFonts _fonts;
    /// <summary>
    /// Only the first _clipDepth entries are live. Each lies within the one before it, so the
    /// topmost alone is the clip in force.
    /// </summary>
    private readonly RectF[] _clips = new RectF[32];
    private int _clipDepth;

    public WindowDraw(WindowFonts fonts, WindowTextures textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    public WindowTextures Textures => _textures;

    public Vector2 ScreenSize { get; private set; }

    public void BeginFrame(Vector2 screenSize)
    {
        ScreenSize = screenSize;
        _clipDepth = 0;
    }

    /// <summary>Closes clips a drawable left open, so the next frame starts unclipped.</summary>
    public void EndFrame()
    {
        // One call is enough however many clips are open, because Raylib does not nest scissor
        // modes.
        if (_clipDepth > 0) EndScissorMode();
        _clipDepth = 0;
    }

    public static RlColor ToRaylib(Color c) => new(B(c.R), B(c.G), B(c.B), B(c.A));

    /// <summary>
    /// Adding 0.5 makes the cast round to nearest: 0.5 gives 127.5 + 0.5 = 128, and 1 gives 255.5,
    /// cut to 255. Clamping first keeps the result within a byte.
    /// </summary>
    private static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private static Rectangle Rl(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    // ---- shapes ----

    public void Rect(RectF rect, Color color, float cornerRadius = 0f)
    {
        if (cornerRadius > 0f) DrawRectangleRounded(Rl(rect), Roundness(rect, cornerRadius), Segments(cornerRadius), ToRaylib(color));
        else DrawRectangleRec(Rl(rect), ToRaylib(color));
    }

    public void RectOutline(RectF rect, Color color, float thickness, float cornerRadius = 0f)
    {
        if (cornerRadius > 0f) DrawRectangleRoundedLinesEx(Rl(rect), Roundness(rect, cornerRadius), Segments(cornerRadius), thickness, ToRaylib(color));
        else DrawRectangleLinesEx(Rl(rect), thickness, ToRaylib(color));
    }

    public void Circle(Vector2 center, float radius, Color color) => DrawCircleV(center, radius, ToRaylib(color));

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => DrawLineEx(from, to, thickness, ToRaylib(color));

    // Raylib's roundness is the corner radius relative to half the shorter side.
    private static float Roundness(RectF r, float radius)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        // A radius of 10 on a 100 by 40 rectangle gives 20 / 40 = 0.5. An empty rectangle returns
        // 0 before the division.
        return shorter <= 0f ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
    }

    /// <summary>
    /// Larger corners get more segments: a radius of 8 gives 4, 20 gives 10, and 32 or more stays
    /// at 16.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2f), 4, 16);

    // ---- clipping ----

    public void PushClip(RectF rect)
    {
        if (_clipDepth > 0)
        {
            var outer = _clips[_clipDepth - 1];
            float x = MathF.Max(rect.X, outer.X), y = MathF.Max(rect.Y, outer.Y);
            // Right and bottom are the nearer edges of the two. With an outer clip from 0 to 100,
            // a clip from 80 to 150 becomes 80 with width 20; rectangles that do not meet get size
            // 0 instead of a negative one.
            rect = new RectF(x, y, MathF.Max(0f, MathF.Min(rect.Right, outer.Right) - x), MathF.Max(0f, MathF.Min(rect.Bottom, outer.Bottom) - y));
        }
        // Checked before anything is stored, so the stack and the scissor stay as they were when
        // this throws.
        if (_clipDepth == _clips.Length) throw new InvalidOperationException("Clips are nested too deeply (a PopClip is missing?).");
        _clips[_clipDepth++] = rect;
        Scissor(rect);
    }

    public void PopClip()
    {
        // A pop without a matching push does nothing.
        if (_clipDepth == 0) return;
        _clipDepth--;
        if (_clipDepth == 0) EndScissorMode();
        else Scissor(_clips[_clipDepth - 1]);
    }

    private static void Scissor(RectF r) =>
        BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

    // ---- world ----

    public void RibbonSegment(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, Color colorA, Color colorB, Sprite? texture, float uA, float uB)
    {
        // Raylib's default texture is a white pixel, so an untextured ribbon shows just its vertex
        // colours.
        uint id = texture != null ? _textures.Get(texture).Id : Rlgl.GetTextureIdDefault();
        var ca = ToRaylib(colorA);
        var cb = ToRaylib(colorB);
        Rlgl.SetTexture(id);
        Rlgl.Begin(RlQuads);
        // Raylib culls back faces: wind each piece the way its own rectangles are wound.
        if (Cross(a1 - a0, b1 - a0) < 0f)
        {
            Vertex(a0, ca, uA, 0f); Vertex(a1, ca, uA, 1f); Vertex(b1, cb, uB, 1f); Vertex(b0, cb, uB, 0f);
        }
        else
        {
            Vertex(a0, ca, uA, 0f); Vertex(b0, cb, uB, 0f); Vertex(b1, cb, uB, 1f); Vertex(a1, ca, uA, 1f);
        }
        Rlgl.End();
        // Unbinds the ribbon's texture so it does not carry over to later drawing.
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The sign tells the turn from a to b. With y downwards, a0 (0,0), a1 (0,10) and b1 (20,10)
    /// give 0 * 10 - 10 * 20 = -200, so the corners go in as a0, a1, b1, b0.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static void Vertex(Vector2 p, RlColor c, float u, float v)
    {
        // Colour and texture coordinate must be set before the position, since Vertex2f emits the
        // vertex with the current values.
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void Dispose()
    {
        // Both were passed in through the constructor but are released here, so the caller must
        // not go on using them.
        _textures.Dispose();
        _fonts.Dispose();
    }
}
