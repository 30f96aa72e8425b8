/*
 * Checks that AudioFileInfo.TryReadLength gets a clip's seconds from its file. Two tables of
 * bytes, readable and unreadable, are written to a temporary folder and read back by name, and one
 * more test lets raylib write the QOA file. The test framework makes a new instance for each case,
 * so each works in a folder of its own.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Audio;

public sealed class AudioFileInfoTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-clips-{Guid.NewGuid():N}");

    public AudioFileInfoTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The stereo case has 44100 * 3 samples at 44100 a second and must give 3 s: the count is not
    /// divided by the two channels.
    /// </summary>
    public static TheoryData<string, byte[], float> Readable => new()
    {
        { "plain.wav", TestClips.Tone(1.5f), 1.5f },
        // Writers put their own chunks between the format and the samples.
        { "tagged.wav", TestClips.Tone(0.25f, extraChunk: true), 0.25f },
        { "stereo.qoa", TestClips.QoaHeader(44100 * 3, 2, 44100), 3f },
        { "music.ogg", TestClips.OggVorbis(22050, 22050L * 40), 40f },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void The_length_comes_from_the_header(string name, byte[] bytes, float seconds)
    {
        var file = Path.Combine(_dir, name);
        File.WriteAllBytes(file, bytes);
        Assert.True(AudioFileInfo.TryReadLength(file, out var length));
        Assert.Equal(seconds, length, 3);
    }

    [Fact]
    public void The_length_of_a_qoa_file_written_by_raylib_is_read_right()
    {
        var wav = Path.Combine(_dir, "source.wav");
        var qoa = Path.Combine(_dir, "written.qoa");
        File.WriteAllBytes(wav, TestClips.Tone(2.5f, rate: 22050));
        var wave = Raylib_cs.Raylib.LoadWave(wav);
        // The wave is native memory that no garbage collector frees, so it is unloaded even when
        // the export assertion fails.
        try
        {
            Assert.True(Raylib_cs.Raylib.ExportWave(wave, qoa));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadWave(wave);
        }
        Assert.True(AudioFileInfo.TryReadLength(qoa, out var length));
        Assert.Equal(2.5f, length, 3);
    }

    /// <summary>
    /// The names promise a format that the bytes do not keep. Thirty bytes are fewer than the 44 of
    /// a plain WAV header, and opus.ogg has the Ogg page mark with only zeros after it.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable => new()
    {
        { "empty.wav", [] },
        { "text.wav", "not a sound at all, just words"u8.ToArray() },
        { "cut.wav", TestClips.Tone(1f)[..30] },
        { "png.qoa", [0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 0, 0, 0, 0, 0] },
        { "opus.ogg", "OggS"u8.ToArray().Concat(new byte[60]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_is_not_a_clip_is_refused(string name, byte[] bytes)
    {
        var file = Path.Combine(_dir, name);
        File.WriteAllBytes(file, bytes);
        Assert.False(AudioFileInfo.TryReadLength(file, out _));
    }
}
