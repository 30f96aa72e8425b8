/*
 * Opens the one sound device, hands out voices on it and moves them along. TryOpen comes first and
 * gives the backend; CreateVoice then makes a voice backed by a music stream, by an alias of a
 * cached sound, or by nothing when there is no playable clip. Update must run every frame, because
 * it feeds the streams, tracks the position of short sounds, restarts looping ones and notices
 * when a voice has ended. Voices register in the backend's list and leave it when disposed;
 * disposing the backend releases what remains and lets the device be opened again.
 */
using Raylib_cs;

namespace Tumbleroll.Engine;

/// <summary>
/// Plays voices on the sound device through raylib: short clips are decoded once into a sound
/// that every voice of that clip shares through an alias, long ones play as music streams that
/// are fed each frame.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    // raylib has one device per process: a second backend would close it under the first.
    private static RaylibAudioBackend? _open;

    private readonly List<RaylibVoice> _voices = new();
    /// <summary>
    /// Decoded sounds by file path, owned by the backend and unloaded only in Dispose. A null value
    /// records a file that could not be decoded, so it is neither tried nor warned about again.
    /// </summary>
    private readonly Dictionary<string, Sound?> _sounds = new();
    private bool _disposed;

    private RaylibAudioBackend() { }

    public bool IsReal => true;

    /// <summary>Opens the default sound device; null when there is none.</summary>
    public static RaylibAudioBackend? TryOpen() => TryOpen(out _);

    /// <summary>
    /// Opens the default sound device; null when there is none, with the number of error lines
    /// the system's sound library reported on the way (they are counted, not printed).
    /// </summary>
    public static RaylibAudioBackend? TryOpen(out int soundLibraryErrors)
    {
        // A second open is a caller's mistake and throws, unlike a missing device, which gives
        // null.
        if (_open != null) throw new InvalidOperationException("The sound device is open already; dispose its backend first.");
        using (var errors = AlsaErrors.Count())
        {
            Raylib.InitAudioDevice();
            soundLibraryErrors = errors.Reported;
        }
        // A device that did not open has been closed by the library already.
        return Raylib.IsAudioDeviceReady() ? _open = new RaylibAudioBackend() : null;
    }

    public IAudioVoice CreateVoice(AudioClip? clip)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        RaylibVoice voice;
        // A voice with neither sound nor music is valid: its Play does nothing and IsPlaying stays
        // false, so callers need no special case for a missing or broken clip.
        if (clip == null) voice = new RaylibVoice(this, null);
        else if (clip.IsStreamed)
        {
            // Each streamed voice opens its own stream, since the stream carries the play
            // position; only short sounds are shared.
            var music = Raylib.LoadMusicStream(clip.FilePath);
            if (Raylib.IsMusicValid(music)) voice = new RaylibVoice(this, clip, music: music);
            else
            {
                Debug.LogWarning($"Audio clip '{clip.Path}' could not be opened as a stream: it stays silent.");
                voice = new RaylibVoice(this, clip);
            }
        }
        else
        {
            var shared = SharedSound(clip);
            // An alias shares the decoded samples but has its own playback, volume and pitch, so
            // several voices of one clip can overlap.
            voice = shared is { } s ? new RaylibVoice(this, clip, sound: Raylib.LoadSoundAlias(s)) : new RaylibVoice(this, clip);
        }
        _voices.Add(voice);
        return voice;
    }

    private Sound? SharedSound(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip.FilePath, out var known)) return known;
        Sound? sound = Raylib.LoadSound(clip.FilePath);
        if (!Raylib.IsSoundValid(sound.Value))
        {
            Debug.LogWarning($"Audio clip '{clip.Path}' could not be decoded: it stays silent.");
            sound = null;
        }
        _sounds[clip.FilePath] = sound;
        return sound;
    }

    public void Update(float unscaledStep)
    {
        for (int i = 0; i < _voices.Count; i++) _voices[i].Advance(unscaledStep);
    }

    public void Dispose()
    {
        if (_disposed) return;
        // The order matters: aliases go before the sounds whose samples they use, and the device
        // closes last. The loop runs backwards because a voice removes itself from this list as it
        // is disposed.
        for (int i = _voices.Count - 1; i >= 0; i--) _voices[i].Dispose();
        foreach (var s in _sounds.Values)
            if (s is { } sound) Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
        _disposed = true;
        _open = null;
    }

    private sealed class RaylibVoice : IAudioVoice
    {
        private readonly RaylibAudioBackend _owner;
        private readonly Sound? _sound;
        /// <summary>
        /// Not readonly because Music is a struct whose Looping flag changes here, and the raylib
        /// calls receive the current copy.
        /// </summary>
        private Music _music;
        private readonly bool _hasMusic;
        private float _volume = 1f;
        private float _pitch = 1f;
        private bool _loop;
        private bool _playing;
        /// <summary>
        /// Seconds played of a short sound, summed in Advance because a sound, unlike a stream, is
        /// not asked for its time.
        /// </summary>
        private float _soundPosition;

        public RaylibVoice(RaylibAudioBackend owner, AudioClip? clip, Sound? sound = null, Music? music = null)
        {
            _owner = owner;
            Clip = clip;
            _sound = sound;
            if (music is { } m)
            {
                _music = m;
                // raylib loads streams as looping, while a new voice starts with Loop false.
                _music.Looping = false;
                _hasMusic = true;
            }
        }

        public AudioClip? Clip { get; }
        public bool IsStreamed => _hasMusic;
        public bool IsPlaying => _playing;
        public float Position => _hasMusic ? (_playing ? Raylib.GetMusicTimePlayed(_music) : 0f) : _soundPosition;

        public float Volume
        {
            get => _volume;
            set
            {
                // An unchanged value skips the native call; the starting 1 matches the volume
                // raylib gives a new sound or stream.
                if (value == _volume) return;
                _volume = value;
                if (_hasMusic) Raylib.SetMusicVolume(_music, value);
                else if (_sound is { } s) Raylib.SetSoundVolume(s, value);
            }
        }

        public float Pitch
        {
            get => _pitch;
            set
            {
                if (value == _pitch) return;
                _pitch = value;
                // The device cannot play at zero or negative speed.
                float p = MathF.Max(value, 0.01f);
                if (_hasMusic) Raylib.SetMusicPitch(_music, p);
                else if (_sound is { } s) Raylib.SetSoundPitch(s, p);
            }
        }

        public bool Loop
        {
            get => _loop;
            set
            {
                _loop = value;
                // A stream loops inside raylib through this flag; a short sound is restarted by
                // Advance instead.
                if (_hasMusic) _music.Looping = value;
            }
        }

        public void Play()
        {
            if (_hasMusic)
            {
                // Stopping rewinds the decoder; playing alone would resume where the stream was.
                Raylib.StopMusicStream(_music);
                Raylib.PlayMusicStream(_music);
                _playing = true;
            }
            else if (_sound is { } s)
            {
                Raylib.StopSound(s);
                Raylib.PlaySound(s);
                _soundPosition = 0f;
                _playing = true;
            }
        }

        public void Stop()
        {
            if (_hasMusic) Raylib.StopMusicStream(_music);
            else if (_sound is { } s) Raylib.StopSound(s);
            _playing = false;
            _soundPosition = 0f;
        }

        public void Advance(float step)
        {
            if (!_playing) return;
            if (_hasMusic)
            {
                // Refills the stream's buffers; without this call each frame the music would run
                // dry. raylib stops a stream that ends without looping, and the next line picks
                // that up.
                Raylib.UpdateMusicStream(_music);
                _playing = Raylib.IsMusicStreamPlaying(_music);
                return;
            }
            // Never null here: without music, only Play sets the playing flag, and only when there
            // is a sound.
            var s = _sound!.Value;
            if (Raylib.IsSoundPlaying(s))
            {
                // Scaled by pitch to give the position in the clip: a step of 0.02 s at pitch 1.5
                // adds 0.03 s. A negative pitch adds nothing.
                _soundPosition += step * MathF.Max(_pitch, 0f);
                return;
            }
            // The device has finished the sound. A loop starts again at this update with its
            // position back at 0.
            if (_loop) Play();
            else
            {
                _playing = false;
                _soundPosition = 0f;
            }
        }

        public void Dispose()
        {
            // Being in the owner's list marks a voice as alive, so a second Dispose returns here
            // and releases nothing twice.
            if (!_owner._voices.Remove(this)) return;
            if (_hasMusic)
            {
                Raylib.StopMusicStream(_music);
                Raylib.UnloadMusicStream(_music);
            }
            else if (_sound is { } s)
            {
                Raylib.StopSound(s);
                // Frees only the alias; the shared samples stay loaded for other voices of the
                // clip.
                Raylib.UnloadSoundAlias(s);
            }
        }
    }
}
