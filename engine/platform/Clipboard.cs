namespace Tumbleroll.Engine;

/// <summary>Where text fields copy to and paste from: the system's clipboard in a window, the process's own headless.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard of the process alone, for a game with no window (and its tests).</summary>
public sealed class ProcessClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
