using System.Reflection;

namespace Tumbleroll.Engine;

/// <summary>Facts about the machine and the build: a stable device identifier, platform, version.</summary>
public sealed class DeviceInfo
{
    private readonly string _idFile;
    private string? _id;

    public DeviceInfo(string playerDataFolder) => _idFile = Path.Combine(playerDataFolder, "device-id");

    /// <summary>A random identifier made on first use and kept in the player folder.</summary>
    public string UniqueIdentifier
    {
        get
        {
            if (_id != null) return _id;
            try
            {
                if (File.Exists(_idFile))
                {
                    var text = RegularFile.ReadAllText(_idFile, FileKind.DeviceId).Trim();
                    if (Guid.TryParse(text, out _)) return _id = text;
                }
                _id = Guid.NewGuid().ToString("N");
                Store(_id);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _id ??= Guid.NewGuid().ToString("N");
                Debug.LogWarning($"Device identifier could not be stored: {e.Message}");
            }
            return _id;
        }
    }

    /// <summary>The write that keeps a new identifier, once it is done (tests wait on it).</summary>
    public Task Stored { get; private set; } = Task.CompletedTask;

    // Its two flushes (the file, then the folder) are the disk's business, not a frame's: the
    // identifier is known at once and kept beside the game.
    private void Store(string id)
    {
        var file = _idFile;
        Stored = Task.Run(() =>
        {
            try
            {
                AtomicFile.Write(file, System.Text.Encoding.UTF8.GetBytes(id));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Device identifier could not be stored: {e.Message}");
            }
        });
    }

    /// <summary>The platform by name: "LinuxPlayer", "WindowsPlayer" or "OSXPlayer".</summary>
    public string Platform =>
        OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    /// <summary>The game's version text.</summary>
    public string AppVersion => BuildVersion;

    /// <summary>
    /// The version set for the whole build. Every assembly of the game carries it, so the engine's
    /// own is the game's, also under a test host whose entry assembly is not the game.
    /// </summary>
    public static string BuildVersion { get; } = ReadBuildVersion();

    private static string ReadBuildVersion()
    {
        var asm = typeof(DeviceInfo).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (info != null)
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        return asm.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
