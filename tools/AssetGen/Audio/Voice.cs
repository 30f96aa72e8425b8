namespace Tumbleroll.AssetGen.Audio;

/// <summary>The voices of the band.</summary>
public enum Voice { Pluck, EPiano, Bell, Lead, SoftLead, Brass, Pad, Bass, SubBass, Kick, Snare, Clap, Hat, OpenHat, Shaker, Tom, Crash, Stab, Riser }
