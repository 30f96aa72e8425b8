using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumbleroll.Engine;

/// <summary>
/// A font atlas kept as one byte a pixel, its glyphs' coverage, where the native atlas keeps two
/// (a white that never changes beside the coverage): half the megabytes of each font, on the CPU
/// while it is made and on the graphics card after. The texture is told to read as white with the
/// coverage for alpha, so text draws exactly as before. Where the graphics library cannot be
/// reached to say so, the atlas stays as the native loader made it.
/// </summary>
internal static class CoverageAtlas
{
    private static readonly Lazy<bool> Available = new(FindLibrary);

    /// <summary>Whether atlases may be made single-channel here: true once the graphics library's texture calls are found.</summary>
    public static bool IsAvailable => Available.Value;

    /// <summary>The coverage of a gray-and-alpha atlas, as a one-byte-a-pixel picture; the given one is freed.</summary>
    public static unsafe Raylib_cs.Image FromGrayAlpha(Raylib_cs.Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1 || atlas.Data == null) return atlas;
        int pixels = atlas.Width * atlas.Height;
        var coverage = (byte*)MemAlloc((uint)pixels);
        var source = (byte*)atlas.Data;
        for (int i = 0; i < pixels; i++) coverage[i] = source[2 * i + 1];
        var result = new Raylib_cs.Image { Data = coverage, Width = atlas.Width, Height = atlas.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        UnloadImage(atlas);
        return result;
    }

    /// <summary>Makes a single-channel atlas's texture read as white with its coverage for alpha; needs the window's context.</summary>
    public static void ReadAsAlpha(Texture2D texture)
    {
        if (texture.Format != PixelFormat.UncompressedGrayscale) return;
        BindTexture(Texture2DTarget, texture.Id);
        TexParameter(Texture2DTarget, SwizzleR, One);
        TexParameter(Texture2DTarget, SwizzleG, One);
        TexParameter(Texture2DTarget, SwizzleB, One);
        TexParameter(Texture2DTarget, SwizzleA, Red);
        BindTexture(Texture2DTarget, 0);
    }

    private const int Texture2DTarget = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45, One = 1, Red = 0x1903;

    // The calls are resolved by hand, so a system without the library, or with it under another
    // name, keeps the two-channel atlases rather than failing.
    private static bool FindLibrary()
    {
        string? name = OperatingSystem.IsLinux() ? "libGL.so.1" : OperatingSystem.IsWindows() ? "opengl32.dll" : null;
        if (name == null || !NativeLibrary.TryLoad(name, out var library)) return false;
        if (!NativeLibrary.TryGetExport(library, "glBindTexture", out var bind) || !NativeLibrary.TryGetExport(library, "glTexParameteri", out var parameter)) return false;
        (_bind, _parameter) = (bind, parameter);
        return true;
    }

    private static nint _bind, _parameter;

    private static unsafe void BindTexture(int target, uint texture) =>
        ((delegate* unmanaged<int, uint, void>)_bind)(target, texture);

    private static unsafe void TexParameter(int target, int name, int value) =>
        ((delegate* unmanaged<int, int, int, void>)_parameter)(target, name, value);
}
