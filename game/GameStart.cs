using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// What a game checks before anything of it runs: the player folder takes files and is this
/// game's alone, and the input script, when one is given, reads. A start that fails one of them
/// is refused with one line, before a log, a save or a scene exists. The lock is held until the
/// game ends: a second game on the folder would save over this one's wins.
/// </summary>
internal sealed class GameStart : IDisposable
{
    private readonly PlayerFolderLock _folderLock;

    private GameStart(PlayerFolderLock folderLock, InputScript? script)
    {
        _folderLock = folderLock;
        Script = script;
    }

    public InputScript? Script { get; }

    /// <summary>The checked start, or null with why the game may not start.</summary>
    public static GameStart? Check(string playerFolder, string? inputFile, out StartRefusal? refusal)
    {
        refusal = null;
        if (PlayerDataFolder.Prepare(playerFolder) is { } problem)
        {
            refusal = new StartRefusal(problem, ExitCode: 1, Shown: true);
            return null;
        }
        var folderLock = GameCommands.LockPlayerFolder(playerFolder, out var lockProblem);
        if (folderLock == null)
        {
            refusal = new StartRefusal(lockProblem!, ExitCode: 1, Shown: true);
            return null;
        }
        InputScript? script = null;
        if (inputFile != null)
        {
            // A broken script is refused with the line at fault.
            try { script = InputScript.Load(inputFile); }
            catch (InputScriptException e)
            {
                folderLock.Dispose();
                refusal = new StartRefusal(e.Message, ExitCode: 2, Shown: false);
                return null;
            }
        }
        return new GameStart(folderLock, script);
    }

    public void Dispose() => _folderLock.Dispose();
}

/// <summary>Why the game does not start: the line printed, the exit code, and whether a player who started it from a desktop sees the line in a window.</summary>
internal sealed record StartRefusal(string Message, int ExitCode, bool Shown);

/// <summary>A start refused by the checks made while the window opened.</summary>
internal sealed class StartRefusedException(StartRefusal refusal) : Exception(refusal.Message)
{
    public StartRefusal Refusal { get; } = refusal;
}
