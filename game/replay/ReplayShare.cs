namespace Tumbleroll;

/// <summary>
/// A ride shared as one line of text: the replay (its level, version and checksum inside it),
/// compressed and written in a URL-safe alphabet. A line read back is only ever decoded and
/// checked: nothing in it is run or opened.
/// </summary>
public static class ReplayShare
{
    /// <summary>A shared line longer than this holds no ride the game would write; it is refused unread.</summary>
    public const int MaxLineChars = 200_000;

    /// <summary>"replay share N": the player's best run of level N as a line, on standard output.</summary>
    public static int Run(CommandLine cl, int level, TextWriter output, TextWriter errors)
    {
        var store = new ReplayStore(cl.PlayerFolder);
        if (store.best(1, level) is not { } best)
        {
            errors.WriteLine($"There is no best run of level {level} in {store.Folder} to share: win the level first.");
            return 1;
        }
        output.WriteLine(ReplayCodec.ToLine(best));
        return 0;
    }

    /// <summary>The ride a pasted line holds; a clear reason when the line is damaged, foreign or too long.</summary>
    public static Replay Read(string line)
    {
        line = line.Trim();
        if (line.Length > MaxLineChars) throw new ReplayFormatException($"a shared ride is at most {MaxLineChars} characters; this text has {line.Length}");
        return ReplayCodec.FromLine(line);
    }
}
