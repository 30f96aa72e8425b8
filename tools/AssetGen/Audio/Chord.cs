namespace Tumbleroll.AssetGen.Audio;

/// <summary>A chord on a degree of the key's scale; in a minor key the dominant may take a major third.</summary>
public readonly record struct Chord(int Degree, bool Seventh = false, bool RaiseThird = false);
