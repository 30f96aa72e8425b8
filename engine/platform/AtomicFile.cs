namespace Tumbleroll.Engine;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new content:
/// write a temporary file beside it, flush it to disk, then rename it over the old one. A file
/// reached through a symbolic link is replaced where the link points, so the link stays.
/// </summary>
public static class AtomicFile
{
    /// <param name="backupPath">When given, the previous file is kept there.</param>
    /// <param name="privateToUser">The file is readable by its owner only (Unix permissions 600) from its first byte on: the player's own files are.</param>
    public static void Write(string path, ReadOnlySpan<byte> content, string? backupPath = null, bool privateToUser = true)
    {
        path = Path.GetFullPath(ThroughLinks(path));
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + ".tmp");
        try
        {
            TryDelete(temp);
            using (var fs = RegularFile.OpenWrite(temp, privateToUser: privateToUser))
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

    /// <summary>
    /// The file a path finally names: the path itself, or the full path of the target of the
    /// symbolic link (or chain of links) at it, so that replacing the file keeps the link.
    /// </summary>
    public static string ThroughLinks(string path)
    {
        try
        {
            if (File.ResolveLinkTarget(path, returnFinalTarget: true) is { } target) return Path.GetFullPath(target.FullName);
        }
        catch (IOException)
        {
            // A loop of links or one that cannot be followed: the rename replaces the link itself.
        }
        return path;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
