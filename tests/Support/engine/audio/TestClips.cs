using System.Buffers.Binary;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Audio;

/// <summary>Small clips made at run time: a sine tone as 16-bit PCM WAV, and bare headers of the other formats.</summary>
public static class TestClips
{
    /// <summary>A mono 16-bit WAV tone; an extra chunk before the samples when asked (as some writers add).</summary>
    public static byte[] Tone(float seconds, float frequency = 440f, int rate = 8000, float amplitude = 0.5f, bool extraChunk = false)
    {
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = amplitude * MathF.Sin(2 * MathF.PI * frequency * i / rate);
        var wav = WavFile.Encode(samples, rate);
        if (!extraChunk) return wav;
        // An empty INFO list between the format and the samples, the RIFF size grown to match.
        var extra = "LIST\x0004\0\0\0INFO"u8;
        var tagged = new byte[wav.Length + extra.Length];
        wav.AsSpan(0, 36).CopyTo(tagged);
        extra.CopyTo(tagged.AsSpan(36));
        wav.AsSpan(36).CopyTo(tagged.AsSpan(36 + extra.Length));
        BinaryPrimitives.WriteInt32LittleEndian(tagged.AsSpan(4), tagged.Length - 8);
        return tagged;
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
