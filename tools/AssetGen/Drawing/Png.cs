/*
 * Encodes raw RGBA bytes, four per pixel and row by row, as a PNG byte array. Encode writes the
 * signature and then the header, data and end chunks in that order. The pixel data passes through
 * Filter, which picks a predictor for each row, and then Compress, while Chunk frames each part
 * with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tumbleroll.AssetGen.Drawing;

/// <summary>A plain PNG writer (8-bit RGBA), with per-row filters chosen to keep files small.</summary>
public static class Png
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        // Colour type 6 is RGB with alpha; the three bytes left at zero select deflate, the
        // standard filter set and no interlacing.
        ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", Compress(Filter(width, height, rgba)));
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    public static byte[] Encode(Canvas c) => Encode(c.Width, c.Height, c.ToRgba8());

    private static byte[] Filter(int width, int height, byte[] rgba)
    {
        int stride = width * 4;
        // Each row gains one leading byte that tells the decoder which filter was used.
        var outp = new byte[(stride + 1) * height];
        var trial = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            long bestScore = long.MaxValue;
            int bestType = 0;
            for (int type = 0; type < 5; type++)
            {
                long score = 0;
                for (int x = 0; x < stride; x++)
                {
                    int cur = rgba[y * stride + x];
                    // Neighbours are the same channel one pixel left, above and above-left, read
                    // from unfiltered bytes; those outside the image count as 0.
                    int a = x >= 4 ? rgba[y * stride + x - 4] : 0;
                    int b = y > 0 ? rgba[(y - 1) * stride + x] : 0;
                    int c = x >= 4 && y > 0 ? rgba[(y - 1) * stride + x - 4] : 0;
                    int pred = type switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => Paeth(a, b, c) };
                    // The difference wraps modulo 256: 3 predicted as 5 stores 254, and the score
                    // below counts that as 2, its size as a signed byte.
                    byte v = (byte)(cur - pred);
                    trial[x] = v;
                    score += v < 128 ? v : 256 - v;
                }
                if (score < bestScore)
                {
                    bestScore = score;
                    bestType = type;
                    // The next type overwrites trial, so the winner must be copied out.
                    Array.Copy(trial, best, stride);
                }
            }
            outp[y * (stride + 1)] = (byte)bestType;
            Array.Copy(best, 0, outp, y * (stride + 1) + 1, stride);
        }
        return outp;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties must resolve in the order a, b, c, as the format demands, or decoders rebuild
        // different pixels.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Compress(byte[] data)
    {
        using var ms = new MemoryStream();
        // Disposing the stream flushes the last block and checksum, so it must happen before
        // ToArray; leaveOpen keeps ms usable.
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(data);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var head = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        // The checksum covers type and data but not the length.
        foreach (var b in head) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc ^ 0xFFFFFFFF);
        s.Write(len);
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
