using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// A custom level as one line of text (<see cref="ShareLine"/>): "levels share FILE" prints it,
/// "levels import LINE" checks the level it holds and adds it to the player's levels. The map
/// and the editor do the same through <see cref="Import"/> and <see cref="LineOf"/>.
/// </summary>
public static class LevelShare
{
    /// <summary>The line of a level's text; null with the reason when the level checker refuses it.</summary>
    public static string? LineOf(string levelText, Func<string, string?> bossProblem, out string? refused)
    {
        var problems = LevelChecker.CheckText(levelText, bossProblem);
        refused = problems.Count > 0 ? problems[0].ToString() : null;
        return refused == null ? ShareLine.Encode(levelText, null) : null;
    }

    /// <summary>
    /// The level of a line, checked and written into the player's levels; the file written, or
    /// null with the reason (a damaged line, no level in it, a level the checker refuses).
    /// The same level imported again is found, not copied.
    /// </summary>
    public static string? Import(string playerFolder, string line, Func<string, string?> bossProblem, out string? refused)
    {
        ShareLine.Content content;
        try { content = ShareLine.Decode(line); }
        catch (ReplayFormatException e)
        {
            refused = e.Message;
            return null;
        }
        if (content.LevelText is not { } text)
        {
            refused = "the line holds a ride of one of the world's levels, not a level";
            return null;
        }
        var problems = LevelChecker.CheckText(text, bossProblem);
        if (problems.Count > 0)
        {
            refused = "the level it holds is refused: " + problems[0];
            return null;
        }
        refused = null;
        var name = "shared-" + Convert.ToHexStringLower(ReplayCodec.LevelHashOf(text))[..8];
        var path = Path.Combine(CustomLevels.FolderOf(playerFolder), name + ".json");
        if (File.Exists(path) && SameText(path, text)) return path;
        path = CustomLevels.NewFilePath(playerFolder, name);
        CustomLevels.Write(path, text);
        return path;
    }

    /// <summary>"levels share FILE".</summary>
    public static int RunShare(string file, TextWriter output, TextWriter errors)
    {
        GameBoot.Prepare();
        if (LevelFile.ReadNamed(file, errors) is not { } text) return 1;
        var assets = new AssetStore(GameBoot.FindDataRoot());
        if (LineOf(text, name => LevelFile.BossProblem(assets, name), out var refused) is not { } line)
        {
            errors.WriteLine($"{file}: not shared, the level checker refuses it: {refused}");
            return 1;
        }
        output.WriteLine(line);
        return 0;
    }

    /// <summary>"levels import LINE".</summary>
    public static int RunImport(CommandLine cl, string line, TextWriter output, TextWriter errors)
    {
        GameBoot.Prepare();
        var assets = new AssetStore(GameBoot.FindDataRoot());
        if (Import(cl.PlayerFolder, line, name => LevelFile.BossProblem(assets, name), out var refused) is not { } path)
        {
            errors.WriteLine($"Not imported: {refused}.");
            return 1;
        }
        output.WriteLine($"Imported as {path}");
        return 0;
    }

    private static bool SameText(string path, string text)
    {
        try { return AssetStore.ReadTextFile(path, LevelFile.maxFileBytes) == text; }
        catch (IOException) { return false; }
    }
}
