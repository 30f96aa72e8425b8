using System.Text.Json;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// "save show [FILE]" prints a save file as indented JSON, exactly as decoded;
/// "save check [FILE]" exits 0 when the game would load the file and 1 with the reason when not.
/// Without FILE both read the player's own save file.
/// </summary>
public static class SaveCommands
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public const string Usage = "usage: Tumbleroll save show [FILE] | save check [FILE]";

    public static int Run(CommandLine cl, TextWriter stdout, TextWriter stderr)
    {
        var words = cl.Command;
        if (words.Count is < 2 or > 3 || words[1] is not ("show" or "check"))
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        var file = words.Count == 3 ? words[2] : GameBoot.PlayerFolder(cl.Raw) + ProgressionManager.pathGame;
        ProgressionManager.GameData game;
        try
        {
            var info = new FileInfo(file);
            if (info.Exists && (info.Length > ProgressionManager.maxSaveFileBytes || (info.Attributes & FileAttributes.Device) != 0))
            {
                stderr.WriteLine($"{file}: cannot be loaded: it is not a save file (far too large, or a device)");
                return 1;
            }
            game = SaveFileReader.Decode(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is SaveFormatException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{file}: cannot be loaded: {e.Message}");
            return 1;
        }

        if (words[1] == "show")
        {
            stdout.WriteLine(ToJson(game));
            return 0;
        }
        var problem = GameDataCheck.Problem(game);
        if (problem != null)
        {
            stderr.WriteLine($"{file}: cannot be loaded: {problem}");
            return 1;
        }
        stdout.WriteLine($"{file}: loads ({game.levels.Count} levels, {game.totalStars} stars, {game.totalCoins} coins)");
        return 0;
    }

    /// <summary>The game as indented JSON with its own field names.</summary>
    public static string ToJson(ProgressionManager.GameData game) => JsonSerializer.Serialize(game, JsonOptions);
}
