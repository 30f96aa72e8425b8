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
            if (RaylibAudioBackend.TryOpen(out int errors) is { } real) return real;
            Debug.LogWarning(errors > 0
                ? $"No audio device could be opened (the sound library reported {errors} errors: no sound card or sound server here?): the game runs without sound."
                : "No audio device could be opened: the game runs without sound.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Debug.LogWarning($"The audio library could not be loaded ({e.Message}): the game runs without sound.");
        }
        return new SilentAudioBackend();
    }
}
