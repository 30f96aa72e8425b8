using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// Writes a frame's pixels (8-bit RGBA rows, top row first) as a PNG. The native exporter tries
/// every row filter at its slowest deflate and took about 90 ms for a 1280x720 frame; each row
/// here is filtered against the one above and deflated at the fastest level, a few milliseconds,
/// for a file a little larger. Any PNG reader reads it.
/// </summary>
internal static class ScreenshotPng
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private const byte FilterNone = 0, FilterUp = 2;

    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        int stride = checked(width * 4);
        if (rgba.Length != checked(stride * height))
            throw new ArgumentException($"{rgba.Length} bytes of pixels for a {width}x{height} picture, which needs {stride * height}", nameof(rgba));
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGBA
        // header[10..13]: deflate, adaptive filtering, no interlace
        WriteChunk(output, "IHDR"u8, header);

        var data = new MemoryStream(stride * height / 4);
        using (var deflate = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                var current = rgba.Slice(y * stride, stride);
                if (y == 0)
                {
                    row[0] = FilterNone;
                    current.CopyTo(row.AsSpan(1));
                }
                else
                {
                    row[0] = FilterUp;
                    Difference(current, rgba.Slice((y - 1) * stride, stride), row.AsSpan(1));
                }
                deflate.Write(row);
            }
        }
        WriteChunk(output, "IDAT"u8, data.GetBuffer().AsSpan(0, (int)data.Length));
        WriteChunk(output, "IEND"u8, []);
    }

    // Each byte less the one above it, wrapping, as the "up" filter wants.
    private static void Difference(ReadOnlySpan<byte> current, ReadOnlySpan<byte> above, Span<byte> into)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            for (; i <= current.Length - Vector<byte>.Count; i += Vector<byte>.Count)
                (new Vector<byte>(current[i..]) - new Vector<byte>(above[i..])).CopyTo(into[i..]);
        }
        for (; i < current.Length; i++) into[i] = (byte)(current[i] - above[i]);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc.Of(type, data));
        output.Write(word);
    }

    /// <summary>The chunk checksum PNG uses (the CRC-32 of zip and zlib's reflected polynomial).</summary>
    private static class Crc
    {
        private static readonly uint[] Table = Build();

        private static uint[] Build()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }

        public static uint Of(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data) => ~Add(Add(uint.MaxValue, type), data);

        private static uint Add(uint crc, ReadOnlySpan<byte> bytes)
        {
            foreach (byte b in bytes) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
