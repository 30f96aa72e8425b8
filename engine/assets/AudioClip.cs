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

    /// <summary>Clips longer than this (in seconds) are streamed from their file, not decoded whole.</summary>
    public const float StreamAbove = 10f;

    /// <summary>Music and other long clips (or clips of unknown length) play as streams.</summary>
    public bool IsStreamed => Length <= 0f || Length > StreamAbove;

    /// <summary>Slot for the audio backend's decoded sound or stream.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => $"AudioClip({Path})";
}
