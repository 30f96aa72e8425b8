using System.Globalization;
using System.Text.Json;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Reading one level file: where it lives, its JSON, and the rules a level must keep before
/// anything of it is built. The loader and the level checker both go through <see cref="Check"/>,
/// so a level the checker refuses is never played. A broken file gives problems, never half a level.
/// </summary>
public static class LevelFile
{
    public const string LevelsFolder = "Data/Levels/World";

    /// <summary>A level is a few kilobytes; anything far larger is refused before it is parsed.</summary>
    public const long maxFileBytes = 256 * 1024;

    public const int maxGridSize = 40;

    /// <summary>The map's scale, when one is given (0 or less means 1): beyond these the maze is unplayable.</summary>
    public const float minTileSize = 0.25f, maxTileSize = 4f;

    /// <summary>"Data/Levels/World1/level7" for world 1, level 7: plain decimal, no extension.</summary>
    public static string PathOf(int world, int level) => LevelsFolder + world + "/level" + level;

    /// <summary>A level file named on the command line, or null once its reading's failure is said on <paramref name="errors"/>.</summary>
    public static string? ReadNamed(string file, TextWriter errors)
    {
        try { return AssetStore.ReadTextFile(file, maxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"{file}: cannot be read: {e.Message}");
            return null;
        }
    }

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
    /// Every rule a level must keep to be played: JSON, grid, grid size, boss template, star
    /// times and map scale. Gives the record and its grid (either null when unreadable) and adds
    /// what is wrong to <paramref name="problems"/>; all faults are told at once.
    /// <paramref name="bossProblem"/> tells what is wrong with a boss name, or null when its template loads.
    /// </summary>
    public static (LevelManager.LevelSerializer? Level, LevelGrid? Grid) Check(string text, List<LevelProblem> problems, Func<string, string?> bossProblem)
    {
        var level = Parse(text, problems);
        if (level == null) return (null, null);
        var grid = LevelGrid.Read(level.map, problems);
        if (grid != null && (grid.SizeX > maxGridSize || grid.SizeY > maxGridSize))
            problems.Add(LevelProblem.WholeFile($"the grid is {grid.SizeX} x {grid.SizeY} cells, more than {maxGridSize} x {maxGridSize}"));
        if (!string.IsNullOrEmpty(level.boss) && bossProblem(level.boss) is { } problem)
            problems.Add(LevelProblem.WholeFile(problem));
        CheckNumbers(level, problems);
        return (level, grid);
    }

    /// <summary>Parses and checks a level; the record only when it keeps every rule of <see cref="Check"/>.</summary>
    public static LevelManager.LevelSerializer? Read(string text, List<LevelProblem> problems, Func<string, string?> bossProblem)
    {
        int before = problems.Count;
        var (level, _) = Check(text, problems, bossProblem);
        return problems.Count > before ? null : level;
    }

    /// <summary>
    /// Star times positive, finite and in order (a time of 0 would win at once, an infinite one
    /// never end), a map scale in range, a finite scenery density.
    /// </summary>
    public static void CheckNumbers(LevelManager.LevelSerializer level, List<LevelProblem> problems)
    {
        bool timesGood = true;
        foreach (var (name, value) in new[] { ("time3Star", level.time3Star), ("time2Star", level.time2Star), ("time1Star", level.time1Star) })
        {
            if (!float.IsFinite(value)) problems.Add(LevelProblem.WholeFile(Invariant($"{name} is {value}: a star time must be a finite number of seconds")));
            else if (value <= 0f) problems.Add(LevelProblem.WholeFile(Invariant($"{name} is {value}: a star time must be more than 0 seconds")));
            else continue;
            timesGood = false;
        }
        float t3 = level.time3Star, t2 = level.time2Star, t1 = level.time1Star;
        if (timesGood && !(t3 <= t2 && t2 <= t1))
            problems.Add(LevelProblem.WholeFile(Invariant($"the star times must keep time3Star <= time2Star <= time1Star (they are {t3}, {t2}, {t1})")));

        float size = level.tileSize;
        if (!float.IsFinite(size) || (size > 0f && size is < minTileSize or > maxTileSize))
            problems.Add(LevelProblem.WholeFile(Invariant($"tileSize is {size}: the map's scale must be from {minTileSize} to {maxTileSize} (0 or less means 1)")));
        if (!float.IsFinite(level.backgroundDensity))
            problems.Add(LevelProblem.WholeFile(Invariant($"backgroundDensity is {level.backgroundDensity}: it must be a finite number")));
    }

    /// <summary>What is wrong with a boss name in a data folder, or null when its template loads.</summary>
    public static string? BossProblem(AssetStore assets, string bossName)
    {
        var path = MapManager.bossesFolder + bossName;
        if (assets.TryLoadTemplate(path, out var error) != null) return null;
        return error != null ? $"the boss template '{path}' is broken: {error}" : $"no boss template '{path}'";
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
