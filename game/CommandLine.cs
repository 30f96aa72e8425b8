using System.Globalization;

namespace Tumbleroll;

/// <summary>What the game was asked to do from its command line.</summary>
public sealed class CommandLine
{
    public const string Usage =
        "usage: Tumbleroll [--version] [--headless] [--frames N] [--screenshot FILE] [--level N] [--control wheel|swipe|slider]\n" +
        "                  [--seed N] [--data-dir DIR] [--scene NAME] [--data-root DIR] [--window-size WxH]\n" +
        "       Tumbleroll save show [FILE] | save check [FILE]\n" +
        "       Tumbleroll levels check [DIR]\n" +
        "       Tumbleroll autoplay N|all [--window] [--seed N]";

    public bool Headless { get; private set; }

    /// <summary>Print the game's version and stop.</summary>
    public bool Version { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public int? Level { get; private set; }
    public string? Control { get; private set; }
    public int Seed { get; private set; } = 1;
    public string? DataDir { get; private set; }

    /// <summary>The scene to open instead of the first one (tools and window tests).</summary>
    public string? Scene { get; private set; }

    /// <summary>Shipped data from another folder than the game's own (tests with their own scenes).</summary>
    public string? DataRoot { get; private set; }
    public bool Window { get; private set; }

    /// <summary>The window's starting size in pixels; null for the usual 1280 x 720.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }

    /// <summary>A tool command ("save", "levels", "autoplay") and its own words.</summary>
    public List<string> Command { get; } = new();

    public IReadOnlyList<string> Raw { get; private set; } = [];

    public static CommandLine? Parse(string[] args, out string? error)
    {
        var o = new CommandLine { Raw = args };
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--version": o.Version = true; break;
                case "--window": o.Window = true; break;
                case "--frames":
                    if (!TryInt(Next(), out var f) || f < 0) { error = "--frames needs a number of frames (0 or more)"; return null; }
                    o.Frames = f; break;
                case "--level":
                    if (!TryInt(Next(), out var l) || l < 0) { error = "--level needs a level number"; return null; }
                    o.Level = l; break;
                case "--seed":
                    if (!TryInt(Next(), out var s)) { error = "--seed needs a whole number"; return null; }
                    o.Seed = s; break;
                case "--screenshot":
                    o.Screenshot = Next();
                    if (o.Screenshot == null) { error = "--screenshot needs a file name"; return null; }
                    break;
                case "--control":
                    o.Control = Next();
                    if (o.Control is not ("wheel" or "swipe" or "slider")) { error = "--control takes wheel, swipe or slider"; return null; }
                    break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (o.DataDir == null) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--window-size":
                    var size = Next()?.Split('x');
                    if (size is not { Length: 2 } || !TryInt(size[0], out var w) || !TryInt(size[1], out var h) || w < 1 || h < 1)
                    { error = "--window-size needs a size like 1280x720"; return null; }
                    o.WindowSize = (w, h);
                    break;
                case "--scene":
                    o.Scene = Next();
                    if (o.Scene == null) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--data-root":
                    o.DataRoot = Next();
                    if (o.DataRoot == null) { error = "--data-root needs a folder"; return null; }
                    break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal)) { error = $"unknown option {a}"; return null; }
                    o.Command.Add(a);
                    break;
            }
        }
        return o;
    }

    private static bool TryInt(string? s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
}
