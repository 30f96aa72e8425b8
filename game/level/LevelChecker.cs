using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The level checker behind "levels check [DIR]": every rule the loader enforces, and the
/// design rules a shipped level must keep on top (star times in order, boss spots where a boss
/// is, track from the start to the end, lasers on straight or corner track, walls only with
/// the boost). Each problem names the file, the row and the column.
/// </summary>
public static class LevelChecker
{
    public const int maxGridSize = 40;

    /// <summary>Every problem of one level file's text; empty when the level is good.</summary>
    public static List<LevelProblem> CheckText(string text, Func<string, string?> bossProblem)
    {
        var problems = new List<LevelProblem>();
        var level = LevelFile.Parse(text, problems);
        if (level == null) return problems;
        // Everything that can be told is told at once, so one run lists all of a file's faults.
        var grid = LevelGrid.Read(level.map, problems);
        if (!string.IsNullOrEmpty(level.boss) && bossProblem(level.boss) is { } problem)
            problems.Add(LevelProblem.WholeFile(problem));
        CheckTimes(level, problems);
        if (grid != null) CheckDesign(level, grid, problems);
        return problems;
    }

    public static void CheckTimes(LevelManager.LevelSerializer level, List<LevelProblem> problems)
    {
        float t3 = level.time3Star, t2 = level.time2Star, t1 = level.time1Star;
        if (!(0f < t3 && t3 <= t2 && t2 <= t1))
            problems.Add(LevelProblem.WholeFile(Invariant($"the star times must keep 0 < time3Star <= time2Star <= time1Star (they are {t3}, {t2}, {t1})")));
    }

    /// <summary>The rules on a grid that loads: size, boss spots, a way from start to end, lasers and walls.</summary>
    public static void CheckDesign(LevelManager.LevelSerializer level, LevelGrid grid, List<LevelProblem> problems)
    {
        if (grid.SizeX > maxGridSize || grid.SizeY > maxGridSize)
            problems.Add(LevelProblem.WholeFile($"the grid is {grid.SizeX} x {grid.SizeY} cells, more than {maxGridSize} x {maxGridSize}"));

        bool bossLevel = !string.IsNullOrEmpty(level.boss);
        if (bossLevel && grid.BossSpots.Count == 0)
            problems.Add(LevelProblem.WholeFile($"the boss '{level.boss}' has no boss spot 'b' on the track"));
        foreach (var (col, row) in grid.BossSpots)
        {
            if (!bossLevel) problems.Add(LevelProblem.Cell(row, col, "a boss spot in a level without a boss"));
            else if (!grid.IsConnected(grid.Start, (col, row))) problems.Add(LevelProblem.Cell(row, col, "no track leads from the start to this boss spot"));
        }

        if (grid.End is { } end)
        {
            if (!grid.IsConnected(grid.Start, end)) problems.Add(LevelProblem.Cell(end.Row, end.Column, "no track leads from the start to this end cell"));
        }
        else if (!bossLevel)
        {
            problems.Add(LevelProblem.WholeFile("the map has no end cell 'E'"));
        }

        for (int row = 0; row < grid.SizeY; row++)
        {
            for (int col = 0; col < grid.SizeX; col++)
            {
                switch (grid.Item(col, row))
                {
                    case 'l' when grid.Tile(col, row) != LevelGrid.Track || grid.ConnectionsKey(col, row).Length != 4:
                        problems.Add(LevelProblem.Cell(row, col, $"a laser needs a track cell with exactly two connections (this cell is '{grid.Tile(col, row)}' {Describe(grid.ConnectionsKey(col, row))})"));
                        break;
                    case 'w' when !level.booster:
                        problems.Add(LevelProblem.Cell(row, col, "a breakable wall in a level without the boost (booster is off)"));
                        break;
                }
            }
        }
    }

    /// <summary>"levels check [DIR]": 0 when every level file is good, 1 when any has a problem.</summary>
    public static int RunCommand(string? folder, TextWriter output, TextWriter errors)
    {
        string dir = folder ?? Path.Combine(GameBoot.FindDataRoot(), "Levels", "World1");
        if (!Directory.Exists(dir))
        {
            errors.WriteLine($"{dir}: no such folder");
            return 1;
        }
        var files = Directory.GetFiles(dir, "*.json").OrderBy(LevelNumber).ThenBy(f => f, StringComparer.Ordinal).ToList();
        if (files.Count == 0)
        {
            errors.WriteLine($"{dir}: no level files (*.json)");
            return 1;
        }

        var assets = new AssetStore(DataRootFor(dir));
        int failed = 0;
        foreach (var file in files)
        {
            string shown = Path.Combine(dir, Path.GetFileName(file));
            List<LevelProblem> problems;
            try
            {
                problems = CheckText(File.ReadAllText(file), name => LevelFile.BossProblem(assets, name));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems = [LevelProblem.WholeFile("cannot be read: " + e.Message)];
            }
            if (problems.Count > 0) failed++;
            foreach (var p in problems) output.WriteLine($"{shown}: {p}");
        }
        output.WriteLine($"{files.Count} level file(s) checked, {failed} with problems.");
        return failed > 0 ? 1 : 0;
    }

    // Boss templates live beside the levels: a folder ".../Levels/WorldN" belongs to the data
    // folder above "Levels"; any other folder is checked against the shipped bosses.
    private static string DataRootFor(string dir)
    {
        var parent = Directory.GetParent(Path.GetFullPath(dir));
        return parent is { Name: "Levels", Parent: { } root } ? root.FullName : GameBoot.FindDataRoot();
    }

    private static int LevelNumber(string file)
    {
        var digits = new string(Path.GetFileNameWithoutExtension(file).Where(char.IsAsciiDigit).ToArray());
        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue;
    }

    private static string Describe(string key) => key.Length == 0 ? "with no connections" : $"with connections {key}";

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
