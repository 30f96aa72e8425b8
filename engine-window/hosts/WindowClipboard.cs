using static Raylib_cs.Raylib;

namespace Tumbleroll.Engine;

/// <summary>The desktop's clipboard, through the window (so only while it is open).</summary>
internal sealed class WindowClipboard : IClipboard
{
    public string GetText() => GetClipboardText_() ?? "";

    public void SetText(string text) => SetClipboardText(text ?? "");
}
