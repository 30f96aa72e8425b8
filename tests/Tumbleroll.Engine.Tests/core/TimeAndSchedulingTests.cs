/*
 * Tests delayed calls, coroutines and the time scale on a runtime whose frame is fixed at 0.1 s,
 * so that elapsed time is simply a number of steps. Host.Step moves the clock and the scheduler on
 * together, and TimingProbe counts what was called.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Core;

public sealed class TimeAndSchedulingTests : IDisposable
{
    private readonly TestRuntime _game = new(frameStep: 0.1f);

    public void Dispose() => _game.Dispose();

    private TimingProbe NewProbe() => _game.Runtime.CreateObject("Probe").AddComponent<TimingProbe>();

    [Theory]
    [InlineData(1f, 10, 11)]      // one second of frames of 0.1 s
    [InlineData(0.5f, 20, 21)]    // slowed: twice the real time
    [InlineData(0f, 1000, 1001)]  // frozen: never
    public void Delayed_calls_count_scaled_game_time(float scale, int framesBefore, int framesUntilCalled)
    {
        var probe = NewProbe();
        _game.Runtime.Time.TimeScale = scale;
        probe.Invoke(nameof(TimingProbe.Ping), 1f);

        _game.Host.Step(framesBefore - 1);
        Assert.Equal(0, probe.calls);
        // Brings the total to framesUntilCalled: at scale 1 that is 9 frames, then 2 more. The
        // spare frame absorbs rounding in sums of 0.1, and a count of exactly 1 also shows that
        // the call does not repeat.
        _game.Host.Step(framesUntilCalled - framesBefore + 1);
        Assert.Equal(scale > 0 ? 1 : 0, probe.calls);
    }

    [Fact]
    public void Time_scale_sets_the_game_step_but_not_the_real_step()
    {
        _game.Runtime.Time.TimeScale = 0.3f;
        _game.Host.Step();
        Assert.Equal(0.03f, _game.Runtime.Time.DeltaTime, 5);
        Assert.Equal(0.1f, _game.Runtime.Time.UnscaledDeltaTime, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => _game.Runtime.Time.TimeScale = -1f);
    }

    [Fact]
    public void Routines_on_real_time_go_on_while_game_time_is_frozen()
    {
        var probe = NewProbe();
        _game.Runtime.Time.TimeScale = 0f;
        probe.StartCoroutine(probe.RealTimeRoutine(0.5f));
        Assert.Equal(1, probe.routineSteps); // the first step runs at once

        // Four frames make 0.4 s, short of the 0.5 s wait; the fifth completes it.
        _game.Host.Step(4);
        Assert.Equal(1, probe.routineSteps);
        _game.Host.Step(1);
        Assert.Equal(2, probe.routineSteps);
        Assert.Equal(0.5, probe.routineDoneAt, 3);
        Assert.Equal(0, _game.Runtime.Time.Time);
    }

    [Fact]
    public void A_routine_resumes_once_per_frame_and_stops_with_its_object()
    {
        var probe = NewProbe();
        probe.StartCoroutine(probe.FrameRoutine(100));
        _game.Host.Step(3);
        // One step at the start plus one for each of 3 frames. The routine asks for 100, so it
        // cannot have ended by itself.
        Assert.Equal(4, probe.routineSteps);

        // A removed object's routines stop at once, before the removal is applied.
        _game.Runtime.Destroy(probe.GameObject);
        _game.Host.Step(3);
        Assert.Equal(4, probe.routineSteps);
        Assert.Equal(0, _game.Runtime.Scheduler.RunningRoutines);
    }

    [Fact]
    public void A_delayed_call_to_a_missing_method_is_a_warning()
    {
        using var log = new LogCapture();
        NewProbe().Invoke("NoSuchMethod", 0.1f);
        // Three frames pass the 0.1 s delay, so the warning is found whether it is logged at the
        // request or when the call falls due.
        _game.Host.Step(3);
        Assert.True(log.Has(LogLevel.Warning, "NoSuchMethod"));
    }
}
