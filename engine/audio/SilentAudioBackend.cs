namespace Tumbleroll.Engine;

/// <summary>
/// Used where no audio device exists: nothing is heard, but every voice keeps the state it
/// would have on a device (playing, volume, pitch, a position that runs with real time and
/// pitch, one-shots that end after their length), so the game and its tests can tell what
/// would be heard.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentVoice> _voices = new();

    public bool IsReal => false;

    /// <summary>Voices not yet disposed (tests look through them).</summary>
    public IReadOnlyList<IAudioVoice> Voices => _voices;

    public IAudioVoice CreateVoice(AudioClip? clip)
    {
        var voice = new SilentVoice(this, clip);
        _voices.Add(voice);
        return voice;
    }

    public void Update(float unscaledStep)
    {
        for (int i = 0; i < _voices.Count; i++) _voices[i].Advance(unscaledStep);
    }

    public void Dispose() => _voices.Clear();

    private sealed class SilentVoice(SilentAudioBackend owner, AudioClip? clip) : IAudioVoice
    {
        public AudioClip? Clip { get; } = clip;
        public bool IsStreamed => Clip?.IsStreamed ?? false;
        public bool IsPlaying { get; private set; }
        public float Position { get; private set; }
        public float Volume { get; set; } = 1f;
        public float Pitch { get; set; } = 1f;
        public bool Loop { get; set; }

        public void Play()
        {
            Position = 0f;
            IsPlaying = Clip != null;
        }

        public void Stop()
        {
            IsPlaying = false;
            Position = 0f;
        }

        public void Advance(float step)
        {
            if (!IsPlaying) return;
            Position += step * MathF.Max(Pitch, 0f);
            float length = Clip!.Length;
            // A clip of unknown length plays until it is stopped.
            if (length <= 0f || Position < length) return;
            if (Loop) Position %= length;
            else Stop();
        }

        public void Dispose() => owner._voices.Remove(this);
    }
}
