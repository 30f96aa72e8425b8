namespace Tumbleroll.Engine;

/// <summary>Where the player's own files live: the per-user data folder of the OS + the game's folder name.</summary>
public static class PlayerDataFolder
{
    public const string Option = "--data-dir";

    /// <summary>The folder named by --data-dir, else by the game's environment variable, else the OS default.</summary>
    public static string Resolve(IReadOnlyList<string> args, string folderName, string environmentVariable)
    {
        for (int i = 0; i < args.Count - 1; i++)
            if (args[i] == Option) return Path.GetFullPath(args[i + 1]);
        var env = Environment.GetEnvironmentVariable(environmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return Default(folderName);
    }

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
        return Path.Combine(baseDir, folderName);
    }
}
