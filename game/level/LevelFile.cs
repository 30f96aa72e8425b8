using System.Text.Json;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Reading one level file: where it lives, its JSON, and the rules a level must keep before
/// anything of it is built. A broken file gives problems, never half a level.
/// </summary>
public static class LevelFile
{
    public const string LevelsFolder = "Data/Levels/World";

    /// <summary>"Data/Levels/World1/level7" for world 1, level 7: plain decimal, no extension.</summary>
    public static string PathOf(int world, int level) => LevelsFolder + world + "/level" + level;

    /// <summary>The record filled from the text, or null with the reason and its line and column.</summary>
    public static LevelManager.LevelSerializer? Parse(string text, List<LevelProblem> problems)
    {
        try
        {
            return JsonRecord.FromJson<LevelManager.LevelSerializer>(text);
        }
        catch (JsonException e)
        {
            string reason = e.Message.Split(" Path:")[0].Split(" LineNumber:")[0];
            problems.Add(e.LineNumber is { } line
                ? LevelProblem.Text((int)line + 1, (int)(e.BytePositionInLine ?? 0) + 1, "not a valid level file: " + reason)
                : LevelProblem.WholeFile("not a valid level file: " + reason));
            return null;
        }
    }

    /// <summary>
    /// Parses and checks a level: JSON, grid rules, and a template for its boss.
    /// <paramref name="bossProblem"/> tells what is wrong with a boss name, or null when its template loads.
    /// </summary>
    public static LevelManager.LevelSerializer? Read(string text, List<LevelProblem> problems, Func<string, string?> bossProblem)
    {
        var level = Parse(text, problems);
        if (level == null) return null;
        int before = problems.Count;
        LevelGrid.Read(level.map, problems);
        if (!string.IsNullOrEmpty(level.boss) && bossProblem(level.boss) is { } problem)
            problems.Add(LevelProblem.WholeFile(problem));
        return problems.Count > before ? null : level;
    }

    /// <summary>What is wrong with a boss name in a data folder, or null when its template loads.</summary>
    public static string? BossProblem(AssetStore assets, string bossName)
    {
        var path = MapManager.bossesFolder + bossName;
        if (assets.TryLoadTemplate(path, out var error) != null) return null;
        return error != null ? $"the boss template '{path}' is broken: {error}" : $"no boss template '{path}'";
    }
}
