using Tumbleroll.Engine;

namespace Tumbleroll;

public sealed partial class SoundManager
{
    public enum Music
    {
        /// <summary>
        /// Has no entry in musicMap, so playMusic(None) returns without touching the current piece;
        /// stopMusic is what ends it.
        /// </summary>
        None = 0,
        Ride = 1,
        Menu = 2,
        End = 3,
        Boss = 4,
    }

    public enum Sound
    {
        Click = 0,
        Go = 1,
        Countdown = 2,
        PreWin = 3,
        Win = 4,
        Star1 = 5,
        Star2 = 6,
        Star3 = 7,
        Start = 8,
        Boost = 9,
        BoostReady = 10,
        HitEnemy = 11,
        Laser = 12,
    }

    /// <summary>The audio source of a piece or a sound, as the maps hold it (tests and tools).</summary>
    public AudioSource? SourceOf(Music music) => musicMap.GetValueOrDefault(music);

    public AudioSource? SourceOf(Sound sound) => soundMap.GetValueOrDefault(sound);

    private void init()
    {
        musicMap.Clear();
        Add(musicMap, Music.Menu, menuMusic, nameof(menuMusic));
        Add(musicMap, Music.Ride, rideMusic, nameof(rideMusic));
        Add(musicMap, Music.End, endMusic, nameof(endMusic));
        Add(musicMap, Music.Boss, bossMusic, nameof(bossMusic));

        soundMap.Clear();
        Add(soundMap, Sound.Click, clickSound, nameof(clickSound));
        Add(soundMap, Sound.Go, goSound, nameof(goSound));
        Add(soundMap, Sound.Countdown, countdownSound, nameof(countdownSound));
        Add(soundMap, Sound.PreWin, preWinSound, nameof(preWinSound));
        Add(soundMap, Sound.Win, winSound, nameof(winSound));
        Add(soundMap, Sound.Star1, star1Sound, nameof(star1Sound));
        Add(soundMap, Sound.Star2, star2Sound, nameof(star2Sound));
        Add(soundMap, Sound.Star3, star3Sound, nameof(star3Sound));
        Add(soundMap, Sound.Start, startSound, nameof(startSound));
        Add(soundMap, Sound.Boost, boostSound, nameof(boostSound));
        Add(soundMap, Sound.BoostReady, boostReadySound, nameof(boostReadySound));
        Add(soundMap, Sound.HitEnemy, hitEnnemySound, nameof(hitEnnemySound));
        Add(soundMap, Sound.Laser, laserSound, nameof(laserSound));
        // Each sound's own volume is taken now, so its first play in a ride adds nothing to the table.
        foreach (var source in soundMap.Values) ownVolumes.TryAdd(source, source.volume);
    }

    // A source left out of the scene object is silence for that name, not a crash later.
    private void Add<TKey>(Dictionary<TKey, AudioSource> map, TKey key, AudioSource? source, string field) where TKey : notnull
    {
        // playMusic and playSound look names up with TryGetValue and return when there is no
        // entry, so a null source must not be stored.
        if (source != null) map[key] = source;
        else Debug.LogWarning($"SoundManager on '{Name}' has no audio source in '{field}': {key} stays silent.");
    }
}
