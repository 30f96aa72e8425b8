namespace Tumbleroll.Engine;

/// <summary>
/// What a file the game reads is, as its errors name it ("a scene"), and the most it may hold:
/// far more than the game ever writes there, far less than a device or a runaway file feeds.
/// </summary>
public sealed record FileKind(string Name, long MaxBytes)
{
    private const long KiB = 1024, MiB = 1024 * KiB;

    public static readonly FileKind Scene = new("a scene", 4 * MiB);
    public static readonly FileKind Template = new("a template", 4 * MiB);
    /// <summary>A text or configuration file of the game's data (translations, credits, keys, catalogues).</summary>
    public static readonly FileKind DataText = new("a data file", 4 * MiB);
    public static readonly FileKind InputScript = new("an input script", 64 * MiB);
    public static readonly FileKind DeviceId = new("the device id", 1 * KiB);
    public static readonly FileKind Preferences = new("the preferences", 1 * MiB);
    public static readonly FileKind Font = new("a font", 64 * MiB);
    public static readonly FileKind Image = new("an image", 64 * MiB);
    public static readonly FileKind Audio = new("a sound", 256 * MiB);
    /// <summary>A log of analytics events, or the events waiting for the collector.</summary>
    public static readonly FileKind EventLog = new("an event log", 64 * MiB);
    /// <summary>A file of secrets or keys (sealed logins, the collector's key).</summary>
    public static readonly FileKind Credentials = new("a credentials file", 64 * KiB);
}
