/*
 * Checks the two ways the frame loop takes an exception from game code: an ordinary one is logged
 * and the frame goes on, while a GameCrashException leaves the loop and reaches the caller.
 * Thrower fails in each of its hooks, in a delayed call and in a coroutine, with Counter beside it
 * to show that no frame is lost. Crasher throws from the one place its where field names.
 */
using System.Collections;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Core;

/// <summary>Game code that throws is logged as an error and the frame goes on for everything else.</summary>
public sealed class FailureIsolationTests
{
    [Fact]
    public void A_throwing_component_delayed_call_or_routine_is_logged_and_the_rest_of_the_game_runs_on()
    {
        using var game = new TestRuntime();
        using var expected = LogExpect.Errors(
            "Start of Thrower on 'Bad' failed", "Update of Thrower on 'Bad' failed", "LateUpdate of Thrower on 'Bad' failed",
            "Delayed call", "Routine of", "OnDestroy of Thrower on 'Bad' failed");
        var bad = game.Runtime.CreateObject("Bad");
        bad.AddComponent<Thrower>();
        var counter = game.Runtime.CreateObject("Good").AddComponent<Counter>();
        // Five frames last about 0.083 s, enough for the delayed call at 0.02 s and for the
        // routine to go on after its yield. With the two frames after the removal, Counter reaches
        // 7.
        game.Host.Step(5);
        game.Runtime.Destroy(bad);
        game.Host.Step(2);
        Assert.Equal(7, counter.updates);
        Assert.Equal(7, counter.lateUpdates);
    }

    [Theory]
    [InlineData("update")]
    [InlineData("delayed")]
    [InlineData("routine")]
    public void A_crash_is_not_played_on_it_ends_the_frame_loop_wherever_it_is_thrown(string where)
    {
        using var game = new TestRuntime();
        // Set before the first step, because Start reads it to choose what to schedule.
        game.Runtime.CreateObject("Doomed").AddComponent<Crasher>().where = where;
        var e = Assert.ThrowsAny<Exception>(() => game.Host.Step(10));
        // A method called by its name may come back wrapped by reflection, so one such layer is
        // taken off before the exact type is checked.
        Assert.IsType<GameCrashException>(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e);
    }

    private sealed class Crasher : Component
    {
        public string where = "";

        protected override void Start()
        {
            if (where == "delayed") Invoke(nameof(Crash), 0.02f);
            if (where == "routine") StartCoroutine(CrashLater());
        }

        protected override void Update()
        {
            if (where == "update") Crash();
        }

        public void Crash() => throw new GameCrashException("cannot go on");

        private IEnumerator CrashLater()
        {
            // Puts the throw off until the routine is resumed, so it does not come out of Start.
            yield return null;
            Crash();
        }
    }

    private sealed class Thrower : Component
    {
        protected override void Start()
        {
            // Both are scheduled before the throw, so they must still run, and fail, although
            // Start never finished.
            Invoke(nameof(Later), 0.02f);
            StartCoroutine(Broken());
            throw new InvalidOperationException("start");
        }

        protected override void Update() => throw new InvalidOperationException("update");
        protected override void LateUpdate() => throw new InvalidOperationException("late");
        protected override void OnDestroy() => throw new InvalidOperationException("destroy");

        public void Later() => throw new InvalidOperationException("later");

        private static IEnumerator Broken()
        {
            yield return null;
            throw new InvalidOperationException("routine");
        }
    }

    private sealed class Counter : Component
    {
        public int updates, lateUpdates;
        protected override void Update() => updates++;
        protected override void LateUpdate() => lateUpdates++;
    }
}
