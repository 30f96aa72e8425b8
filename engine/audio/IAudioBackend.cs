namespace Tumbleroll.Engine;

/// <summary>Plays audio clips on voices; the silent backend only keeps their state.</summary>
public interface IAudioBackend : IDisposable
{
    bool IsReal { get; }
}

/// <summary>Used where no audio device exists: nothing is heard, but every state is kept.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsReal => false;
    public void Dispose() { }
}
