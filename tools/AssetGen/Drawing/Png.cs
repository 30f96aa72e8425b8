/*
 * Turns raw RGBA pixels into PNG bytes in memory, with the canvas overload converting its floats
 * to bytes first and the other handing them to raylib.
 */
using Raylib_cs;

namespace Tumbleroll.AssetGen.Drawing;

/// <summary>PNG files (8-bit RGBA) through raylib's image export, the library the game draws with.</summary>
public static class Png
{
    public static unsafe byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width}x{height} RGBA takes {width * height * 4} bytes, not {rgba.Length}.");
        // Pinning keeps the garbage collector from moving the pixels while raylib reads them
        // through a raw pointer.
        fixed (byte* pixels = rgba)
        fixed (byte* type = ".png\0"u8)
        {
            var image = new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            var file = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (file == null || size <= 0) throw new IOException($"raylib could not encode a {width}x{height} PNG.");
            // The bytes are copied out before raylib's own buffer is released.
            try { return new ReadOnlySpan<byte>(file, size).ToArray(); }
            finally { Raylib.MemFree(file); }
        }
    }

    public static byte[] Encode(Canvas c) => Encode(c.Width, c.Height, c.ToRgba8());
}
