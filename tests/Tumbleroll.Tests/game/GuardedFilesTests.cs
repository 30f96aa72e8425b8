using Tumbleroll.Engine;
using Tumbleroll.Tests.Engine.Hosts;
using Tumbleroll.Tests.Engine.Platform;

namespace Tumbleroll.Tests.Game;

/// <summary>
/// A pipe or an endless device where the game keeps one of its files, in a real game process:
/// the game is never held up by it, names the file, and plays on where it can.
/// </summary>
public sealed class GuardedFilesTests : IDisposable
{
    private readonly string _player = Directory.CreateTempSubdirectory("tumbleroll-test-guarded").FullName;

    public void Dispose() => Directory.Delete(_player, recursive: true);

    public static TheoryData<string, string, string, int?> Cases => new()
    {
        // file in the player folder, fault, what runs, its exit code (null: the save's own rules decide)
        { "tumbleroll.log", "pipe", "game", 0 },
        { "device-id", "pipe", "autoplay", 0 },
        { "device-id", "endless device", "autoplay", 0 },
        { "analytics/events.jsonl", "pipe", "autoplay", 0 },
        { "prefs.json", "endless device", "game", 0 },
        { "game.dat.tmp", "pipe", "autoplay", null },
        { "game.dat.sum.tmp", "pipe", "autoplay", null },
        { "script.jsonl", "pipe", "script", 2 },
        { "script.jsonl", "endless device", "script", 2 },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void The_game_refuses_the_file_by_name_and_is_never_held_up(string file, string fault, string run, int? code)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "pipes and /dev/zero");
        var path = Path.Combine(_player, file);
        RegularFileTests.PutFault(path, fault);
        string[] args = run switch
        {
            "autoplay" => ["autoplay", "1", "--data-dir", _player],
            "script" => ["--headless", "--input", path, "--data-dir", _player],
            _ => ["--headless", "--frames", "5", "--data-dir", _player],
        };
        // A run held up by the file would be stopped, and reported, after a minute.
        var (exit, log) = WindowScreenshotTests.RunGame(args);

        Assert.Contains($"{path} is not a regular file", log);
        if (code != null) Assert.Equal(code, exit);
        else Assert.True(exit >= 0, log);
        if (run == "autoplay") Assert.Contains("level 1: won", log);
    }
}
