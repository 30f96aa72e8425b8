/*
 * Draws and measures text by encoding it into one shared buffer and passing Raylib a pointer to
 * it. Both paths use the same font and spacing, so a measured size matches the drawn text. Each
 * call overwrites the buffer.
 */
using System.Numerics;
using System.Text;
using static Raylib_cs.Raylib;

namespace Tumbleroll.Engine;

internal sealed partial class WindowDraw
{
    private byte[] _utf8 = new byte[256];

    public void Text(string text, Vector2 position, float size, Color color, bool bold = false) =>
        Text(text.AsSpan(), position, size, color, bold);

    public Vector2 MeasureText(string text, float size, bool bold = false) => MeasureText(text.AsSpan(), size, bold);

    public unsafe void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, bool bold = false)
    {
        if (text.IsEmpty || size <= 0f) return;
        var font = _fonts.Get(bold);
        int n = Encode(text);
        fixed (byte* p = _utf8)
            DrawTextEx(font, (sbyte*)p, position, size, _fonts.Spacing(bold, size), ToRaylib(color));
    }

    public unsafe Vector2 MeasureText(ReadOnlySpan<char> text, float size, bool bold = false)
    {
        // Empty text keeps its line height: size 20 gives (0, 20), and a negative size gives (0,
        // 0).
        if (text.IsEmpty || size <= 0f) return new Vector2(0f, MathF.Max(0f, size));
        var font = _fonts.Get(bold);
        Encode(text);
        fixed (byte* p = _utf8)
            return MeasureTextEx(font, (sbyte*)p, size, _fonts.Spacing(bold, size));
    }

    // Raylib wants zero-terminated UTF-8; the buffer only grows, so steady text costs nothing.
    private int Encode(ReadOnlySpan<char> text)
    {
        // Sized for the worst case: 100 chars need 304 bytes with the terminator, so a 256-byte
        // buffer becomes 512.
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < need) _utf8 = new byte[Math.Max(need, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        // Bytes of an earlier, longer text may follow; without this Raylib would read on into
        // them.
        _utf8[n] = 0;
        return n;
    }
}
