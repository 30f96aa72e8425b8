namespace Tumbleroll.Engine;

public static partial class PlayerDataFolder
{
    /// <summary>
    /// Makes the folder if needed and proves it takes a file; null when it does, else one line
    /// naming the folder and what is wrong. Nothing is started on a folder that fails: saves,
    /// preferences and the log would all be lost.
    /// </summary>
    public static string? Prepare(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return OneLine($"The player data folder {folder} cannot be created: {e.Message}");
        }
        var probe = Path.Combine(folder, $".write-test-{Environment.ProcessId}");
        try
        {
            using (RegularFile.OpenWrite(probe)) { }
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return OneLine($"The player data folder {folder} cannot be written to: {e.Message}");
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ");
}
