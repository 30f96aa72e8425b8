namespace Tumbleroll.Engine;

/// <summary>Picks the audio backend a host runs with.</summary>
public static class AudioBackends
{
    /// <summary>
    /// The sound device when one can be opened, else silence with a logged warning: a machine
    /// with no sound server still runs the game.
    /// </summary>
    public static IAudioBackend Open()
    {
        try
        {
            if (RaylibAudioBackend.TryOpen() is { } real) return real;
            Debug.LogWarning("No audio device could be opened: the game runs without sound.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Debug.LogWarning($"The audio library could not be loaded ({e.Message}): the game runs without sound.");
        }
        return new SilentAudioBackend();
    }
}
