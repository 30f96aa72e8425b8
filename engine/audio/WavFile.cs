using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Tumbleroll.Engine;

/// <summary>
/// Writes mono 16-bit PCM WAV with the canonical 44-byte header, the form the game's sounds ship
/// in and <see cref="AudioFileInfo"/> reads lengths from. Samples run from -1 to 1; beyond that
/// they are clipped.
/// </summary>
public static class WavFile
{
    public const int HeaderBytes = 44;

    /// <summary>Samples from -1 to 1 as 16-bit values, rounded, clipped symmetrically at ±32767.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32767, 32767);
        return pcm;
    }

    public static byte[] Encode(ReadOnlySpan<float> samples, int rate) => Encode(ToPcm16(samples), rate);

    public static byte[] Encode(ReadOnlySpan<short> pcm, int rate)
    {
        var b = new byte[HeaderBytes + pcm.Length * 2];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + pcm.Length * 2);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);        // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);        // mono
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), pcm.Length * 2);
        MemoryMarshal.AsBytes(pcm).CopyTo(b.AsSpan(HeaderBytes));
        return b;
    }
}
