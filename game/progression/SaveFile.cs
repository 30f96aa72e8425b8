using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>How a file's content stands against the checksum file beside it.</summary>
public enum SaveCheck { Agrees, Differs, NoChecksum }

/// <summary>
/// The save file on disk, its backup and the checksum file beside them. A save goes to a
/// temporary file that is flushed to disk; the checksum file is replaced by one listing the new
/// content and the one about to become the backup; the old save is renamed over the backup and
/// the temporary file over the save; then the folder is flushed. Each step is one rename, so a
/// crash or a full disk at any moment leaves a save or a backup that agrees with the checksums,
/// and nothing is ever deleted before what replaces it is in place. Files that cannot be read
/// are moved aside under a timestamped name, never deleted.
/// </summary>
public sealed class SaveFile
{
    private readonly TimeProvider _clock;

    public SaveFile(string path, TimeProvider clock)
    {
        // A save reached through a symbolic link is kept where the link points, its backup and
        // checksums beside it, and the link stays a link.
        path = AtomicFile.ThroughLinks(path);
        FilePath = path;
        _clock = clock;
        var full = Path.GetFullPath(path);
        Folder = Path.GetDirectoryName(full)!;
        TempPath = Path.Combine(Folder, Path.GetFileName(path) + ".tmp");
        BackupPath = path + ".bak";
        ChecksumPath = path + ".sum";
        ChecksumTempPath = ChecksumPath + ".tmp";
    }

    /// <summary>A checksum file is a few hundred bytes.</summary>
    private const long MaxChecksumBytes = 64 * 1024;

    public string FilePath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }
    public string ChecksumPath { get; }
    public string ChecksumTempPath { get; }
    public string Folder { get; }

    /// <summary>Lets a test stand between the save and the disk (to fail it after some bytes).</summary>
    internal Func<Stream, Stream>? WrapWrites { get; set; }

    /// <summary>Called after each step of a save with its name, so a test can stop the save there as a crash would.</summary>
    internal Action<string>? AfterStep { get; set; }

    /// <summary>Replaces the file with <paramref name="message"/>, keeping the previous one as the backup.</summary>
    /// <exception cref="IOException">The new content could not be put in place; the old files are as they were, or the old save is the backup.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or a file may not be written.</exception>
    public void Write(ReadOnlySpan<byte> message)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            WriteDurably(TempPath, message, WrapWrites);
            AfterStep?.Invoke("new save written");
            // The content that becomes the backup keeps its place in the list.
            var hashes = new List<string> { SaveChecksums.Of(message) };
            var nextBackup = File.Exists(FilePath) ? FilePath : File.Exists(BackupPath) ? BackupPath : null;
            if (nextBackup != null) hashes.Add(SaveChecksums.Of(RegularFile.ReadAllBytes(nextBackup, ProgressionManager.maxSaveFileBytes)));
            WriteDurably(ChecksumTempPath, SaveChecksums.Format(hashes), null);
            AfterStep?.Invoke("checksums written");
            File.Move(ChecksumTempPath, ChecksumPath, overwrite: true);
            AfterStep?.Invoke("checksums replaced");
            // Renames only: the backup is replaced in one step, never removed first.
            if (File.Exists(FilePath)) File.Move(FilePath, BackupPath, overwrite: true);
            AfterStep?.Invoke("save moved to the backup");
            File.Move(TempPath, FilePath, overwrite: true);
            AfterStep?.Invoke("new save in place");
            RegularFile.SyncDirectory(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(TempPath);
            TryDelete(ChecksumTempPath);
            throw;
        }
    }

    private static void WriteDurably(string path, ReadOnlySpan<byte> content, Func<Stream, Stream>? wrap)
    {
        using var file = RegularFile.OpenWrite(path, privateToUser: true);
        var target = wrap?.Invoke(file) ?? file;
        target.Write(content);
        target.Flush();
        file.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Whether <paramref name="content"/> is one the checksum file lists; a missing or damaged checksum file decides nothing.</summary>
    public SaveCheck Check(ReadOnlySpan<byte> content)
    {
        HashSet<string>? listed;
        try
        {
            listed = SaveChecksums.Parse(RegularFile.ReadAllBytes(ChecksumPath, MaxChecksumBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return SaveCheck.NoChecksum;
        }
        if (listed == null) return SaveCheck.NoChecksum;
        return listed.Contains(SaveChecksums.Of(content)) ? SaveCheck.Agrees : SaveCheck.Differs;
    }

    /// <summary>Removes the file, its backup and the checksums; true when there was a file.</summary>
    public bool Delete()
    {
        bool existed = File.Exists(FilePath);
        File.Delete(FilePath);
        File.Delete(BackupPath);
        File.Delete(ChecksumPath);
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
