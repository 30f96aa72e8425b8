using System.Globalization;
using System.Text;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The player's own levels: the level files in the player folder's "levels", each checked by the
/// level checker before anything of it is built. A refused file is kept in the list with its
/// reason, so a maker sees why their level does not show up as playable.
/// </summary>
public static class CustomLevels
{
    public const string FolderName = "levels";

    /// <summary>One file of the folder: its name (the file's, without ".json"), its text, and what is wrong with it.</summary>
    public sealed record Entry(string Name, string FilePath, string? Text, IReadOnlyList<LevelProblem> Problems)
    {
        public bool Playable => Problems.Count == 0 && Text != null;

        /// <summary>The first problem, as the map shows it ("row 2, column 3: ...").</summary>
        public string Reason => Problems.Count == 0 ? "" : Problems[0].ToString();
    }

    public static string FolderOf(string playerFolder) => Path.Combine(playerFolder, FolderName);

    /// <summary>Every "*.json" of the folder, by name; none when the folder does not exist.</summary>
    public static List<Entry> List(string playerFolder, Func<string, string?> bossProblem)
    {
        var dir = FolderOf(playerFolder);
        var entries = new List<Entry>();
        if (!Directory.Exists(dir)) return entries;
        foreach (var file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.OrdinalIgnoreCase))
            entries.Add(Read(file, bossProblem));
        return entries;
    }

    /// <summary>One level file read and checked.</summary>
    public static Entry Read(string file, Func<string, string?> bossProblem)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        string text;
        try { text = AssetStore.ReadTextFile(file, LevelFile.maxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Entry(name, file, null, [LevelProblem.WholeFile("cannot be read: " + e.Message)]);
        }
        return new Entry(name, file, text, LevelChecker.CheckText(text, bossProblem));
    }

    /// <summary>
    /// A file name for a new level that no file of the folder has yet: the name made safe
    /// ("My level!" gives "My-level"), then "-2", "-3" ... when taken.
    /// </summary>
    public static string NewFilePath(string playerFolder, string name)
    {
        var dir = FolderOf(playerFolder);
        var safe = new StringBuilder();
        foreach (char c in name.Trim())
            safe.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '-');
        var stem = safe.ToString().Trim('-');
        if (stem.Length == 0) stem = "level";
        if (stem.Length > 40) stem = stem[..40];
        var path = Path.Combine(dir, stem + ".json");
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(dir, stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".json");
        return path;
    }

    /// <summary>Writes a level file whole (a crash leaves the old file or the new one), making the folder when needed.</summary>
    public static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        AtomicFile.Write(path, Encoding.UTF8.GetBytes(text), privateToUser: false);
    }
}

/// <summary>
/// A custom level the next ride scene plays in place of a level of the world: its text (already
/// checked), the name shown as its title, its file when it has one, and whether the ride goes
/// back to the editor when it ends.
/// </summary>
public sealed record CustomRide(string Name, string Text, string? FilePath, bool FromEditor);
