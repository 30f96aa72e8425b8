using Tumbleroll.Engine;
using static ProgressionManager;

namespace Tumbleroll;

/// <summary>
/// Which of the save and its backup a start loads, and which files are set aside. The checksum
/// file is there to catch damage, not to refuse the player's own files. In order:
/// <list type="number">
/// <item>the save, when the checksums vouch for it;</item>
/// <item>a file the checksums do not list whose time shows it was put in place by hand: the game
/// writes a save after its backup and before the checksums, and damage on the disk leaves a
/// file's time alone, so a save older than its backup, or a file newer than the checksums, was
/// copied there (the save before the backup);</item>
/// <item>the backup, when the checksums vouch for it (the save was damaged);</item>
/// <item>without a sound checksum file, the save, unless its counts are negative (which only
/// damage makes) and the backup's are not;</item>
/// <item>when the checksums vouch for neither (a save and backup put back from an older copy
/// of the folder), the newer of the two.</item>
/// </list>
/// A file that gives a game is always loaded before a new game is started.
/// </summary>
public sealed class SaveChoice
{
    /// <summary>
    /// One of the two files as read: its game when it decodes and can be played with, else why
    /// not; <paramref name="ByHand"/> when the checksums do not list it and it was written after them.
    /// </summary>
    public sealed record Candidate(string Path, GameData? Game, string? Reason, bool Unopenable, SaveCheck Check, DateTime WrittenUtc, bool ByHand = false)
    {
        public bool Usable => Game != null;

        /// <summary>Why the game looks damaged though it decodes (negative counts), or null.</summary>
        public string? DamageSign => Game == null ? null : GameDataCheck.DamageSign(Game);
    }

    /// <summary>The file to load, or null for a new game.</summary>
    public Candidate? Chosen { get; private init; }

    /// <summary>
    /// True when the chosen file does not match the checksum file, which vouches for neither:
    /// loaded as the player's own, and the player is told which file it was.
    /// </summary>
    public bool Unchecked { get; private init; }

    /// <summary>Files before the chosen one that could be opened and are passed over for a fault of their own, with the fault.</summary>
    public IReadOnlyList<(string Path, string Reason)> SetAside { get; private init; } = [];

    /// <summary>The files of the folder, as they read now; files that cannot be opened are left out of the choice.</summary>
    public static SaveChoice Read(SaveFile file)
    {
        var found = new List<Candidate>();
        // A save the game wrote is newer than its backup, which was the save before it.
        DateTime? backupWritten = File.Exists(file.BackupPath) ? File.GetLastWriteTimeUtc(file.BackupPath) : null;
        if (Path.Exists(file.FilePath)) found.Add(ReadOne(file.FilePath, file, backupWritten));
        if (Path.Exists(file.BackupPath)) found.Add(ReadOne(file.BackupPath, file, null));
        return Choose(found);
    }

    /// <summary>The choice among files already read (the save first, then its backup).</summary>
    public static SaveChoice Choose(IReadOnlyList<Candidate> files)
    {
        var usable = files.Where(c => c.Usable).ToList();
        Candidate? Agreeing(int i) => i < files.Count && files[i].Usable && files[i].Check == SaveCheck.Agrees ? files[i] : null;
        bool unchecked_ = false;
        var chosen = Agreeing(0);
        if (chosen == null && usable.FirstOrDefault(c => c.ByHand) is { } byHand)
            (chosen, unchecked_) = (byHand, true);
        chosen ??= Agreeing(1);
        if (chosen == null)
        {
            var undecided = usable.Where(c => c.Check == SaveCheck.NoChecksum).ToList();
            chosen = undecided.FirstOrDefault(c => c.DamageSign == null) ?? undecided.FirstOrDefault();
        }
        if (chosen == null)
        {
            chosen = usable.OrderBy(c => c.DamageSign == null ? 0 : 1).ThenByDescending(c => c.WrittenUtc).FirstOrDefault();
            unchecked_ = chosen != null;
        }
        var aside = new List<(string, string)>();
        // Only files weighed before the chosen one: a backup behind a save that loads is simply
        // older, and the next save replaces it.
        foreach (var c in chosen == null ? files : files.TakeWhile(c => c != chosen))
        {
            if (c.Unopenable) continue;
            if (!c.Usable) aside.Add((c.Path, c.Reason!));
            else if (c.Check == SaveCheck.Differs && chosen?.Check == SaveCheck.Agrees) aside.Add((c.Path, "it does not match its checksum, so it was damaged"));
            else if (c.DamageSign is { } sign && chosen?.DamageSign == null) aside.Add((c.Path, sign + ", which only damage makes"));
        }
        return new SaveChoice { Chosen = chosen, Unchecked = unchecked_, SetAside = aside };
    }

    private static Candidate ReadOne(string path, SaveFile file, DateTime? notBefore)
    {
        DateTime written = File.GetLastWriteTimeUtc(path);
        try
        {
            var bytes = RegularFile.ReadAllBytes(path, maxSaveFileBytes);
            var g = SaveFileReader.Decode(bytes);
            // Checked after decoding, so a file that is not a save at all says so first.
            var problem = GameDataCheck.Problem(g);
            var check = file.Check(bytes);
            bool byHand = check == SaveCheck.Differs && (written > File.GetLastWriteTimeUtc(file.ChecksumPath) || written < notBefore);
            return new Candidate(path, problem == null ? g : null, problem, false, check, written, byHand);
        }
        catch (SaveFormatException e)
        {
            return new Candidate(path, null, e.Message, false, SaveCheck.NoChecksum, written);
        }
        catch (FileTooLargeException)
        {
            return new Candidate(path, null, "it is far larger than a saved game", false, SaveCheck.NoChecksum, written);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Candidate(path, null, $"it could not be read ({e.Message})", true, SaveCheck.NoChecksum, written);
        }
    }
}
