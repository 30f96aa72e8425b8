namespace Tumbleroll.Engine;

/// <summary>
/// Plays one clip from its object: a one-shot sound or a piece of music. Its fields are set from
/// data and may be changed at any time; a change is heard from the next frame on.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;

    /// <summary>0 to 1.</summary>
    public float volume = 1f;

    /// <summary>Playback speed factor, 1 = normal.</summary>
    public float pitch = 1f;

    public bool loop;

    /// <summary>Starts playing as soon as the source is enabled.</summary>
    public bool playOnAwake;

    /// <summary>Silences the source without stopping it.</summary>
    public bool mute;

    private IAudioVoice? _voice;
    private bool _warnedNoClip;

    public bool IsPlaying => _voice is { IsPlaying: true } v && v.Clip == clip;

    /// <summary>Seconds into the clip that is playing (hides the runtime clock, which a source has no use for).</summary>
    public new float Time => IsPlaying ? _voice!.Position : 0f;

    /// <summary>What the audio backend plays for this source (null until it first plays).</summary>
    public IAudioVoice? Voice => _voice;

    /// <summary>Plays the clip from its beginning; a source that is already playing starts over, so two plays never overlap.</summary>
    public void Play()
    {
        if (IsDestroyed) return;
        if (clip == null)
        {
            if (!_warnedNoClip) Debug.LogWarning($"Audio source on '{Name}' has no clip: nothing is heard.");
            _warnedNoClip = true;
            _voice?.Stop();
            return;
        }
        var voice = VoiceForClip();
        Apply(voice);
        voice.Play();
    }

    public void Stop() => _voice?.Stop();

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected override void LateUpdate()
    {
        if (_voice == null) return;
        if (_voice.Clip != clip)
        {
            // A new clip takes over only when played; the old one must not go on meanwhile.
            _voice.Stop();
            return;
        }
        Apply(_voice);
    }

    protected override void OnDisable() => _voice?.Stop();

    // The voice is made with the scene, so a sound's first play in a ride makes nothing.
    protected override void Prepare()
    {
        if (clip != null) VoiceForClip();
    }

    protected override void Unprepare() => OnDestroy();

    protected override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }

    private IAudioVoice VoiceForClip()
    {
        if (_voice != null && _voice.Clip == clip) return _voice;
        _voice?.Dispose();
        _voice = Runtime.Audio.CreateVoice(clip);
        return _voice;
    }

    private void Apply(IAudioVoice voice)
    {
        voice.Volume = mute ? 0f : Math.Clamp(volume, 0f, 1f);
        voice.Pitch = pitch;
        voice.Loop = loop;
    }
}
