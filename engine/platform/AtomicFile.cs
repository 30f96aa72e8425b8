namespace Tumbleroll.Engine;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content:
/// write a temporary file beside it, flush it to disk, then rename it over the old one.
/// </summary>
public static class AtomicFile
{
    /// <param name="backupPath">When given, the previous file is kept there.</param>
    /// <param name="privateToUser">The file is readable by its owner only (Unix permissions 600) from its first byte on.</param>
    public static void Write(string path, ReadOnlySpan<byte> content, string? backupPath = null, bool privateToUser = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + ".tmp");
        try
        {
            TryDelete(temp);
            using (var fs = new FileStream(temp, FileOptionsFor(privateToUser)))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            if (backupPath != null && File.Exists(path))
                File.Replace(temp, path, backupPath, ignoreMetadataErrors: true);
            else
                File.Move(temp, path, overwrite: true);
            RegularFile.SyncDirectory(dir);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    internal static FileStreamOptions FileOptionsFor(bool privateToUser)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (privateToUser && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return options;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
