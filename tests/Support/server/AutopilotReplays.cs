/*
 * Runs the autoplay command for levels 3 and 1 in the constructor, reads the two recorded files
 * into memory and serves those bytes from there, until Dispose deletes the temporary folder.
 */
namespace Tumbleroll.Tests.Server;

/// <summary>Replays of real rides, made once by the autopilot for the whole class.</summary>
public sealed class AutopilotReplays : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-runs-{Guid.NewGuid():N}");

    public AutopilotReplays()
    {
        Assert.Equal(0, CommandLine.Run(["autoplay", "3", "--record", _folder], TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, CommandLine.Run(["autoplay", "1", "--record", _folder], TextWriter.Null, TextWriter.Null));
        Level3 = File.ReadAllBytes(Path.Combine(_folder, "level3.replay"));
        Level1 = File.ReadAllBytes(Path.Combine(_folder, "level1.replay"));
    }

    public byte[] Level3 { get; }
    public byte[] Level1 { get; }
    /// <summary>
    /// Decodes the replay on each read and turns hundredths into seconds, so 1234 gives 12.34.
    /// </summary>
    public double Level3Time => ReplayCodec.Decode(Level3).TimeHundredths / 100.0;

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
