/*
 * Gives SystemUrlOpener different programs to run and checks what the program receives and what
 * the failure callback is told. Open does not hand back a result to wait on, so one test awaits
 * the callback and the other polls for a file the program writes. Both run on Linux only.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Platform;

/// <summary>The system's address opener: a program that fails or is missing is reported, never thrown.</summary>
public sealed class UrlOpenerTests
{
    /// <summary>
    /// The command "false" starts and then exits with code 1, while the second path cannot be
    /// started at all, so both kinds of failure must reach the callback.
    /// </summary>
    [SkippableTheory]
    [InlineData("false", "ended with code 1")]
    [InlineData("/nonexistent/xdg-open", "No such file")]
    public async Task A_failing_or_missing_opener_reports_why(string program, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the opener programs of this test are Linux ones");
        var failed = new TaskCompletionSource<string>();
        new SystemUrlOpener { Program = program }.Open("https://example.com/", r => failed.TrySetResult(r));
        Assert.Contains(reason, await failed.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [SkippableFact]
    public void An_address_goes_to_the_opener_as_one_argument_and_is_never_run()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "uses sh as the opener");
        if (!OperatingSystem.IsLinux()) return;
        var folder = Path.Combine(Path.GetTempPath(), $"tumbleroll-test-opener-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            var script = Path.Combine(folder, "opener");
            var seen = Path.Combine(folder, "seen");
            // Prints each argument followed by a bar, so an address split in two would show an
            // extra bar inside it.
            File.WriteAllText(script, $"#!/bin/sh\nprintf '%s|' \"$@\" > '{seen}'\n");
            File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // A shell that evaluated this address would split it at the space and the semicolon
            // and create the file "ran".
            var url = "https://example.com/?q=$(touch " + Path.Combine(folder, "ran") + ");x";
            var failed = new List<string>();
            new SystemUrlOpener { Program = script }.Open(url, failed.Add);
            for (int i = 0; i < 200 && !File.Exists(seen); i++) Thread.Sleep(25);
            // The shell creates "seen" before printf fills it, so the file can exist while still
            // empty.
            Thread.Sleep(50);
            Assert.Equal(url + "|", File.ReadAllText(seen));
            Assert.False(File.Exists(Path.Combine(folder, "ran")));
            Assert.Empty(failed);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
