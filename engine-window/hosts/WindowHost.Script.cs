namespace Tumbleroll.Engine;

public sealed partial class WindowHost
{
    private InputRecorder? _recorder;

    /// <summary>The input script being played on top of the player's own devices, if any.</summary>
    public InputScriptPlayer? Player { get; private set; }

    /// <summary>Plays a script of input from the next frame on; its screenshots are written after drawing.</summary>
    public InputScriptPlayer Play(InputScript script) => Player = new InputScriptPlayer(script, Runtime, screenshots: true);

    /// <summary>Writes what the player does from the next frame on as an input script (ended when the host closes).</summary>
    public void Record(InputRecorder recorder)
    {
        _recorder?.Dispose();
        _recorder = recorder;
    }

    private void ScriptScreenshot()
    {
        if (Player?.TakeScreenshot() is { } path) SaveScreenshot(path);
    }
}
