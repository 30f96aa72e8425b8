using Raylib_cs;
using static Raylib_cs.Raylib;

// A bare window: opened at the game's size, one frame with a line of text drawn, saved as a PNG
// when a file is given, closed. Nothing else is loaded.
SetTraceLogLevel(TraceLogLevel.Warning);
SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
InitWindow(1280, 720, "bare");
BeginDrawing();
ClearBackground(Color.SkyBlue);
DrawText("Tumbleroll", 500, 340, 40, Color.White);
EndDrawing();
if (args.Length > 0)
{
    var image = LoadImageFromScreen();
    ExportImage(image, args[0]);
    UnloadImage(image);
}
CloseWindow();
