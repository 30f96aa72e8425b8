using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The level checker behind "levels check [PATH...]": every rule the loader enforces, and the
/// design rules a shipped level must keep on top (boss spots where a boss is, track from the
/// start to the end, lasers on straight or corner track, walls only with the boost), and, for
/// a world's folder, a file for every level of the world. Each problem names the file, the row and the column.
/// </summary>
public static class LevelChecker
{
    /// <summary>Every problem of one level file's text; empty when the level is good.</summary>
    public static List<LevelProblem> CheckText(string text, Func<string, string?> bossProblem)
    {
        var problems = new List<LevelProblem>();
        var (level, grid) = LevelFile.Check(text, problems, bossProblem);
        if (level != null && grid != null) CheckDesign(level, grid, problems);
        return problems;
    }

    /// <summary>The rules on a grid that loads: boss spots, a way from start to end, lasers and walls.</summary>
    public static void CheckDesign(LevelManager.LevelSerializer level, LevelGrid grid, List<LevelProblem> problems)
    {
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

    /// <summary>
    /// "levels check [PATH...]": each path a level file or a folder of them (the shipped world
    /// without any). A folder is a world: it must hold every level from 1 on; a file stands
    /// alone. 0 when every file is good, 1 when any has a problem.
    /// </summary>
    public static int RunCommand(IReadOnlyList<string>? paths, TextWriter output, TextWriter errors)
    {
        // Boss templates name the game's components, which must be known before they are read.
        GameBoot.Prepare();
        if (paths == null || paths.Count == 0) paths = [Path.Combine(GameBoot.FindDataRoot(), "Levels", "World1")];
        int files = 0, failed = 0;
        bool bad = false;
        foreach (var path in paths)
        {
            if (File.Exists(path))
            {
                files++;
                if (!CheckFile(path, path, new AssetStore(GameBoot.FindDataRoot()), output)) failed++;
            }
            else if (Directory.Exists(path))
            {
                var (checkedFiles, failedFiles, whole) = CheckFolder(path, output, errors);
                files += checkedFiles;
                failed += failedFiles;
                bad |= !whole;
            }
            else
            {
                errors.WriteLine($"{path}: no such file or folder");
                bad = true;
            }
        }
        output.WriteLine($"{files} level file(s) checked, {failed} with problems.");
        return failed > 0 || bad ? 1 : 0;
    }

    /// <summary>"levels check PATH" for one file or folder (the shipped world when null).</summary>
    public static int RunCommand(string? path, TextWriter output, TextWriter errors) =>
        RunCommand(path == null ? null : [path], output, errors);

    // A world's folder: every level file, and no level missing from 1 to the last.
    private static (int Files, int Failed, bool Whole) CheckFolder(string dir, TextWriter output, TextWriter errors)
    {
        var files = Directory.GetFiles(dir, "*.json").OrderBy(LevelNumber).ThenBy(f => f, StringComparer.Ordinal).ToList();
        if (files.Count == 0)
        {
            errors.WriteLine($"{dir}: no level files (*.json)");
            return (0, 0, false);
        }
        var assets = new AssetStore(DataRootFor(dir));
        int failed = files.Count(file => !CheckFile(file, Path.Combine(dir, Path.GetFileName(file)), assets, output));
        // The ride plays a world's levels one after the other: a gap ends the world early.
        var numbers = files.Select(LevelNumber).Where(n => n != int.MaxValue).ToHashSet();
        int last = Math.Max(SharedData.maxLevel, numbers.Count > 0 ? numbers.Max() : 0);
        var missing = Enumerable.Range(1, last).Where(n => !numbers.Contains(n)).ToList();
        if (missing.Count > 0)
            output.WriteLine($"{dir}: no level file for level {string.Join(", ", missing)} (the world plays levels 1 to {last})");
        return (files.Count, failed, missing.Count == 0);
    }

    // One file's problems, each on a line of its own; true when it has none.
    private static bool CheckFile(string file, string shown, AssetStore assets, TextWriter output)
    {
        List<LevelProblem> problems;
        try
        {
            problems = CheckText(AssetStore.ReadTextFile(file, LevelFile.maxFileBytes), name => LevelFile.BossProblem(assets, name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems = [LevelProblem.WholeFile("cannot be read: " + e.Message)];
        }
        foreach (var p in problems) output.WriteLine($"{shown}: {p}");
        return problems.Count == 0;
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
