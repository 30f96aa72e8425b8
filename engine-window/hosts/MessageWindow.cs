using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tumbleroll.Engine;

/// <summary>
/// A plain window that shows why the game cannot start, for a player who launched it without a
/// terminal. It closes on any key, a click or the window's close button.
/// </summary>
public static class MessageWindow
{
    private const int Width = 720, Height = 240, FontSize = 20, Margin = 24;

    /// <summary>
    /// Shows <paramref name="message"/> until dismissed, or for <paramref name="frames"/> frames when
    /// given (the last one written to <paramref name="screenshot"/>); false when no window can open.
    /// </summary>
    public static bool Show(string title, string message, int? frames = null, string? screenshot = null)
    {
        if (WindowHost.HoldDisplay(out var held) != null) return false;
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(Width, Height, title);
        WindowHost.ReleaseDisplay(held);
        if (!IsWindowReady()) return false;
        SetTargetFPS(30);
        var lines = Wrap(message, Width - 2 * Margin);
        for (int frame = 0; frames == null || frame < frames; frame++)
        {
            if (WindowShouldClose() || GetKeyPressed() != 0 || IsMouseButtonPressed(MouseButton.Left)) break;
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(40, 44, 60, 255));
            DrawText(title, Margin, Margin, FontSize + 4, new Raylib_cs.Color(255, 214, 102, 255));
            for (int i = 0; i < lines.Count; i++)
                DrawText(lines[i], Margin, Margin + 48 + i * (FontSize + 8), FontSize, Raylib_cs.Color.RayWhite);
            DrawText("Press any key to close.", Margin, Height - Margin - FontSize, FontSize, Raylib_cs.Color.LightGray);
            EndDrawing();
            if (screenshot != null && frames is { } n && frame == n - 1) WindowHost.SaveScreenshot(screenshot);
        }
        CloseWindow();
        return true;
    }

    // Word by word, so a long folder name breaks where it can and nothing runs off the window.
    private static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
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
}
