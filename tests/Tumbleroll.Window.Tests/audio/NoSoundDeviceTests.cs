/*
 * Runs the game as a child process for three frames, with a real window but no sound device in
 * reach, and reads what it printed. The test skips where there is no display, where the machine
 * lists a sound card, or where the display refuses the window. Otherwise the game has to exit with
 * 0 and report the missing device once.
 */
using System.Diagnostics;
using Tumbleroll.Engine;
using Tumbleroll.Tests.Engine.Hosts;

namespace Tumbleroll.Tests.Engine.Audio;

/// <summary>A windowed start on a machine with neither a sound card nor a sound server, as a player's own run prints it.</summary>
public sealed class NoSoundDeviceTests
{
    [SkippableFact]
    public void The_sound_library_s_complaints_come_to_one_line_of_the_game_s_log()
    {
        var display = WindowHost.DisplayProblem();
        Skip.If(display != null, $"No window here ({display}): run under xvfb-run to test it.");
        // Either a missing cards file or one that says "no soundcards" counts as a machine without
        // a card.
        Skip.If(File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal),
            "this machine has a sound card");
        var folder = Directory.CreateTempSubdirectory("tumbleroll-test-nosound-").FullName;
        try
        {
            // A runtime folder of its own hides any sound server this machine runs.
            var runtime = Directory.CreateDirectory(Path.Combine(folder, "runtime")).FullName;
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { typeof(GameBoot).Assembly.Location, "--frames", "3", "--data-dir", Path.Combine(folder, "player") }) psi.ArgumentList.Add(a);
            psi.Environment["XDG_RUNTIME_DIR"] = runtime;
            // PULSE_SERVER would name a server directly, past the empty runtime folder.
            psi.Environment.Remove("PULSE_SERVER");
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the game runs; a child that fills an unread pipe
            // blocks, and the wait below would time out.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the game did not end within a minute");
            var lines = (output.Result + err.Result).Split('\n');
            // Comes before the exit code check, since a run without its window says nothing about
            // sound.
            Skip.If(WindowScreenshotTests.DisplayRefused(output.Result + err.Result), "the display refused the window");
            Assert.True(p.ExitCode == 0, string.Join('\n', lines));
            Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
            var said = Assert.Single(lines, l => l.Contains("No audio device could be opened", StringComparison.Ordinal));
            Assert.Contains("the sound library reported", said);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
