namespace Tumbleroll.Engine;

/// <summary>A sound or a piece of music loaded by path; the audio backend decodes it.</summary>
public sealed class AudioClip
{
    internal AudioClip(string path, string filePath, float length)
    {
        Path = path;
        FilePath = filePath;
        Length = length;
    }

    public string Path { get; }
    public string FilePath { get; }

    /// <summary>Length in seconds, when the file's header tells it (0 when unknown).</summary>
    public float Length { get; internal set; }

    /// <summary>Slot for the audio backend's decoded sound or stream.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => $"AudioClip({Path})";
}
