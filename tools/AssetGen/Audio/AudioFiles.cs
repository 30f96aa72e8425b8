using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tumbleroll.AssetGen.Audio;

/// <summary>Turns float samples into the shipped files: 16-bit mono WAV, and QOA through raylib's encoder.</summary>
public static class AudioFiles
{
    public static short[] ToPcm16(float[] x)
    {
        var s = new short[x.Length];
        for (int i = 0; i < x.Length; i++) s[i] = (short)Math.Clamp((int)MathF.Round(x[i] * 32767f), -32767, 32767);
        return s;
    }

    /// <summary>A canonical 44-byte-header WAV, which is what the game's asset store reads lengths from.</summary>
    public static byte[] Wav(float[] x, int rate)
    {
        var pcm = ToPcm16(x);
        var b = new byte[44 + pcm.Length * 2];
        void Tag(int at, string t) { for (int i = 0; i < 4; i++) b[at + i] = (byte)t[i]; }
        Tag(0, "RIFF");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + pcm.Length * 2);
        Tag(8, "WAVE");
        Tag(12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Tag(36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), pcm.Length * 2);
        MemoryMarshal.AsBytes(pcm.AsSpan()).CopyTo(b.AsSpan(44));
        return b;
    }

    /// <summary>Writes a QOA file (about 3.2 bits a sample), which raylib streams as music.</summary>
    public static unsafe void Qoa(float[] x, int rate, string path)
    {
        var pcm = ToPcm16(x);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)rate, SampleSize = 16, Channels = 1, Data = p };
            if (!Raylib.ExportWave(wave, path)) throw new IOException($"raylib could not write '{path}'.");
        }
    }
}
