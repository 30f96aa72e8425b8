using System.Collections;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game;

/// <summary>Fails the way a scene asks it to: in its frame, in a delayed call or in a routine.</summary>
public sealed class FailingComponent : Component
{
    public string where = "update";
    public bool fatal = true;

    private Exception Failure() => fatal ? new GameCrashException("broken beyond play") : new InvalidOperationException("an ordinary fault");

    protected override void Start()
    {
        if (where == "delayed") Invoke(nameof(Fail), 0.05f);
        if (where == "routine") StartCoroutine(FailLater());
    }

    protected override void Update()
    {
        if (where == "update" && Time.FrameCount > 2) throw Failure();
    }

    public void Fail() => throw Failure();

    private IEnumerator FailLater()
    {
        yield return null;
        throw Failure();
    }
}

public sealed class CrashReportTests
{
    private static string Scene(string where, bool fatal) =>
        $$"""{ "objects": [ { "name": "Broken", "components": [ { "type": "FailingComponent", "where": "{{where}}", "fatal": {{(fatal ? "true" : "false")}} } ] } ] }""";

    [Theory]
    [InlineData("update")]
    [InlineData("delayed")]
    [InlineData("routine")]
    public void A_crash_ends_the_frame_loop_wherever_it_is_thrown_and_an_ordinary_fault_is_logged_and_played_on(string where)
    {
        using var fatal = new TestRuntime(TestRuntime.MakeDataFolder(null, ("Scenes/Broken.json", Scene(where, fatal: true))));
        fatal.Host.LoadScene("Broken");
        var e = Assert.ThrowsAny<Exception>(() => fatal.Host.Step(30));
        Assert.False(GameCrashException.CanGoOn(e));

        using var ordinary = new TestRuntime(TestRuntime.MakeDataFolder(null, ("Scenes/Broken.json", Scene(where, fatal: false))));
        using var log = new LogCapture();
        ordinary.Host.LoadScene("Broken");
        ordinary.Host.Step(30);
        Assert.True(log.Has(LogLevel.Error, "an ordinary fault"), string.Join("\n", log.Lines));
    }

    [Fact]
    public void A_crash_in_the_game_writes_its_report_tells_the_player_and_leaves_the_saved_game_as_it_was()
    {
        using var t = new TestRuntime();
        var data = TestRuntime.MakeDataFolder(t,
            ("Scenes/Broken.json", """
                { "objects": [ { "name": "Progression", "components": [ { "type": "ProgressionManager" } ] },
                               { "name": "Crash", "components": [ { "type": "CrashTest", "afterFrames": 5 } ] } ] }
                """));
        string[] args = ["--headless", "--frames", "60", "--data-dir", t.PlayerFolder];
        Assert.Equal(0, GameCommands.Run(CommandLine.Parse(args, out _)!));
        Assert.True(File.Exists(Path.Combine(t.PlayerFolder, "game.dat")));
        var before = SaveFiles(t.PlayerFolder);

        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        int code;
        try
        {
            code = GameCommands.Run(CommandLine.Parse([.. args, "--data-root", data, "--scene", "Broken"], out _)!);
        }
        finally
        {
            Console.SetError(old);
        }

        Assert.Equal(1, code);
        var report = Assert.Single(Directory.GetFiles(t.PlayerFolder, "crash-*.txt"));
        Assert.Matches(@"crash-\d{8}T\d{6}Z\.txt$", report);
        Assert.Contains(report, err.ToString());
        var text = File.ReadAllText(report);
        Assert.Contains($"Version: {DeviceInfo.BuildVersion}\n", text);
        Assert.Contains("Operating system: ", text);
        Assert.Contains($"[info] Tumbleroll {DeviceInfo.BuildVersion} on ", text);
        Assert.Contains("Scene 'Broken' loaded.", text);
        Assert.Contains("GameCrashException: Crash test after 5 frames.", text[text.IndexOf("Exception:", StringComparison.Ordinal)..]);
        // The crash test spent coins it never saved: nothing of that reached the save.
        Assert.Equal(before, SaveFiles(t.PlayerFolder));
    }

    [Fact]
    public void A_report_keeps_the_last_lines_of_the_log_and_two_crashes_in_one_second_keep_both_reports()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-crash-{Guid.NewGuid():N}");
        try
        {
            string first, second;
            using (var report = new CrashReport())
            {
                for (int i = 1; i <= 240; i++) Debug.Log(i % 10 == 0 ? $"line {i}\n  second half of {i}" : $"line {i}");
                var clock = new FixedClock(new DateTimeOffset(2026, 12, 23, 9, 5, 7, TimeSpan.Zero));
                first = report.Write(folder, new InvalidOperationException("first"), clock);
                second = report.Write(folder, new InvalidOperationException("second"), clock);
            }
            Assert.EndsWith("crash-20261223T090507Z.txt", first);
            Assert.NotEqual(first, second);
            Assert.Contains("second", File.ReadAllText(second));

            var lines = File.ReadAllText(first).Split('\n');
            int start = Array.IndexOf(lines, "Last 200 log lines:");
            Assert.True(start > 0, "no log section");
            var kept = lines.Skip(start + 1).TakeWhile(l => l != "").ToArray();
            // 240 messages, every tenth two lines long: the last 200 lines begin with message 60.
            Assert.Equal(CrashReport.LogLines, kept.Length);
            Assert.Equal("[info] line 240", kept[^2]);
            Assert.Equal("  second half of 240", kept[^1]);
            Assert.Equal("[info] line 60", kept[0]);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The save, its backup and checksums, by name, with their bytes.</summary>
    internal static SortedDictionary<string, string> SaveFiles(string folder) =>
        new(Directory.GetFiles(folder, "game.dat*").ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(File.ReadAllBytes(f))), StringComparer.Ordinal);

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
