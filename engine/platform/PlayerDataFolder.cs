namespace Tumbleroll.Engine;

/// <summary>The OS names no per-user folder that exists (a HOME naming a missing folder, or none).</summary>
public sealed class NoPlayerFolderException(string message) : IOException(message);

/// <summary>Where the player's own files live: the per-user data folder of the OS + the game's folder name.</summary>
public static partial class PlayerDataFolder
{
    /// <summary>The folder the player chose (on the command line), else the one the game's environment variable names, else the OS default.</summary>
    public static string Resolve(string? chosen, string folderName, string environmentVariable)
    {
        if (!string.IsNullOrWhiteSpace(chosen)) return Path.GetFullPath(chosen);
        var env = Environment.GetEnvironmentVariable(environmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return Default(folderName);
    }

    /// <exception cref="NoPlayerFolderException">The user's own folder is missing: a folder relative to
    /// wherever the game was started would give each start folder a save of its own.</exception>
    public static string Default(string folderName)
    {
        string baseDir;
        if (OperatingSystem.IsWindows())
            baseDir = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        else if (OperatingSystem.IsMacOS())
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        // The system gives no folder at all when the one it knows of does not exist.
        if (!Path.IsPathRooted(baseDir))
        {
            var homeVariable = Environment.GetEnvironmentVariable("HOME");
            var home = OperatingSystem.IsWindows() ? "the user's application data folder"
                : string.IsNullOrEmpty(homeVariable) ? "the home folder (HOME is not set)" : $"the home folder {homeVariable}";
            throw new NoPlayerFolderException($"There is no folder for the player's data: {home} does not exist. Create it, or choose a folder with --data-dir DIR.");
        }
        return Path.Combine(baseDir, folderName);
    }
}
