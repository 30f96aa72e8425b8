using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Brings the game down on purpose, to check on a build that a crash leaves its report and the
/// saved game as it was: after <see cref="afterFrames"/> frames it spends coins it does not save,
/// then throws the kind of failure the runtime does not play on from. No shipped scene holds one.
/// </summary>
public sealed class CrashTest : Component
{
    public int afterFrames = 30;

    private int _frames;

    protected override void Update()
    {
        if (++_frames < afterFrames) return;
        // Unsaved progress: the crash must not write it over the last good save.
        if (ProgressionManager.instance?.gameData is { } game) game.totalCoins += 1000;
        throw new GameCrashException($"Crash test after {_frames} frames.");
    }
}
