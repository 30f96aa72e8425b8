using Raylib_cs;
using Tumbleroll.Engine;

namespace Tumbleroll.AssetGen.Audio;

/// <summary>
/// Turns float samples into the shipped files: 16-bit mono WAV through the engine's writer (the
/// form its reader expects), and QOA through raylib's encoder.
/// </summary>
public static class AudioFiles
{
    public static byte[] Wav(float[] x, int rate) => WavFile.Encode(x, rate);

    /// <summary>Writes a QOA file (about 3.2 bits a sample), which raylib streams as music.</summary>
    public static unsafe void Qoa(float[] x, int rate, string path)
    {
        var pcm = WavFile.ToPcm16(x);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)rate, SampleSize = 16, Channels = 1, Data = p };
            if (!Raylib.ExportWave(wave, path)) throw new IOException($"raylib could not write '{path}'.");
        }
    }
}
