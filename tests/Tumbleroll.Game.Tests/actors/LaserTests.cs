using System.Numerics;
using Tumbleroll.Engine;
using Sound = Tumbleroll.SoundManager.Sound;

namespace Tumbleroll.Tests.Game.Actors;

public sealed class LaserTests : IDisposable
{
    private readonly HazardScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private Laser Spawn(string key, Vector2 at = default) =>
        _scene.Spawn($"Data/Templates/Lasers/laser{key}", new Vector3(at, 0f)).GetComponent<Laser>()!;

    /// <summary>Game time of each switch over the first <paramref name="seconds"/>, with whether the sound was on.</summary>
    private List<(float At, bool On, bool Sound)> Switches(Laser laser, float step, float seconds)
    {
        _scene.Host.FrameStep = step;
        var switches = new List<(float, bool, bool)>();
        bool was = laser.isVisible;
        float t = 0f;
        for (int frame = 1; t < seconds; frame++)
        {
            _scene.Step();
            t = frame * step;
            if (laser.isVisible == was) continue;
            was = laser.isVisible;
            Assert.Equal(was, laser.laser!.ActiveSelf);
            switches.Add((MathF.Round(t, 3), was, _scene.Playing(Sound.Laser)));
        }
        return switches;
    }

    [Theory]
    // A step that divides the phases switches exactly on time.
    [InlineData(0.25f, new[] { 2f, 3f, 5f, 6f, 8f, 9f })]
    // Otherwise on the first frame at or after the due time, the next phase counting from there.
    [InlineData(0.3f, new[] { 2.1f, 3.3f, 5.4f, 6.6f, 8.7f, 9.9f })]
    public void Off_for_two_seconds_then_on_for_one_with_the_sound_only_when_it_lights(float step, float[] expected)
    {
        var laser = Spawn("_u_d");
        var switches = Switches(laser, step, 10f);
        Assert.Equal(expected, switches.Select(s => s.At));
        Assert.Equal(expected.Select((_, i) => i % 2 == 0), switches.Select(s => s.On));
        // The sound is shorter than the on phase, so it is silent again by the time the beam goes off.
        Assert.Equal(expected.Select((_, i) => i % 2 == 0), switches.Select(s => s.Sound));
    }

    [Fact]
    public void The_cycle_starts_when_game_time_starts_and_a_long_frame_switches_once()
    {
        var laser = Spawn("_r_l");
        _scene.Runtime.Time.TimeScale = 0f;
        _scene.RunFor(10f);
        Assert.False(laser.isVisible);
        Assert.False(laser.laser!.ActiveSelf);
        Assert.Equal(2f, laser.nextCycleAt);

        _scene.Runtime.Time.TimeScale = 1f;
        _scene.Host.FrameStep = 7.5f;
        _scene.Step();
        Assert.True(laser.isVisible);
        Assert.Equal(1f, laser.nextCycleAt);
    }

    public static TheoryData<string, float> Lanes()
    {
        var data = new TheoryData<string, float>();
        foreach (var key in Tumbleroll.Tests.Game.Level.LevelScene.LaserKeys)
            foreach (var lane in new[] { -1.1f, 0f, 1.1f })
                data.Add(key, lane);
        return data;
    }

    /// <summary>
    /// Walks a probe smaller than any ball through the tile, hugging the walls in a corner, from one opening over the middle to the other,
    /// keeping <paramref name="lane"/> off the corridor's centre line.
    /// </summary>
    private Probe WalkThrough(string key, float lane)
    {
        var openings = key.Split('_', StringSplitOptions.RemoveEmptyEntries).Select(d => d switch
        {
            "r" => Vector2.UnitX, "u" => Vector2.UnitY, "l" => -Vector2.UnitX, _ => -Vector2.UnitY,
        }).ToArray();
        Vector2 Entry(Vector2 d) => d * 2.56f + new Vector2(MathF.Abs(d.Y), MathF.Abs(d.X)) * lane;
        var points = new[] { Entry(openings[0]), new Vector2(lane, lane), Entry(openings[1]) };
        var probe = _scene.Probe(points[0], radius: 0.5f);
        for (int leg = 0; leg < 2; leg++)
        {
            for (float f = 0f; f <= 1f; f += 0.05f)
            {
                probe.Transform.Position = new Vector3(Vector2.Lerp(points[leg], points[leg + 1], f), -3f);
                _scene.Step();
            }
        }
        return probe;
    }

    [Theory]
    [MemberData(nameof(Lanes))]
    public void The_shown_beam_spans_the_corridor_and_the_hidden_one_lets_the_ball_by(string key, float lane)
    {
        var laser = Spawn(key);
        _scene.Step();
        laser.nextCycleAt = 1000f;
        var passing = WalkThrough(key, lane);
        Assert.DoesNotContain("Death", passing.TouchedTags);
        Destroy(passing.GameObject);

        laser.nextCycleAt = 0f;
        _scene.Step();
        Assert.True(laser.laser!.ActiveSelf);
        laser.nextCycleAt = 1000f;
        var dying = WalkThrough(key, lane);
        Assert.Contains(laser.laser, dying.Touched);
        Assert.Equal("Death", laser.laser.Tag);
    }

    private void Destroy(GameObject go)
    {
        _scene.Runtime.Destroy(go);
        _scene.Step();
    }

    [Fact]
    public void A_laser_the_map_builder_places_carries_its_cell_as_the_killer_id()
    {
        _scene.Map.laser_u_d = _scene.Runtime.Assets.LoadTemplate("Data/Templates/Lasers/laser_u_d");
        _scene.Map.buildTables();
        _scene.Map.createSecondaryTile('l', new Vector3(10f, 0f, 0f), "_u_d", 4, 7);
        var probe = _scene.Probe(new Vector2(10f, -2.5f));
        probe.Body.velocity = new Vector2(0f, 1f);
        _scene.RunFor(3f);

        var beam = Assert.Single(probe.Touched, t => t.CompareTag("Death"));
        Assert.Equal("4-7", beam.GetComponentInParent<Laser>()!.id);
    }

    [Theory]
    [InlineData("_u_d")]
    [InlineData("_r_u")]
    public void The_emitters_warn_for_the_last_moments_before_the_beam_lights_and_never_while_it_is_on(string key)
    {
        var laser = Spawn(key);
        _scene.Host.FrameStep = 0.05f;
        var warns = laser.warnings;
        Assert.Equal(2, warns.Count);
        var warned = new List<int>();
        int litAt = 0;
        for (int frame = 1; frame <= 80; frame++)
        {
            _scene.Step();
            Assert.All(warns, w => Assert.Equal(warns[0].ActiveSelf, w.ActiveSelf));
            Assert.False(warns[0].ActiveSelf && laser.isVisible);
            if (warns[0].ActiveSelf) warned.Add(frame);
            if (laser.isVisible && litAt == 0) litAt = frame;
        }
        // Lit at 2 s and dark again at 3 s: one warning, for about the 0.6 s up to the frame before it lights.
        Assert.InRange(litAt, 40, 41);
        Assert.Equal(litAt - 1, warned[^1]);
        Assert.InRange(warned.Count, 11, 12);
        Assert.Equal(Enumerable.Range(warned[0], warned.Count), warned);
    }

    [Theory]
    [InlineData("_u_d")]
    [InlineData("_r_u")]
    public void A_ring_at_each_emitter_fills_up_to_the_moment_the_beam_lights_and_the_lit_beam_is_striped(string key)
    {
        var laser = Spawn(key);
        _scene.Host.FrameStep = 0.05f;
        var draw = new Tumbleroll.Tests.Engine.Render.RecordingDraw();
        var view = CameraView.Default(new Vector2(1280, 720));
        var filledBefore = new List<int>();
        var emitters = laser.warnings.Select(w => view.WorldToScreen(new Vector2(w.Transform.Position.X, w.Transform.Position.Y))).ToArray();
        for (int frame = 1; frame <= 60; frame++)
        {
            _scene.Step();
            draw.Clear();
            laser.cues!.DrawWorld(draw, view);
            if (laser.isVisible)
            {
                // Lit: no ring, stripes across the beam, between the emitters.
                Assert.NotEmpty(draw.Ribbons);
                Assert.True(draw.Ribbons.Count < LaserCues.ringSegments);
                Assert.All(draw.Ribbons, r => Assert.Equal(LaserCues.stripe, r.ColorA));
                continue;
            }
            // Off: a whole ring round each emitter, its filled part growing with the wait.
            Assert.Equal(2 * LaserCues.ringSegments, draw.Ribbons.Count);
            foreach (var e in emitters)
                Assert.Equal(LaserCues.ringSegments, draw.Ribbons.Count(r => Vector2.Distance((r.A0 + r.B1) / 2, e) < LaserCues.ringOuter * view.PixelsPerUnit * 1.01f));
            filledBefore.Add(draw.Ribbons.Count(r => r.ColorA == LaserCues.ringFill) / 2);
        }
        // Over the first two seconds the ring goes from nearly empty to full in the frame before the beam lights.
        // Dark for the two seconds before it lights (one frame more when the sums fall short): the
        // ring grows from a sliver to full in the last dark frame, never going back.
        Assert.InRange(filledBefore.Count, 39, 40);
        Assert.InRange(filledBefore[0], 0, 1);
        Assert.InRange(filledBefore[^1], LaserCues.ringSegments - 1, LaserCues.ringSegments);
        Assert.Equal(filledBefore.Order(), filledBefore);
    }
}
