namespace Tumbleroll.AssetGen.Audio;

/// <summary>One part of a piece: a voice, its notes in beats, its level and how much of it goes to the reverb.</summary>
public sealed class Part
{
    public Part(string name, Voice voice, float gain, float send)
    {
        Name = name;
        Voice = voice;
        Gain = gain;
        Send = send;
    }

    public string Name { get; }
    public Voice Voice { get; }
    public float Gain { get; }
    public float Send { get; }

    /// <summary>Echo time in beats and feedback; zero for none.</summary>
    public float EchoBeats { get; init; }
    public float EchoFeedback { get; init; }

    public List<(float Beat, float Length, float Midi, float Velocity)> Notes { get; } = new();

    public void Add(float beat, float length, float midi, float velocity) => Notes.Add((beat, length, midi, velocity));
}
