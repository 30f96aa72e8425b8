namespace Tumbleroll.Engine;

/// <summary>
/// Plays audio clips on voices, one voice per audio source. The runtime calls
/// <see cref="Update"/> once per frame with the real (unscaled) frame step, so pausing the game
/// does not pause what is heard.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when a sound device really plays the voices.</summary>
    bool IsReal { get; }

    /// <summary>A stopped voice for a clip; a null or unplayable clip gives a voice that stays silent.</summary>
    IAudioVoice CreateVoice(AudioClip? clip);

    /// <summary>Advances every voice by one frame: feeds streams, ends finished one-shots.</summary>
    void Update(float unscaledStep);
}

/// <summary>One playing slot for one clip. Playing it again starts it over.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip? Clip { get; }

    /// <summary>True for long clips fed from their file while they play.</summary>
    bool IsStreamed { get; }

    bool IsPlaying { get; }

    /// <summary>Seconds into the clip.</summary>
    float Position { get; }

    /// <summary>0 to 1.</summary>
    float Volume { get; set; }

    /// <summary>Playback speed factor, 1 = normal.</summary>
    float Pitch { get; set; }

    bool Loop { get; set; }

    /// <summary>Starts the clip from its beginning, cutting off the play before if there was one.</summary>
    void Play();

    void Stop();
}
