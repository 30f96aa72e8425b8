using System.Globalization;

namespace Tumbleroll;

/// <summary>
/// The save file on disk and its backup. A save goes to a temporary file beside it, is
/// flushed to disk and then renamed over the old file, whose previous content stays as the
/// backup: a crash or a full disk at any moment leaves a complete file behind. Files that
/// cannot be read are moved aside under a timestamped name, never deleted.
/// </summary>
public sealed class SaveFile
{
    private readonly TimeProvider _clock;

    public SaveFile(string path, TimeProvider clock)
    {
        FilePath = path;
        _clock = clock;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        TempPath = Path.Combine(dir, Path.GetFileName(path) + ".tmp");
        BackupPath = path + ".bak";
    }

    public string FilePath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }

    /// <summary>Lets a test stand between the save and the disk (to fail it after some bytes).</summary>
    internal Func<Stream, Stream>? WrapWrites { get; set; }

    /// <summary>Replaces the file with <paramref name="message"/>, keeping the previous one as the backup.</summary>
    /// <exception cref="IOException">The new content could not be written; the old file is untouched.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written.</exception>
    public void Write(ReadOnlySpan<byte> message)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(TempPath)!);
            using (var file = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var target = WrapWrites?.Invoke(file) ?? file;
                target.Write(message);
                target.Flush();
                file.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath))
                File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
            else
                File.Move(TempPath, FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(TempPath); }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Removes the file and its backup; true when there was a file.</summary>
    public bool Delete()
    {
        bool existed = File.Exists(FilePath);
        File.Delete(FilePath);
        File.Delete(BackupPath);
        return existed;
    }

    /// <summary>Moves an unreadable file aside under a timestamped name and returns that name.</summary>
    public string MoveAside(string path)
    {
        var stamp = _clock.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.unreadable-{stamp}";
        for (int n = 2; File.Exists(target); n++) target = $"{path}.unreadable-{stamp}-{n}";
        File.Move(path, target);
        return target;
    }
}
