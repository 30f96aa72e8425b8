namespace Tumbleroll;

/// <summary>
/// One thing wrong with a level file. Grid problems carry the grid row and cell column, both
/// counted from 0 like laser ids; problems found while reading the JSON carry the text's line
/// and column instead; a problem with the whole file carries neither.
/// </summary>
public readonly record struct LevelProblem(int Row, int Column, string Message, bool InText = false)
{
    public static LevelProblem Cell(int row, int column, string message) => new(row, column, message);

    public static LevelProblem WholeFile(string message) => new(-1, -1, message);

    public static LevelProblem Text(int line, int column, string message) => new(line, column, message, InText: true);

    public override string ToString()
    {
        if (Row < 0) return Message;
        return InText ? $"line {Row}, column {Column}: {Message}" : $"row {Row}, column {Column}: {Message}";
    }
}
