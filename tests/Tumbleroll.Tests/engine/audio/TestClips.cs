using System.Buffers.Binary;

namespace Tumbleroll.Tests.Engine.Audio;

/// <summary>Small clips made at run time: a sine tone as 16-bit PCM WAV, and bare headers of the other formats.</summary>
public static class TestClips
{
    /// <summary>A mono 16-bit WAV tone; an extra chunk before the samples when asked (as some writers add).</summary>
    public static byte[] Tone(float seconds, float frequency = 440f, int rate = 8000, float amplitude = 0.5f, bool extraChunk = false)
    {
        int samples = (int)(seconds * rate);
        var extra = extraChunk ? "LIST\x0004\0\0\0INFO"u8.ToArray() : [];
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + extra.Length + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(extra);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (int i = 0; i < samples; i++)
            w.Write((short)(amplitude * short.MaxValue * MathF.Sin(2 * MathF.PI * frequency * i / rate)));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>The start of a QOA file: samples per channel, then the first frame's channels and rate.</summary>
    public static byte[] QoaHeader(uint samples, int channels, int rate)
    {
        var b = new byte[16];
        "qoaf"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), samples);
        b[8] = (byte)channels;
        b[9] = (byte)(rate >> 16);
        b[10] = (byte)(rate >> 8);
        b[11] = (byte)rate;
        return b;
    }

    /// <summary>An Ogg Vorbis identification page, a filler, and a last page at the given granule position.</summary>
    public static byte[] OggVorbis(int rate, long lastGranule)
    {
        using var ms = new MemoryStream();
        ms.Write(Page(0, "\u0001vorbis"u8.ToArray().Concat(new byte[23]).ToArray(), rate));
        ms.Write(new byte[300]);
        ms.Write(Page(lastGranule, new byte[10], null));
        return ms.ToArray();
    }

    private static byte[] Page(long granule, byte[] packet, int? rate)
    {
        if (rate is { } r) BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(12), r);
        var b = new byte[27 + 1 + packet.Length];
        "OggS"u8.CopyTo(b);
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(6), granule);
        b[26] = 1;
        b[27] = (byte)packet.Length;
        packet.CopyTo(b, 28);
        return b;
    }
}
