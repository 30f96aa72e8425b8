using Raylib_cs;
using Tumbleroll.Engine;
using static Raylib_cs.Raylib;

namespace Tumbleroll.Tests.Engine.Hosts;

/// <summary>The screenshot's own PNG writer, read back by the native image loader pixel for pixel.</summary>
public sealed class ScreenshotPngTests
{
    // Widths around the vector width, so the rows' tails are filtered too; one row alone; a
    // frame-sized picture whose rows differ from the ones above.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 5)]
    [InlineData(33, 1)]
    [InlineData(97, 41)]
    [InlineData(1280, 720)]
    public void A_written_picture_reads_back_exactly(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        // Noise (a fixed generator) after flat runs, as a real frame has both.
        uint state = (uint)(width * 31 + height);
        for (int i = 0; i < pixels.Length; i++)
        {
            state = state * 1664525 + 1013904223;
            pixels[i] = i < pixels.Length / 3 ? (byte)(i / 4 % 7) : (byte)(state >> 24);
        }
        var file = Path.Combine(Path.GetTempPath(), $"tumbleroll-png-{Guid.NewGuid():N}.png");
        try
        {
            using (var stream = File.Create(file)) ScreenshotPng.Write(stream, width, height, pixels);
            var image = LoadImage(file);
            try
            {
                Assert.Equal((width, height), (image.Width, image.Height));
                ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                unsafe { Assert.Equal(pixels, new ReadOnlySpan<byte>(image.Data, pixels.Length).ToArray()); }
            }
            finally { UnloadImage(image); }
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Pixels_that_do_not_fill_the_picture_are_refused_with_the_sizes()
    {
        var e = Assert.Throws<ArgumentException>(() => ScreenshotPng.Write(Stream.Null, 4, 3, new byte[40]));
        Assert.Contains("4x3", e.Message);
        Assert.Contains("48", e.Message);
    }
}
