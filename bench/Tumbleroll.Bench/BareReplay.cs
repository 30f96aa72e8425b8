/*
 * Replays the frames of a RideRecording as plain Raylib calls. The constructor loads the recorded
 * textures, two fonts and pinned copies of nothing but handles to the texts; Frame then goes
 * through one frame's commands in order and makes the call each Kind stands for. Commands name
 * textures, texts and vertices by index, so the arrays built here must keep the recording's order.
 * The window must be open from construction until Dispose, which releases handles, textures and
 * fonts.
 */
using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Kind = Tumbleroll.Bench.RideRecording.Kind;

namespace Tumbleroll.Bench;

/// <summary>
/// The baseline: a recorded frame's Raylib calls made straight, with textures and fonts loaded
/// and filtered as the window host loads them, and nothing gathered, sorted, laid out or checked.
/// </summary>
internal sealed class BareReplay : IDisposable
{
    /// <summary>
    /// The rlgl drawing mode in which each four vertices form one quad.
    /// </summary>
    private const int RlQuads = 0x0007;
    private readonly RideRecording _recording;
    private readonly Texture2D[] _textures;
    private readonly Font _regular, _bold;
    private readonly System.Runtime.InteropServices.GCHandle[] _pinned;

    public BareReplay(RideRecording recording)
    {
        _recording = recording;
        _textures = recording.TextureFiles.Select(f =>
        {
            // An empty path gets a generated checkerboard, so the entry still fills its slot and
            // later indices stay right.
            var t = f.Length > 0 ? LoadTexture(f) : LoadTextureFromImage(GenImageChecked(64, 64, 16, 16, Color.Magenta, Color.Black));
            SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }).ToArray();
        int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 224),
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713];
        _regular = LoadFont(FontFile("DejaVu Sans"), codepoints);
        _bold = LoadFont(FontFile("DejaVu Sans:bold"), codepoints);
        // Pinning keeps the garbage collector from moving the texts, so Frame can pass their
        // addresses to Raylib without converting or copying. Raylib reads up to a zero byte, so
        // each text has to end with one.
        _pinned = recording.Texts.Select(t => System.Runtime.InteropServices.GCHandle.Alloc(t, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
    }

    public unsafe void Frame(int index)
    {
        BeginDrawing();
        // A view straight into the list's storage; the list must not grow while the frame is
        // drawn.
        var vertices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_recording.Vertices);
        foreach (ref readonly var c in _recording.Frame(index))
        {
            switch (c.Kind)
            {
                case Kind.Clear: ClearBackground(c.Color); break;
                case Kind.Texture: DrawTexturePro(_textures[c.Texture], c.Source, c.Dest, c.Origin, c.Turn, c.Color); break;
                case Kind.Rect: DrawRectangleRec(c.Dest, c.Color); break;
                case Kind.RoundedRect: DrawRectangleRounded(c.Dest, c.Roundness, c.Segments, c.Color); break;
                case Kind.RectLines: DrawRectangleLinesEx(c.Dest, c.Thickness, c.Color); break;
                case Kind.RoundedRectLines: DrawRectangleRoundedLinesEx(c.Dest, c.Roundness, c.Segments, c.Thickness, c.Color); break;
                // Circles reuse fields: Origin holds the centre and Turn the radius.
                case Kind.Circle: DrawCircleV(c.Origin, c.Turn, c.Color); break;
                // Dest holds the start and the offset to the end: position (10, 20) with size (30,
                // 0) draws to (40, 20).
                case Kind.Line: DrawLineEx(c.Dest.Position, c.Dest.Position + c.Dest.Size, c.Thickness, c.Color); break;
                case Kind.Text:
                    DrawTextEx(c.Bold ? _bold : _regular, (sbyte*)_pinned[c.Text].AddrOfPinnedObject(), c.Origin, c.Size, 0f, c.Color);
                    break;
                case Kind.Scissor: BeginScissorMode((int)c.Dest.X, (int)c.Dest.Y, (int)c.Dest.Width, (int)c.Dest.Height); break;
                case Kind.EndScissor: EndScissorMode(); break;
                case Kind.Quads:
                    // A negative index means no texture: rlgl's default one is bound, so the
                    // vertex colours show unchanged.
                    Rlgl.SetTexture(c.Texture >= 0 ? _textures[c.Texture].Id : Rlgl.GetTextureIdDefault());
                    Rlgl.Begin(RlQuads);
                    // First and Count select the command's run in the shared vertex list: 8 and 4
                    // read vertices 8 to 11, one quad.
                    foreach (ref readonly var v in vertices.Slice(c.First, c.Count))
                    {
                        // Colour and texture coordinate come before the position, because rlgl
                        // gives each vertex the values current when Vertex2f is called.
                        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                        Rlgl.Vertex2f(v.At.X, v.At.Y);
                    }
                    Rlgl.End();
                    Rlgl.SetTexture(0);
                    break;
            }
        }
        EndDrawing();
    }

    private static Font LoadFont(string file, int[] codepoints)
    {
        var font = LoadFontEx(file, 64, codepoints, codepoints.Length);
        // Worked on as a local because the mipmap call needs a ref, then stored back so that the
        // font carries the new mipmap count.
        var atlas = font.Texture;
        GenTextureMipmaps(ref atlas);
        SetTextureFilter(atlas, TextureFilter.Trilinear);
        font.Texture = atlas;
        return font;
    }

    private static string FontFile(string pattern)
    {
        using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern]) { RedirectStandardOutput = true })!;
        var file = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return file;
    }

    public void Dispose()
    {
        // A pinned handle holds its object in place until it is freed.
        foreach (var h in _pinned) h.Free();
        foreach (var t in _textures) UnloadTexture(t);
        UnloadFont(_regular);
        UnloadFont(_bold);
    }
}
