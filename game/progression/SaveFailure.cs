namespace Tumbleroll;

/// <summary>What kept the game from being saved, in words a player can act on.</summary>
public enum SaveFailureKind { DiskFull, ReadOnly, NoPermission, NotAFile, DiskError, StillWriting, CannotOpen, Other }

/// <summary>
/// Why the last save did not reach the disk: the kind, the player folder and, when something
/// other than a file stands where one of the save's files goes, its name. The same words go to
/// the window's notice (through the language files), the log and a tool's error output.
/// </summary>
public sealed record SaveFailure(SaveFailureKind Kind, string Folder, string? Blocker, string Detail)
{
    /// <summary>The failure that <paramref name="e"/>, thrown by a save of <paramref name="file"/>, stands for.</summary>
    public static SaveFailure Of(Exception e, SaveFile file)
    {
        // A folder, or a pipe or device the guarded open refused, where one of the save's files goes.
        foreach (var path in new[] { file.TempPath, file.ChecksumTempPath, file.ChecksumPath, file.FilePath, file.BackupPath })
            if (Directory.Exists(path) || (e is Tumbleroll.Engine.NotRegularFileException && e.Message.StartsWith(path + " ", StringComparison.Ordinal)))
                return new SaveFailure(SaveFailureKind.NotAFile, file.Folder, Path.GetFileName(path), e.Message);
        return new SaveFailure(KindOf(e), file.Folder, null, e.Message);
    }

    /// <summary>Saves were refused all along: a save file there cannot be opened, and is never written over.</summary>
    public static SaveFailure CannotOpen(string folder, string why) => new(SaveFailureKind.CannotOpen, folder, null, why);

    /// <summary>The last save was still being written when the game could wait no longer.</summary>
    public static SaveFailure StillWriting(string folder) => new(SaveFailureKind.StillWriting, folder, null, "the disk did not finish writing in time");

    private static SaveFailureKind KindOf(Exception e)
    {
        if (e is UnauthorizedAccessException) return SaveFailureKind.NoPermission;
        if (e is not IOException) return SaveFailureKind.Other;
        // On Unix .NET passes the system's error number on as the code; on Windows it is an HRESULT.
        int code = OperatingSystem.IsWindows() ? e.HResult & 0xFFFF : e.HResult;
        return OperatingSystem.IsWindows()
            ? code switch
            {
                39 or 112 => SaveFailureKind.DiskFull,        // ERROR_HANDLE_DISK_FULL, ERROR_DISK_FULL
                19 => SaveFailureKind.ReadOnly,               // ERROR_WRITE_PROTECT
                23 or 1117 => SaveFailureKind.DiskError,      // ERROR_CRC, ERROR_IO_DEVICE
                5 => SaveFailureKind.NoPermission,            // ERROR_ACCESS_DENIED
                _ => SaveFailureKind.Other,
            }
            : code switch
            {
                28 => SaveFailureKind.DiskFull,               // ENOSPC
                30 => SaveFailureKind.ReadOnly,               // EROFS
                5 => SaveFailureKind.DiskError,               // EIO
                13 or 1 => SaveFailureKind.NoPermission,      // EACCES, EPERM
                21 or 20 => SaveFailureKind.NotAFile,         // EISDIR, ENOTDIR
                _ when code == (OperatingSystem.IsMacOS() ? 69 : 122) => SaveFailureKind.DiskFull, // EDQUOT
                _ => SaveFailureKind.Other,
            };
    }

    /// <summary>The language file's key of the notice; its text takes the folder as {0} and the blocker as {1}.</summary>
    public string LocalizationKey => Kind switch
    {
        SaveFailureKind.DiskFull => "save failed disk full",
        SaveFailureKind.ReadOnly => "save failed read only",
        SaveFailureKind.NoPermission => "save failed no permission",
        SaveFailureKind.NotAFile => "save failed not a file",
        SaveFailureKind.DiskError => "save failed disk error",
        SaveFailureKind.StillWriting => "save failed still writing",
        SaveFailureKind.CannotOpen => "save cannot open",
        _ => "save failed",
    };

    /// <summary>One English line for the log and a tool's error output.</summary>
    public override string ToString() => Kind switch
    {
        SaveFailureKind.DiskFull => $"Progress could not be saved: the disk is full (folder {Folder})",
        SaveFailureKind.ReadOnly => $"Progress could not be saved: the disk is read-only (folder {Folder})",
        SaveFailureKind.NoPermission => $"Progress could not be saved: the folder may not be written to (folder {Folder})",
        SaveFailureKind.NotAFile => $"Progress could not be saved: {Blocker ?? "one of the save's files"} is not a file (folder {Folder})",
        SaveFailureKind.DiskError => $"Progress could not be saved: the disk reported an error (folder {Folder})",
        SaveFailureKind.StillWriting => $"Progress could not be saved: the disk did not finish writing in time (folder {Folder})",
        SaveFailureKind.CannotOpen => $"Progress was not saved: {Detail.TrimEnd('.')}",
        _ => $"Progress could not be saved: {Detail} (folder {Folder})",
    };
}
