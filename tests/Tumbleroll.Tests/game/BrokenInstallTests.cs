using Tumbleroll.Engine;
using Tumbleroll.Tests.Engine.Hosts;
using Tumbleroll.Tests.Engine.Platform;

namespace Tumbleroll.Tests.Game;

/// <summary>
/// The game started on a broken install, in a real process: it says which file is at fault and
/// what is wrong with it, leaves a crash report and exits 1, instead of a black window or an
/// empty headless run that exits 0.
/// </summary>
// Starts only programs of its own: it runs beside the other tests here.
[Collection("Broken installs")]
public sealed class BrokenInstallTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("tumbleroll-test-install").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    public static TheoryData<string, bool> Faults => new()
    {
        { "no data folder", false }, { "no data folder", true },
        { "truncated scene", false }, { "truncated scene", true },
        { "missing scene", false },
        { "pipe", false },
        { "endless device", false },
    };

    [SkippableTheory]
    [MemberData(nameof(Faults))]
    public void The_game_names_the_file_and_what_is_wrong_writes_a_report_and_exits_1(string fault, bool window)
    {
        var display = window ? WindowHost.DisplayProblem() : null;
        Skip.If(display != null, $"No window here ({display}): run under xvfb-run to test it.");
        Skip.If(fault is "pipe" or "endless device" && !OperatingSystem.IsLinux(), "pipes and /dev/zero");
        var data = Path.Combine(_temp, "Data");
        var scene = Path.Combine(data, "Scenes", "Game.json");
        string expected;
        if (fault == "no data folder") expected = $"{data}: the game's data folder is missing";
        else
        {
            CopyFolder(TestRuntime.ShippedData, data);
            // The splash loads; the home screen's scene, loaded after it, is the broken one.
            switch (fault)
            {
                case "truncated scene":
                    var text = File.ReadAllText(scene);
                    File.WriteAllText(scene, text[..(text.Length / 2)]);
                    expected = $"{scene}:";
                    break;
                case "missing scene":
                    File.Delete(scene);
                    expected = $"{scene}: the scene file is missing";
                    break;
                default:
                    RegularFileTests.PutFault(scene, fault);
                    expected = $"{scene} is not a regular file";
                    break;
            }
        }
        var player = Path.Combine(_temp, "player");
        string[] args = window
            ? ["--frames", "400", "--screenshot", Path.Combine(_temp, "message.png"), "--data-dir", player, "--data-root", data]
            : ["--headless", "--data-dir", player, "--data-root", data];

        var (code, log) = WindowScreenshotTests.RunGame(args);

        Assert.True(code == 1, log);
        Assert.Contains("Tumbleroll cannot run: a file it was installed with is missing or damaged. " + expected, log);
        if (fault == "truncated scene") Assert.Contains("malformed JSON", log);
        var report = Assert.Single(Directory.GetFiles(player, "crash-*.txt"));
        Assert.Contains($"A report was written to {report}", log);
        Assert.Contains("BrokenDataException", File.ReadAllText(report));
        // The message window stood in for the game's: its last frame was kept.
        if (window) Assert.True(File.Exists(Path.Combine(_temp, "message.png")), log);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
