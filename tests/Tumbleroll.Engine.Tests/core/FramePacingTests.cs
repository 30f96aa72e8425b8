/*
 * Feeds FramePacing a thousand equal real frames and checks that each becomes a whole number of
 * ticks, with the remainder carried on so that both sums end within one tick of each other. A
 * second test replaces the pacing with Many, whose answer must be held to the allowed number.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Core;

/// <summary>The window's frames are whole ticks, and lose no real time doing so.</summary>
public sealed class FramePacingTests
{
    /// <summary>
    /// The cases fit 1440 ticks a second: 1/60 s is 24, 0.0173 s is 24.9 and rounds to 25, and
    /// 0.0001 s is 0.14 and gives 0.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 24)]
    [InlineData(1f / 144f, 10)]
    [InlineData(0.0173f, 25)]
    [InlineData(0.0001f, 0)]
    public void Real_frames_become_whole_ticks_and_what_is_left_over_comes_back_later(float real, int firstTicks)
    {
        var pacing = new FramePacing();
        Span<float> steps = stackalloc float[FramePacing.MaxFramesPerHostFrame];
        double realSum = 0, gameSum = 0;
        for (int i = 0; i < 1000; i++)
        {
            Assert.Equal(1, pacing.Frames(real, steps));
            int ticks = FramePacing.TicksOf(steps[0]);
            Assert.True(ticks >= 0, $"frame {i}: {steps[0]} is not whole ticks");
            // Only the first frame has nothing carried over; later ones may differ by a tick.
            if (i == 0) Assert.Equal(firstTicks, ticks);
            realSum += real;
            gameSum += steps[0];
        }
        Assert.True(Math.Abs(realSum - gameSum) <= 1.0 / FramePacing.TicksPerSecond, $"{realSum} s of real time, {gameSum} s of frames");
    }

    [Fact]
    public void A_pacer_takes_the_frames_over_within_bounds()
    {
        var pacing = new FramePacing { Pacer = new Many() };
        Span<float> steps = stackalloc float[FramePacing.MaxFramesPerHostFrame];
        Assert.Equal(FramePacing.MaxFramesPerHostFrame, pacing.Frames(1f / 60f, steps));
        // -1 stands for a length that is not whole ticks.
        Assert.Equal(-1, FramePacing.TicksOf(1f / 7f));
        Assert.Equal(-1, FramePacing.TicksOf(float.NaN));
    }

    private sealed class Many : IFramePacer
    {
        public int Frames(float realStep, Span<float> steps)
        {
            steps.Fill(0.001f);
            return 50;
        }
    }
}
