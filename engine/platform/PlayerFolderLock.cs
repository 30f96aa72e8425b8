namespace Tumbleroll.Engine;

/// <summary>
/// Keeps every other game and tool that writes the player's files out of the player folder for
/// as long as it is held: an exclusive lock on a file in the folder, taken by the operating
/// system for this process (flock on Linux and macOS, a sharing mode on Windows), so a process
/// that dies, however it dies, lets go of it and never leaves a stale lock behind.
/// </summary>
public sealed class PlayerFolderLock : IDisposable
{
    /// <summary>The file that carries the lock; what it holds (the holder's process id) is only a hint for a person.</summary>
    public const string FileName = "tumbleroll.lock";

    private readonly FileStream _file;

    private PlayerFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the folder's lock; null, with <paramref name="heldElsewhere"/> true, when another
    /// process holds it. Other failures (a folder that cannot be written) throw, as they would
    /// for any file of the folder.
    /// </summary>
    /// <exception cref="IOException">The lock file cannot be made or opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written to.</exception>
    public static PlayerFolderLock? TryTake(string folder, out bool heldElsewhere)
    {
        heldElsewhere = false;
        var path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            heldElsewhere = true;
            return null;
        }
        try
        {
            file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n"));
            file.Flush();
        }
        catch (IOException)
        {
            // A full disk leaves the file empty; the lock itself holds all the same.
        }
        return new PlayerFolderLock(file);
    }

    // A lock held by another process: a sharing or lock violation (32, 33) on Windows; on Unix
    // .NET's flock fails with EWOULDBLOCK, which it passes on as the exception's code (11 on
    // Linux, 35 on macOS).
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);

    public void Dispose() => _file.Dispose();
}
