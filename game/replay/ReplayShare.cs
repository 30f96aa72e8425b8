namespace Tumbleroll;

/// <summary>
/// "replay share N": the player's best run of a level as one line of text (<see cref="ShareLine"/>),
/// to paste into another player's level map and race.
/// </summary>
public static class ReplayShare
{
    /// <summary>"replay share N": the player's best run of level N as a line, on standard output.</summary>
    public static int Run(CommandLine cl, int level, TextWriter output, TextWriter errors)
    {
        var store = new ReplayStore(cl.PlayerFolder);
        if (store.best(1, level) is not { } best)
        {
            errors.WriteLine($"There is no best run of level {level} in {store.Folder} to share: win the level first.");
            return 1;
        }
        output.WriteLine(ShareLine.Encode(null, best));
        return 0;
    }
}
