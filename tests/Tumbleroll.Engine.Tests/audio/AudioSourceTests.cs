/*
 * Plays clips through AudioSource and reads back what the source and its silent voice report. The
 * constructor writes the sounds and scenes to a data folder before it makes the runtime on it.
 * Most tests then take a source from Source(), step the host's frames and check the playing state,
 * position, volume or number of voices.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Audio;

/// <summary>Audio sources on the silent backend, which keeps what a device would be playing.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly TestRuntime _game;

    public AudioSourceTests()
    {
        var data = TestRuntime.MakeDataFolder(null);
        Directory.CreateDirectory(Path.Combine(data, "Sounds"));
        File.WriteAllBytes(Path.Combine(data, "Sounds", "Beep.wav"), TestClips.Tone(0.5f));
        // At 12 s this is the clip that a later test expects to be streamed; the low sample rate
        // keeps the file small.
        File.WriteAllBytes(Path.Combine(data, "Sounds", "Song.wav"), TestClips.Tone(12f, rate: 4000));
        // Starts with the right mark but has no format or samples, so the file is found and fails
        // only when its content is read.
        File.WriteAllText(Path.Combine(data, "Sounds", "Broken.wav"), "RIFF but nothing after");
        Directory.CreateDirectory(Path.Combine(data, "Scenes"));
        File.WriteAllText(Path.Combine(data, "Scenes", "Hidden.json"), """
            { "objects": [ { "name": "Panel", "active": false, "components": [ { "type": "AudioSource", "clip": "Data/Sounds/Beep" } ] } ] }
            """);
        File.WriteAllText(Path.Combine(data, "Scenes", "Empty.json"), """{ "objects": [] }""");
        _game = new TestRuntime(data);
    }

    public void Dispose()
    {
        Directory.Delete(_game.DataRoot, recursive: true);
        _game.Dispose();
    }

    /// <summary>
    /// Makes a speaker whose clip and settings are complete before it is first shown. An unreadable
    /// path leaves the clip null.
    /// </summary>
    private AudioSource Source(string clip = "Data/Sounds/Beep", Action<AudioSource>? setUp = null)
    {
        var go = _game.Runtime.CreateObject("Speaker");
        // Inactive while it is set up: on an active object, playOnAwake would be set only after
        // the waking that reads it.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.clip = _game.Runtime.Assets.LoadAudio(clip);
        setUp?.Invoke(source);
        go.SetActive(true);
        return source;
    }

    /// <summary>
    /// Thirty frames of 1/60 s are 0.5 s of real time, and at pitch 0.5 that moves 0.25 s through
    /// the clip. The time scale of 0 must not count.
    /// </summary>
    [Fact]
    public void The_position_runs_with_real_time_and_pitch_even_while_the_game_is_frozen()
    {
        var source = Source(setUp: s => s.pitch = 0.5f);
        source.Play();
        _game.Runtime.Time.TimeScale = 0f;
        _game.Host.Step(30);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.25f, source.Time, 3);
    }

    /// <summary>
    /// The clip is 0.5 s long. After 0.6 s a one-shot has ended and reads 0, while a loop is at 0.6
    /// - 0.5 = 0.1; after 0.4 s the end is not reached yet.
    /// </summary>
    [Theory]
    [InlineData(false, 0.6f, false, 0f)]
    [InlineData(true, 0.6f, true, 0.1f)]
    [InlineData(false, 0.4f, true, 0.4f)]
    public void A_one_shot_ends_after_its_length_and_a_looping_clip_wraps(bool loop, float seconds, bool playing, float position)
    {
        var source = Source(setUp: s => s.loop = loop);
        source.Play();
        _game.Host.RunFor(seconds);

        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(position, source.Time, 2);
    }

    [Fact]
    public void Playing_a_source_that_plays_already_starts_it_over_on_the_same_voice()
    {
        var source = Source();
        source.Play();
        _game.Host.RunFor(0.3f);
        var voice = source.Voice;
        source.Play();

        Assert.Same(voice, source.Voice);
        Assert.Single(((SilentAudioBackend)_game.Runtime.Audio).Voices);
        Assert.Equal(0f, source.Time);
        // Had the first play gone on, it would have ended 0.2 s from here; the restart runs its full length.
        _game.Host.RunFor(0.4f);
        Assert.True(source.IsPlaying);
        // Together 0.55 s since the restart, just past the clip's 0.5 s.
        _game.Host.RunFor(0.15f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Stop_mute_and_disabling_are_what_the_voice_plays()
    {
        var source = Source(setUp: s => s.volume = 0.4f);
        source.Play();
        // A change of volume or mute is given a frame to reach the voice before it is read. Stop
        // and disabling are checked with no step between.
        _game.Host.Step();
        Assert.Equal(0.4f, source.Voice!.Volume);

        // Muted, it plays on unheard; a volume out of range is held to 0..1.
        source.mute = true;
        _game.Host.Step();
        Assert.True(source.IsPlaying);
        Assert.Equal(0f, source.Voice.Volume);
        source.mute = false;
        source.volume = 3f;
        _game.Host.Step();
        Assert.Equal(1f, source.Voice.Volume);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);

        source.Play();
        source.GameObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void A_sound_on_a_hidden_object_has_its_voice_from_the_scene_load_and_lets_it_go_with_the_scene()
    {
        var backend = (SilentAudioBackend)_game.Runtime.Audio;
        _game.Host.LoadScene("Hidden");
        // Panel is inactive and nothing has played, yet the backend holds one voice, and it must
        // be the one the source refers to.
        var voice = Assert.Single(backend.Voices);
        Assert.Same(voice, _game.Runtime.Scenes.ActiveScene.Find("Panel")!.GetComponent<AudioSource>()!.Voice);

        // Never shown, so never woken: the voice still goes with its scene.
        _game.Host.LoadScene("Empty");
        Assert.Empty(backend.Voices);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_is_shown_and_a_new_clip_replaces_the_old_one()
    {
        var source = Source(setUp: s => s.playOnAwake = true);
        Assert.True(source.IsPlaying);

        source.clip = _game.Runtime.Assets.LoadAudio("Data/Sounds/Song");
        // Changing the clip stops the source at once. The step that follows shows that playOnAwake
        // does not start the new clip, since the object was already awake.
        Assert.False(source.IsPlaying);
        _game.Host.Step();
        Assert.False(source.Voice!.IsPlaying);

        source.Play();
        Assert.True(source.IsPlaying);
        // The voice now belongs to the long clip, and the count of one shows that the voice of the
        // old clip was given back.
        Assert.True(source.Voice!.IsStreamed);
        Assert.Single(((SilentAudioBackend)_game.Runtime.Audio).Voices);
    }

    [Theory]
    [InlineData("Data/Sounds/Nowhere", "Missing audio clip 'Data/Sounds/Nowhere'")]
    [InlineData("Data/Sounds/Broken", "not a readable WAV")]
    public void A_missing_or_unreadable_clip_is_a_warning_and_silence(string path, string warning)
    {
        // Opened before Source loads the clip, so that a warning from the load itself is caught.
        using var log = new LogCapture();
        var source = Source(path);
        source.Play();
        _game.Host.Step();

        Assert.Null(source.clip);
        Assert.False(source.IsPlaying);
        Assert.True(log.Has(LogLevel.Warning, warning));
    }
}
