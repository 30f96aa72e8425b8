/*
 * Checks that GameRuntime.Current belongs to a flow of execution: making a runtime or calling
 * MakeCurrent sets it for that flow, and a frame sets its own for as long as it runs. Options
 * describes the additional runtimes the tests make, and Unflowed runs work that inherits none. The
 * service and random tests put two runtimes side by side and check that neither sees the other's
 * state.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Core;

/// <summary>Which runtime code belongs to, and the services and random source each runtime keeps for itself.</summary>
public sealed class CurrentRuntimeTests
{
    private sealed class Counter
    {
        public int count;
    }

    /// <summary>
    /// The name tells an instance made on demand ("made") from the one handed in through the
    /// options ("given").
    /// </summary>
    private sealed class Given
    {
        public string name = "made";
    }

    /// <summary>Notes, each frame, which runtime its code saw as the current one.</summary>
    public sealed class CurrentProbe : Component
    {
        public GameRuntime? seen;

        protected override void Update() => seen = GameRuntime.Current;
    }

    private static RuntimeOptions Options(string folder, int seed = 1, IReadOnlyList<object>? services = null) =>
        new() { DataRoot = folder, PlayerDataFolder = folder, Seed = seed, Services = services ?? [] };

    // Work on a thread that carries nothing of the caller's flow.
    private static Task<T> Unflowed<T>(Func<T> work)
    {
        // Flow is suppressed only while the task is being started. The using ends on the same
        // thread, before anything is awaited, as undoing the suppression requires.
        using (ExecutionContext.SuppressFlow()) return Task.Run(work);
    }

    [Fact]
    public async Task A_runtime_is_current_where_it_was_made_and_in_what_that_flow_starts_but_not_on_other_flows()
    {
        using var t = new TestRuntime();
        Assert.Same(t.Runtime, GameRuntime.Current);
        // A worker started from here works for this runtime; one made on another flow stays there.
        Assert.Same(t.Runtime, await Task.Run(() => GameRuntime.Current));
        // The worker starts with this flow's runtime and replaces it with its own, but a change
        // made inside a task does not travel back to the caller.
        var elsewhere = await Task.Run(() => new GameRuntime(Options(t.PlayerFolder)));
        Assert.Same(t.Runtime, GameRuntime.Current);
        Assert.NotSame(elsewhere, t.Runtime);
        Assert.Null(await Unflowed(() => GameRuntime.Current));
    }

    [Fact]
    public void A_frame_runs_as_its_own_runtime_s_whichever_is_current_and_the_caller_s_comes_back_after()
    {
        using var t = new TestRuntime();
        var first = t.Runtime;
        var probe = first.CreateObject("Probe").AddComponent<CurrentProbe>();
        // Making a runtime also makes it current, so the first one's frame below is called while
        // the second is current.
        var second = new GameRuntime(Options(t.PlayerFolder));
        Assert.Same(second, GameRuntime.Current);
        first.Frame(1f / 60f);
        Assert.Same(first, probe.seen);
        Assert.Same(second, GameRuntime.Current);
    }

    [Fact]
    public void Each_runtime_has_its_own_services_and_starts_with_those_its_options_give()
    {
        using var t = new TestRuntime();
        var given = new Given { name = "given" };
        var a = new GameRuntime(Options(t.PlayerFolder, services: [given]));
        var b = new GameRuntime(Options(t.PlayerFolder));
        // Counter is registered nowhere: the first request makes it, and later requests on the
        // same runtime return that instance.
        a.Service<Counter>().count = 3;
        Assert.Same(a.Service<Counter>(), a.Service<Counter>());
        Assert.Equal((3, 0), (a.Service<Counter>().count, b.Service<Counter>().count));
        Assert.Same(given, a.Service<Given>());
        Assert.Equal("made", b.Service<Given>().name);

        // Services are found by type, so two of one type would leave the choice open; the
        // constructor refuses them and names the type.
        var twice = Assert.Throws<ArgumentException>(() => new GameRuntime(Options(t.PlayerFolder, services: [new Given(), new Given()])));
        Assert.Contains("RuntimeOptions.Services gives two services of type", twice.Message);
        Assert.Contains(nameof(Given), twice.Message);
    }

    [Fact]
    public void Runtimes_drawing_in_turn_each_repeat_their_own_seed_s_sequence()
    {
        using var t = new TestRuntime();
        // Draws five values with no other runtime in between, as the reference for the interleaved
        // draws below.
        float[] Alone(int seed)
        {
            var runtime = new GameRuntime(Options(t.PlayerFolder, seed));
            return [.. Enumerable.Range(0, 5).Select(_ => GameRandom.Value)];
        }
        var seven = Alone(7);
        var eight = Alone(8);
        var a = new GameRuntime(Options(t.PlayerFolder, 7));
        var b = new GameRuntime(Options(t.PlayerFolder, 8));
        var drawnA = new List<float>();
        var drawnB = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            // GameRandom is static and draws from the current runtime. Without the switch before
            // each draw, both lists would be filled from b, the last one made.
            a.MakeCurrent();
            drawnA.Add(GameRandom.Value);
            b.MakeCurrent();
            drawnB.Add(GameRandom.Value);
        }
        Assert.Equal(seven, drawnA);
        Assert.Equal(eight, drawnB);
        // Equal sequences would let a mix-up of the two sources pass unseen.
        Assert.NotEqual(seven, eight);
    }

    [Fact]
    public async Task Outside_any_runtime_the_shared_random_source_says_so()
    {
        // The exception is caught on the worker and returned as a value, so the test can look at
        // its type and message.
        var e = await Unflowed(() => Record.Exception(() => GameRandom.Value));
        Assert.IsType<InvalidOperationException>(e);
        Assert.Contains("No game runtime is current here", e.Message);
    }
}
