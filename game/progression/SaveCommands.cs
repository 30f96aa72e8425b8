using System.Text.Json;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// "save show [FILE]" prints a save file as indented JSON, exactly as decoded;
/// "save check [FILE]" exits 0 when the game would load the file and 1 with the reason when not.
/// Without FILE both read the player's own save file (the command line works out which).
/// </summary>
public static class SaveCommands
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public enum Verb { Show, Check }

    public static int Run(Verb verb, string file, TextWriter stdout, TextWriter stderr)
    {
        ProgressionManager.GameData game;
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(file, ProgressionManager.maxSaveFileBytes);
            game = SaveFileReader.Decode(bytes);
        }
        catch (Exception e) when (e is SaveFormatException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{file}: cannot be loaded: {e.Message}");
            return 1;
        }

        if (verb == Verb.Show)
        {
            stdout.WriteLine(ToJson(game));
            return 0;
        }
        var problem = GameDataCheck.Problem(game);
        if (problem == null && new SaveFile(file, TimeProvider.System).Check(bytes) == SaveCheck.Differs)
            problem = "it does not match the checksum file beside it, so it was damaged";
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
