using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The game's background music and sound effects. Everyone asks the one live manager through
/// <see cref="instance"/> by piece or sound name; the manager plays the audio source its scene
/// object holds for it. It outlives scene loads, so music runs on across scenes unless another
/// piece is asked for.
/// </summary>
public sealed partial class SoundManager : Component
{
    // What one run keeps, held by its runtime: runtimes side by side each have their own.
    private sealed class RunState
    {
        public SoundManager? instance;
    }

    private static RunState ThisRun => GameRuntime.Running.Service<RunState>();

    public static SoundManager? instance { get => ThisRun.instance; set => ThisRun.instance = value; }

    public AudioSource? rideMusic;
    public AudioSource? menuMusic;
    public AudioSource? endMusic;
    public AudioSource? bossMusic;

    public AudioSource? clickSound;
    public AudioSource? goSound;
    public AudioSource? countdownSound;
    public AudioSource? preWinSound;
    public AudioSource? winSound;
    public AudioSource? star1Sound;
    public AudioSource? star2Sound;
    public AudioSource? star3Sound;
    public AudioSource? startSound;
    public AudioSource? boostSound;
    public AudioSource? boostReadySound;
    public AudioSource? hitEnnemySound;
    public AudioSource? laserSound;

    /// <summary>Music volume, 0 to 1; 0 means music off.</summary>
    public float musicVolume = 1f;

    /// <summary>Sound switch: above 0 sounds play, 0 or below they do not.</summary>
    public float soundVolume = 1f;

    /// <summary>The player's music level, 0 to 1, under the switch: heard music is <see cref="musicVolume"/> times this.</summary>
    public float musicLevel = 1f;

    /// <summary>The player's sound level, 0 to 1: each sound plays at its own volume times this.</summary>
    public float soundLevel = 1f;

    private readonly Dictionary<Music, AudioSource> musicMap = new();
    private readonly Dictionary<AudioSource, float> ownVolumes = new();
    private readonly Dictionary<Sound, AudioSource> soundMap = new();
    private Music lastMusicPlayed = Music.None;

    // The piece the scene asked for last, also while the music was off: switching it on plays it.
    private Music musicAskedFor = Music.None;

    /// <summary>The piece that is playing, None when no music plays.</summary>
    public Music LastMusicPlayed => lastMusicPlayed;

    protected override void Awake()
    {
        if (!ClaimInstance(ref ThisRun.instance)) return;
        init();
        GameSettings.applySavedVolumes();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Switches the background music; asking for the piece that plays already changes nothing.</summary>
    public void playMusic(Music music)
    {
        if (!musicMap.TryGetValue(music, out var source)) return;
        // While the music is off nothing starts: a piece playing silently goes on (and is heard
        // where it has got to), and from silence the piece asked for last plays once it is on.
        if (musicVolume <= 0f)
        {
            if (lastMusicPlayed == Music.None) musicAskedFor = music;
            return;
        }
        if (music == lastMusicPlayed) return;
        stopMusic();
        lastMusicPlayed = music;
        source.loop = true;
        source.volume = musicVolume * musicLevel;
        source.Play();
    }

    public void stopMusic()
    {
        musicAskedFor = Music.None;
        if (lastMusicPlayed == Music.None || !musicMap.TryGetValue(lastMusicPlayed, out var source)) return;
        source.Stop();
        lastMusicPlayed = Music.None;
    }

    /// <summary>Changes the playing music's pitch; the source keeps it for the next time that piece plays.</summary>
    public void setMusicSpeed(float speed)
    {
        if (lastMusicPlayed == Music.None || !musicMap.TryGetValue(lastMusicPlayed, out var source)) return;
        source.pitch = speed;
    }

    /// <summary>Muted music keeps playing at volume 0, so it is heard again where it is when the volume comes back.</summary>
    public void setMusicVolume(float value)
    {
        musicVolume = value;
        if (musicMap.TryGetValue(lastMusicPlayed, out var source)) source.volume = value * musicLevel;
        else if (value > 0f && musicAskedFor != Music.None) playMusic(musicAskedFor);
    }

    public void setSoundVolume(float value) => soundVolume = value;

    public void setMusicLevel(float level)
    {
        musicLevel = Math.Clamp(level, 0f, 1f);
        setMusicVolume(musicVolume);
    }

    public void setSoundLevel(float level) => soundLevel = Math.Clamp(level, 0f, 1f);

    /// <summary>Starts the sound over from its beginning, at its source's own volume.</summary>
    public void playSound(Sound sound)
    {
        if (soundVolume <= 0f || !soundMap.TryGetValue(sound, out var source)) return;
        // The source's own volume is its mix in the game; the player's level scales it.
        if (!ownVolumes.TryGetValue(source, out float own)) ownVolumes[source] = own = source.volume;
        source.volume = own * soundLevel;
        source.Play();
    }
}
