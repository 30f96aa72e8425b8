using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumbleroll.Engine;

/// <summary>
/// A plain window that shows why the game cannot start, for a player who launched it without a
/// terminal. It closes on any key, a click or the window's close button.
/// </summary>
public static class MessageWindow
{
    private const int Width = 720, MinHeight = 240, FontSize = 20, LineHeight = FontSize + 8, Margin = 24, TextTop = Margin + 48, Gap = 12;

    /// <summary>
    /// Shows <paramref name="message"/> until dismissed, or for <paramref name="frames"/> frames when
    /// given (the last one written to <paramref name="screenshot"/>); false when no window can open.
    /// </summary>
    public static bool Show(string title, string message, int? frames = null, string? screenshot = null)
    {
        if (WindowHost.HoldDisplay(out var held) != null) return false;
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(Width, MinHeight, title);
        WindowHost.ReleaseDisplay(held);
        if (!IsWindowReady()) return false;
        SetTargetFPS(30);
        // Text is measured once the window has its font; a long message makes the window taller.
        var lines = Wrap(message, Width - 2 * Margin);
        int height = Math.Max(MinHeight, TextTop + lines.Count * LineHeight + Gap + FontSize + Margin);
        if (height > MinHeight) SetWindowSize(Width, height);
        for (int frame = 0; frames == null || frame < frames; frame++)
        {
            if (WindowShouldClose() || GetKeyPressed() != 0 || IsMouseButtonPressed(MouseButton.Left)) break;
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(40, 44, 60, 255));
            DrawText(title, Margin, Margin, FontSize + 4, new Raylib_cs.Color(255, 214, 102, 255));
            for (int i = 0; i < lines.Count; i++)
                DrawText(lines[i], Margin, TextTop + i * LineHeight, FontSize, Raylib_cs.Color.RayWhite);
            DrawText("Press any key to close.", Margin, height - Margin - FontSize, FontSize, Raylib_cs.Color.LightGray);
            EndDrawing();
            if (screenshot != null && frames is { } n && frame == n - 1) WindowHost.SaveScreenshot(screenshot);
        }
        CloseWindow();
        return true;
    }

    // Word by word, so a long folder name breaks where it can and nothing runs off the window;
    // a word wider than the window (a long path) is broken after its slashes, else anywhere.
    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ').SelectMany(w => Pieces(w, width)))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && MeasureText(candidate, FontSize) > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = candidate;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    private static IEnumerable<string> Pieces(string word, int width)
    {
        while (MeasureText(word, FontSize) > width)
        {
            int cut = word.Length - 1;
            while (cut > 1 && MeasureText(word[..cut], FontSize) > width) cut--;
            int slash = word.LastIndexOf('/', cut - 1);
            if (slash > 0) cut = slash + 1;
            yield return word[..cut];
            word = word[cut..];
        }
        yield return word;
    }
}
