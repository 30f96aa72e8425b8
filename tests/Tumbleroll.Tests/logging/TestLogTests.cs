using Tumbleroll.Engine;

namespace Tumbleroll.Tests;

/// <summary>How a test's log decides it: each flow of execution has its own scope, as a running test does.</summary>
public sealed class TestLogTests
{
    // Runs the body as a test of its own would: a fresh scope on a separate flow, ended afterwards.
    private static Task<List<string>> AsATest(Action body) => Task.Run(() =>
    {
        TestLog.Begin();
        body();
        return TestLog.End();
    });

    [Fact]
    public async Task An_error_fails_its_test_unless_declared_and_a_declared_error_must_come()
    {
        Assert.Empty(await AsATest(() => Debug.LogWarning("a warning is no failure")));
        Assert.Equal(["an error was logged: Saving failed"], await AsATest(() => Debug.LogError("Saving failed")));
        Assert.Empty(await AsATest(() =>
        {
            using (LogExpect.Errors("Saving")) Debug.LogError("Saving failed");
        }));
        // Out of its scope the expectation no longer covers anything.
        Assert.Equal(["an error was logged: Saving failed again"], await AsATest(() =>
        {
            using (LogExpect.Errors("Saving")) Debug.LogError("Saving failed");
            Debug.LogError("Saving failed again");
        }));
        Assert.Equal(["an error was expected but never logged: \"Loading\""], await AsATest(() =>
        {
            using (LogExpect.Errors("Saving", "Loading")) Debug.LogError("Saving failed");
        }));
    }

    [Fact]
    public async Task Tests_running_side_by_side_see_only_their_own_lines()
    {
        using var gate = new Barrier(2);
        List<string>? seenByQuiet = null;
        var noisy = AsATest(() =>
        {
            gate.SignalAndWait();
            for (int i = 0; i < 10; i++) Debug.LogError("noisy " + i);
            gate.SignalAndWait();
        });
        var quiet = AsATest(() =>
        {
            using var log = new LogCapture();
            gate.SignalAndWait();
            Debug.Log("quiet");
            gate.SignalAndWait();
            seenByQuiet = log.Lines.Select(l => l.Text).ToList();
        });
        Assert.Equal(10, (await noisy).Count);
        Assert.Empty(await quiet);
        Assert.Equal(["quiet"], seenByQuiet);
    }

    [Fact]
    public async Task A_capture_made_before_its_test_begins_hears_that_test_alone_and_its_errors_still_count()
    {
        using var gate = new Barrier(2);
        var noisy = AsATest(() =>
        {
            gate.SignalAndWait();
            Debug.LogError("noisy");
            gate.SignalAndWait();
        });
        // As a class's constructor does, on a flow with no test yet: the capture first, then the test's own start.
        Task<(List<string> Seen, List<string> Problems)> early;
        using (ExecutionContext.SuppressFlow()) early = Task.Run(() =>
        {
            using var log = new LogCapture();
            TestLog.Begin();
            gate.SignalAndWait();
            Debug.LogError("mine");
            gate.SignalAndWait();
            return (Seen: log.Lines.Select(l => l.Text).ToList(), Problems: TestLog.End());
        });
        Assert.Equal(["an error was logged: noisy"], await noisy);
        var (seen, problems) = await early;
        Assert.Equal(["mine"], seen);
        Assert.Equal(["an error was logged: mine"], problems);
    }
}
