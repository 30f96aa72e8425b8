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
        var lines = Wrap(message, Width - 2 * Margin, t => MeasureText(t, FontSize));
        // Every line is seen: the window grows to hold them.
        int height = Math.Max(Height, Margin + 48 + lines.Count * (FontSize + 8) + Margin + FontSize + 16);
        if (height != Height) SetWindowSize(Width, height);
        for (int frame = 0; frames == null || frame < frames; frame++)
        {
            if (WindowShouldClose() || GetKeyPressed() != 0 || IsMouseButtonPressed(MouseButton.Left)) break;
            BeginDrawing();
            ClearBackground(new Raylib_cs.Color(40, 44, 60, 255));
            DrawText(title, Margin, Margin, FontSize + 4, new Raylib_cs.Color(255, 214, 102, 255));
            for (int i = 0; i < lines.Count; i++)
                DrawText(lines[i], Margin, Margin + 48 + i * (FontSize + 8), FontSize, Raylib_cs.Color.RayWhite);
            DrawText("Press any key to close.", Margin, height - Margin - FontSize, FontSize, Raylib_cs.Color.LightGray);
            EndDrawing();
            if (screenshot != null && frames is { } n && frame == n - 1) WindowHost.SaveScreenshot(screenshot);
        }
        CloseWindow();
        return true;
    }

    /// <summary>
    /// Word by word, so the text breaks between words where it can; a word wider than the window
    /// (a report's path) breaks after a folder separator, else anywhere, so nothing runs off it.
    /// </summary>
    public static List<string> Wrap(string text, int width, Func<string, int> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= width)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                while (line.Length > 1 && measure(line) > width)
                {
                    int fit = 1;
                    while (fit < line.Length && measure(line[..(fit + 1)]) <= width) fit++;
                    int slash = line.LastIndexOfAny(['/', '\\'], fit - 1);
                    int cut = slash > 0 ? slash + 1 : fit;
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            if (line.Length > 0) lines.Add(line);
        }
        return lines;
    }
}
