/*
 * Plays the shipped SoundManager template against a temporary data folder of generated tones, and
 * reads the result from the sources and their voices on the silent backend. The constructor writes
 * the folder, starts a runtime on it and loads the scene First, so a test begins with a manager in
 * place and no music asked for. Tests call the manager through its static instance, move time on
 * with the host, then check positions, volumes and pitches. Those figures depend on the tone
 * lengths chosen in the constructor.
 */
using Tumbleroll.Engine;
using Tumbleroll.Tests.Engine.Audio;
using Music = Tumbleroll.SoundManager.Music;
using Sound = Tumbleroll.SoundManager.Sound;

namespace Tumbleroll.Tests.Game.Services;

/// <summary>
/// The shipped sound manager template, fed with short tones made here, on the silent backend:
/// what the voices do is what a player would hear.
/// </summary>
public sealed class SoundManagerTests : IDisposable
{
    private readonly TestRuntime _game;

    public SoundManagerTests()
    {
        // Both scenes hold the same manager template, so loading Second brings in a duplicate. The
        // differently named extra object tells which scene is active.
        var data = TestRuntime.MakeDataFolder(null,
            ("Templates/SoundManager.json", File.ReadAllText(Path.Combine(TestRuntime.ShippedData, "Templates", "SoundManager.json"))),
            ("Scenes/First.json", """{ "objects": [ { "template": "Data/Templates/SoundManager" }, { "name": "FirstOnly" } ] }"""),
            ("Scenes/Second.json", """{ "objects": [ { "template": "Data/Templates/SoundManager" }, { "name": "SecondOnly" } ] }"""));
        // Half a second keeps a click sounding when it is pressed again after 0.2 s.
        foreach (var s in Enum.GetNames<Sound>()) Write(data, $"Sounds/{s}.wav", TestClips.Tone(0.5f));
        // The range drops the first name, None, which has no clip. Enum names come in value order,
        // so None has to stay the lowest value of Music.
        foreach (var m in Enum.GetNames<Music>()[1..]) Write(data, $"Music/{m}.wav", TestClips.Tone(3f));
        _game = new TestRuntime(data);
        _game.Host.LoadScene("First");
        _game.Host.Step();
    }

    public void Dispose()
    {
        Directory.Delete(_game.DataRoot, recursive: true);
        _game.Dispose();
    }

    private static void Write(string root, string path, byte[] bytes)
    {
        var file = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    private static SoundManager Manager => SoundManager.instance!;

    private static AudioSource Of(Music m) => Manager.SourceOf(m)!;

    /// <summary>The pieces whose voices are playing right now.</summary>
    private static Music[] Playing() => Enum.GetValues<Music>().Where(m => m != Music.None && Of(m).IsPlaying).ToArray();

    [Fact]
    public void Asking_for_the_playing_piece_again_does_not_restart_it_and_another_piece_replaces_it()
    {
        // Looping is switched off on the source so that the check after 4 seconds proves playMusic
        // itself makes the piece loop.
        Of(Music.Menu).loop = false;
        Manager.playMusic(Music.Menu);
        _game.Host.RunFor(1f);
        Manager.playMusic(Music.Menu);
        _game.Host.RunFor(0.5f);
        // 1 s before the second request plus 0.5 s after it; a restart would have left the
        // position at 0.5.
        Assert.Equal(1.5f, Of(Music.Menu).Time, 2);

        // Music loops, whatever its source says: a 3-second piece is still on after 4 seconds.
        _game.Host.RunFor(2.5f);
        Assert.Equal([Music.Menu], Playing());

        Manager.playMusic(Music.Ride);
        _game.Host.Step();
        Assert.Equal([Music.Ride], Playing());
        Assert.Equal(Music.Ride, Manager.LastMusicPlayed);
    }

    [Fact]
    public void No_music_and_stopping_nothing_change_nothing()
    {
        Manager.playMusic(Music.None);
        Manager.stopMusic();
        Manager.setMusicSpeed(0.5f);
        Assert.Empty(Playing());
        Assert.Equal(Music.None, Manager.LastMusicPlayed);

        Manager.playMusic(Music.Boss);
        // Asking for None is not a way to stop: Boss has to play on until stopMusic is called.
        Manager.playMusic(Music.None);
        Assert.Equal([Music.Boss], Playing());
        Manager.stopMusic();
        Assert.Empty(Playing());
        Assert.Equal(Music.None, Manager.LastMusicPlayed);
    }

    [Fact]
    public void Muted_music_plays_on_silently_and_requests_meanwhile_are_dropped()
    {
        Manager.playMusic(Music.Menu);
        Manager.setMusicVolume(0f);
        // Menu is already playing when the mute comes, so this request is lost for good: Ride does
        // not start after the unmute either.
        Manager.playMusic(Music.Ride);
        _game.Host.RunFor(1f);

        Assert.Equal(Music.Menu, Manager.LastMusicPlayed);
        Assert.Equal([Music.Menu], Playing());
        Assert.Equal(0f, Of(Music.Menu).Voice!.Volume);

        // Unmuted, the piece from before the mute is heard where it has got to.
        Manager.setMusicVolume(1f);
        _game.Host.Step();
        Assert.Equal(1f, Of(Music.Menu).Voice!.Volume);
        // The position passed 1 s during the mute, so the voice kept running at volume 0 and was
        // not paused.
        Assert.True(Of(Music.Menu).Time > 1f);
        Assert.False(Of(Music.Ride).IsPlaying);
    }

    [Fact]
    public void Music_asked_for_while_muted_from_silence_starts_as_soon_as_the_music_is_switched_on()
    {
        Manager.setMusicVolume(0f);
        Manager.playMusic(Music.Ride);
        // Nothing was playing when the mute came, so here requests are remembered, and a later one
        // replaces an earlier one.
        Manager.playMusic(Music.End);
        Assert.Empty(Playing());

        // The piece asked for last, at the volume just set.
        Manager.setMusicVolume(0.5f);
        // The voice's volume is read only after a step has run with the new setting.
        _game.Host.Step();
        Assert.Equal(Music.End, Manager.LastMusicPlayed);
        Assert.Equal([Music.End], Playing());
        Assert.Equal(0.5f, Of(Music.End).Voice!.Volume);

        // A stop forgets it: switching off and on again after a stop plays nothing.
        Manager.stopMusic();
        Manager.setMusicVolume(0f);
        Manager.setMusicVolume(1f);
        Assert.Empty(Playing());
    }

    /// <summary>
    /// The value acts as a switch, not as a factor: 0.2 still gives the click its full source
    /// volume, while zero and below let nothing start.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.2f, true)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void The_sound_switch_lets_sounds_through_at_their_own_volume_or_not_at_all(float switchValue, bool heard)
    {
        Manager.setSoundVolume(switchValue);
        Manager.playSound(Sound.Click);
        _game.Host.Step();

        var click = Manager.SourceOf(Sound.Click)!;
        Assert.Equal(heard, click.IsPlaying);
        if (heard) Assert.Equal(click.volume, click.Voice!.Volume);
    }

    [Fact]
    public void Two_quick_clicks_restart_the_one_click_instead_of_overlapping()
    {
        Manager.playSound(Sound.Click);
        _game.Host.RunFor(0.2f);
        Manager.playSound(Sound.Click);
        _game.Host.Step();

        var click = Manager.SourceOf(Sound.Click)!;
        // One step after the second press the position is 1/60 s, about 0.017. Without a restart
        // it would be near 0.217.
        Assert.Equal(1f / 60f, click.Time, 3);
        // Counted over the backend's voices, so a second overlapping voice would show even if the
        // source no longer referred to it.
        Assert.Single(((SilentAudioBackend)_game.Runtime.Audio).Voices, v => v.IsPlaying);
    }

    [Fact]
    public void A_pitch_stays_with_its_piece()
    {
        Manager.playMusic(Music.Ride);
        // The speed goes to the piece playing now, Ride. Boss starts next and must still run at
        // pitch 1.
        Manager.setMusicSpeed(0.8f);
        Manager.playMusic(Music.Boss);
        _game.Host.RunFor(1f);
        Assert.Equal(1f, Of(Music.Boss).Voice!.Pitch);
        Assert.Equal(1f, Of(Music.Boss).Time, 2);

        // The slowed piece comes back slowed: its position runs at 0.8 of real time.
        Manager.playMusic(Music.Ride);
        _game.Host.RunFor(1f);
        Assert.Equal(0.8f, Of(Music.Ride).Voice!.Pitch);
        Assert.Equal(0.8f, Of(Music.Ride).Time, 2);
    }

    [Fact]
    public void A_second_manager_in_a_later_scene_removes_itself_and_the_first_plays_on()
    {
        var first = Manager;
        first.playMusic(Music.Menu);
        _game.Host.RunFor(0.5f);

        _game.Runtime.Scenes.LoadScene("Second");
        // The steps let the scene change happen and the duplicate manager remove itself before
        // anything is checked.
        _game.Host.Step(2);

        Assert.Same(first, SoundManager.instance);
        Assert.False(first.IsDestroyed);
        Assert.Single(_game.Runtime.Objects.All, go => go.Name == "SoundManager" && !go.IsDestroyed);
        Assert.NotNull(_game.Runtime.Scenes.ActiveScene.Find("SecondOnly"));
        Assert.True(Of(Music.Menu).IsPlaying);
        // The position was about 0.5 s before the change, so a value above that rules out a
        // restart by the second manager.
        Assert.True(Of(Music.Menu).Time > 0.5f);
    }

    [Fact]
    public void A_missing_or_unreadable_clip_is_a_warning_and_silence()
    {
        File.Delete(Path.Combine(_game.DataRoot, "Sounds", "Laser.wav"));
        File.WriteAllText(Path.Combine(_game.DataRoot, "Music", "End.wav"), "not a sound");
        using var log = new LogCapture();
        // A second runtime on the same folder reads the clips afresh, after one was deleted and
        // one spoiled.
        using var game = new TestRuntime(_game.DataRoot);
        game.Host.LoadScene("First");
        game.Host.Step();

        Manager.playSound(Sound.Laser);
        Manager.playMusic(Music.End);
        game.Host.Step();

        Assert.True(log.Has(LogLevel.Warning, "Data/Sounds/Laser"));
        Assert.True(log.Has(LogLevel.Warning, "Data/Music/End"));
        Assert.False(Manager.SourceOf(Sound.Laser)!.IsPlaying);
        Assert.False(Of(Music.End).IsPlaying);
        // The request is recorded although nothing sounds, so LastMusicPlayed tells what was asked
        // for, not what is heard.
        Assert.Equal(Music.End, Manager.LastMusicPlayed);
    }
}
