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
        if (problem != null)
        {
            stderr.WriteLine($"{file}: cannot be loaded: {problem}");
            return 1;
        }
        // Beside its backup and checksums, as a start would weigh them.
        var choice = SaveChoice.Read(new SaveFile(file, TimeProvider.System));
        if (choice.Chosen?.Path != file)
        {
            var why = choice.SetAside.FirstOrDefault(a => a.Path == file).Reason ?? "the game loads another file";
            stderr.WriteLine($"{file}: cannot be loaded: {why}; a start loads {choice.Chosen?.Path ?? "a new game"} instead");
            return 1;
        }
        var note = choice.Unchecked ? "; it does not match the checksum file beside it, which vouches for no file there, so it loads as the player's own" : "";
        stdout.WriteLine($"{file}: loads ({game.levels.Count} levels, {game.totalStars} stars, {game.totalCoins} coins){note}");
        return 0;
    }

    /// <summary>The game as indented JSON with its own field names.</summary>
    public static string ToJson(ProgressionManager.GameData game) => JsonSerializer.Serialize(game, JsonOptions);
}
