/*
 * Plays the reveal of won stars in the won panel and checks its timing frame by frame. Each test
 * starts the shared ride scene, activates the panel, steps a frame and then calls appears; from
 * there the host's clock drives clips, sounds and bursts, so the waits in a test add up.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Play;

public sealed class StarRevealTests : IDisposable
{
    private readonly RideScene _s = new();

    public void Dispose() => _s.Dispose();

    private AnimationPlayer Clip(int i) => _s.Find($"Canvas/WonUI/Panel/Stars/Slot{i}/Star{i}").GetComponent<AnimationPlayer>()!;

    /// <summary>
    /// Stays true once the clip has played out: the one-star test still sees it after three
    /// seconds.
    /// </summary>
    private static bool Revealed(AnimationPlayer p) => p.CurrentClip == Star.appearClip;

    private int Bursts() => _s.Runtime.Objects.All.Count(o => o.Name == "StarBurst" && !o.IsDestroyed);

    [Fact]
    public void Three_stars_appear_eight_tenths_apart_in_real_time_each_sounding_a_quarter_second_later()
    {
        _s.Start();
        // The menu keeps game time frozen: the reveal runs all the same.
        Assert.Equal(0f, _s.Runtime.Time.TimeScale);
        _s.Find("Canvas/WonUI").SetActive(true);
        _s.Host.Step();
        var sounds = SoundManager.instance!;
        _s.Ride.starContainer!.appears(3);

        _s.Host.Step();
        Assert.True(Revealed(Clip(1)));
        Assert.False(Revealed(Clip(2)));
        _s.Host.RunFor(0.15f);
        Assert.False(sounds.star1Sound!.IsPlaying);
        _s.Host.RunFor(0.15f);
        Assert.True(sounds.star1Sound.IsPlaying);

        // Elapsed time is now about 0.75 s, just short of the second star at 0.8 s; the next 0.1 s
        // crosses it, and its sound follows near 1.05 s.
        _s.Host.RunFor(0.45f);
        Assert.False(Revealed(Clip(2)));
        _s.Host.RunFor(0.1f);
        Assert.True(Revealed(Clip(2)));
        Assert.False(sounds.star2Sound!.IsPlaying);
        _s.Host.RunFor(0.3f);
        Assert.True(sounds.star2Sound.IsPlaying);

        _s.Host.RunFor(0.5f);
        Assert.True(Revealed(Clip(3)));
        _s.Host.RunFor(0.3f);
        Assert.True(sounds.star3Sound!.IsPlaying);

        // Each star bursts once its clip has played out.
        _s.Host.RunFor(0.5f);
        Assert.Equal(3, Bursts());
    }

    [Fact]
    public void One_star_reveals_only_the_first()
    {
        _s.Start();
        _s.Find("Canvas/WonUI").SetActive(true);
        _s.Host.Step();
        _s.Ride.starContainer!.appears(1);
        _s.Host.RunFor(3f);
        Assert.True(Revealed(Clip(1)));
        Assert.False(Revealed(Clip(2)));
        Assert.False(Revealed(Clip(3)));
        // A star that was not won keeps zero scale, so it cannot be seen in its slot.
        Assert.Equal(0f, Clip(2).Transform.LocalScale.X);
        Assert.Equal(1, Bursts());
    }
}
