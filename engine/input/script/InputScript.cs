/*
 * Turns the text of an input script into a checked list of steps that a player can run without
 * checking them again. Load reads a file and hands its text to Parse, which splits it into lines
 * and has ParseLine build one InputStep from each line that is not blank. ParseLine judges a line
 * by itself, while Parse compares the step with earlier ones for time order and for a pointer
 * still in use. A refusal leaves as an InputScriptException, so callers get either a whole script
 * or none.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tumbleroll.Engine;

/// <summary>
/// A script of player input, JSON Lines, one step a line in time order:
/// <c>{"at": 1.5, "click": "Play"}</c>, <c>{"at": 2, "key": "Right", "hold": 1.2}</c>,
/// <c>{"at": 3, "drag": [[400, 300], [900, 300]], "time": 0.4}</c>, <c>{"at": 4, "text": "ada"}</c>,
/// <c>{"at": 5, "screenshot": "menu.png"}</c>, <c>{"at": 9, "quit": true}</c>. A click with
/// <c>"if-shown": true</c> is passed over when its target is not shown (a panel only some starts
/// show). The whole file is checked when it is read, so a broken line is refused before the game
/// starts.
/// </summary>
public sealed class InputScript
{
    /// <summary>A drag without a "time" takes this long.</summary>
    public const double DefaultDragTime = 0.25;

    /// <summary>
    /// These are also the JSON field names that ParseLine looks for. A name added here needs its
    /// own arm in ParseLine's switch, because the last arm handles whatever is left as "quit".
    /// </summary>
    private static readonly string[] Actions = ["click", "key", "drag", "text", "screenshot", "quit"];

    /// <summary>
    /// Private, so a script can only come from Parse and its steps have passed the checks there.
    /// </summary>
    private InputScript(string source, string folder, List<InputStep> steps)
    {
        Source = source;
        Folder = folder;
        Steps = steps;
    }

    /// <summary>Where the script came from, as errors name it.</summary>
    public string Source { get; }

    /// <summary>The folder screenshots are written into.</summary>
    public string Folder { get; }

    /// <summary>
    /// In order of At, equal times allowed; the player stops at the first step not yet due and
    /// relies on this. Blank lines leave no entry, so an index here is not a line number: use
    /// InputStep.Line.
    /// </summary>
    public IReadOnlyList<InputStep> Steps { get; }

    /// <summary>Reads a script file; throws <see cref="InputScriptException"/> naming the line at fault.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try { text = RegularFile.ReadAllText(path, FileKind.InputScript); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No line number is passed, so Line stays 0, meaning the whole file.
            throw new InputScriptException($"{path}: the input script cannot be read: {e.Message}");
        }
        // The path is made absolute first, so a bare file name still yields a folder, and a later
        // change of the working directory does not move the screenshots.
        return Parse(text, path, Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>Reads a script from its text; screenshots go into <paramref name="folder"/>.</summary>
    public static InputScript Parse(string text, string source = "input script", string? folder = null)
    {
        var steps = new List<InputStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Trimming also drops the '\r' that Windows line endings leave after the split. Blank
            // lines are skipped but still counted, so i + 1 matches what an editor shows.
            var line = lines[i].Trim();
            if (line.Length == 0) continue;
            var step = ParseLine(line, i + 1, source);
            if (steps.Count > 0 && step.At < steps[^1].At)
                throw Fail(source, step.Line, $"\"at\" {Num(step.At)} comes before the line above ({Num(steps[^1].At)}): steps go in time order");
            // Looks back past keys and texts to the latest click or drag; earlier ones ended
            // before that one began. A drag at 3 with time 0.4 is busy until 3.4, so a click at
            // 3.2 is refused and one at 3.4 passes. A click without a hold has length 0, so
            // another at the same time passes and the player starts it on a later frame.
            if (step.UsesPointer && steps.LastOrDefault(s => s.UsesPointer) is { } before && step.At < before.At + before.Length)
                throw Fail(source, step.Line, $"the pointer is still busy with line {before.Line} until {Num(before.At + before.Length)} s");
            steps.Add(step);
        }
        return new InputScript(source, folder ?? Directory.GetCurrentDirectory(), steps);
    }

    private static InputStep ParseLine(string line, int number, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(line); }
        catch (JsonException e) { throw Fail(source, number, $"not JSON ({e.Message})"); }
        // The elements read below point into this document, so a step must take plain values from
        // them and keep no JsonElement.
        using (doc)
        {
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) throw Fail(source, number, "a step is a JSON object");
            string? action = null;
            foreach (var p in o.EnumerateObject())
            {
                if (Array.IndexOf(Actions, p.Name) >= 0)
                {
                    // Also catches the same action written twice, since the enumeration yields
                    // repeated names separately.
                    if (action != null) throw Fail(source, number, $"one action a line, not both \"{action}\" and \"{p.Name}\"");
                    action = p.Name;
                }
                else if (p.Name is not ("at" or "hold" or "time" or "if-shown")) throw Fail(source, number, $"unknown field \"{p.Name}\"");
            }
            if (action == null) throw Fail(source, number, "no action: expected one of " + string.Join(", ", Actions));
            if (!o.TryGetProperty("at", out var atValue)) throw Fail(source, number, "\"at\" is missing");
            double at = Seconds(atValue, "at", source, number);
            // The out values are empty when the field is absent, so they are read only behind
            // their flags.
            bool hasHold = o.TryGetProperty("hold", out var holdValue), hasTime = o.TryGetProperty("time", out var timeValue);
            if (hasHold && action is not ("click" or "key")) throw Fail(source, number, $"\"hold\" belongs to a click or a key, not to \"{action}\"");
            if (hasTime && action != "drag") throw Fail(source, number, $"\"time\" belongs to a drag, not to \"{action}\"");
            double hold = hasHold ? Seconds(holdValue, "hold", source, number) : 0;
            bool ifShown = false;
            if (o.TryGetProperty("if-shown", out var ifShownValue))
            {
                if (action != "click") throw Fail(source, number, $"\"if-shown\" belongs to a click, not to \"{action}\"");
                if (ifShownValue.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw Fail(source, number, $"\"if-shown\" takes true or false, not {ifShownValue.GetRawText()}");
                ifShown = ifShownValue.ValueKind == JsonValueKind.True;
            }
            var value = o.GetProperty(action);
            // The action was found among the object's own fields, so only "quit" can reach the
            // last arm, and "quit": false is refused there.
            return action switch
            {
                "click" => new InputStep(number, at, InputStepKind.Click) { Target = Text(value, action, source, number), Hold = hold, IfShown = ifShown },
                "key" => new InputStep(number, at, InputStepKind.Key) { Key = KeyNamed(Text(value, action, source, number), source, number), Hold = hold },
                "drag" => new InputStep(number, at, InputStepKind.Drag)
                {
                    Points = PointsOf(value, source, number),
                    Time = hasTime ? Seconds(timeValue, "time", source, number) : DefaultDragTime,
                },
                "text" => new InputStep(number, at, InputStepKind.Text) { Text = Text(value, action, source, number) },
                "screenshot" => new InputStep(number, at, InputStepKind.Screenshot) { Text = ScreenshotName(Text(value, action, source, number), source, number) },
                _ => value.ValueKind == JsonValueKind.True ? new InputStep(number, at, InputStepKind.Quit) : throw Fail(source, number, "\"quit\" takes true"),
            };
        }
    }

    private static double Seconds(JsonElement v, string name, string source, int line)
    {
        // The kind is tested first because TryGetDouble throws on anything but a number. A number
        // too large for a double, such as 1e999, reads as infinity and is refused by IsFinite.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d) || d < 0)
            throw Fail(source, line, $"\"{name}\" needs a number of seconds, 0 or more, not {v.GetRawText()}");
        return d;
    }

    /// <summary>
    /// KeyNamed counts on the text being non-empty when it looks at the first character.
    /// </summary>
    private static string Text(JsonElement v, string name, string source, int line) =>
        v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s
        : throw Fail(source, line, $"\"{name}\" needs a non-empty text, not {v.GetRawText()}");

    /// <summary>
    /// Case is ignored, so "left" gives Key.Left. None is refused although the enum has it.
    /// </summary>
    private static Key KeyNamed(string name, string source, int line)
    {
        // Names only: a number would slip through the enum parser as any key at all.
        if (!char.IsDigit(name[0]) && Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key != Key.None && Enum.IsDefined(key)) return key;
        throw Fail(source, line, $"unknown key \"{name}\" (keys are named as in the bindings file: Left, Right, Space, Escape, A...)");
    }

    /// <summary>
    /// Two points are the least the player can use: it picks a segment by index up to Length - 2,
    /// which would be negative for one point.
    /// </summary>
    private static Vector2[] PointsOf(JsonElement v, string source, int line)
    {
        const string shape = "\"drag\" needs two or more points [x, y] in canvas units";
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 2) throw Fail(source, line, shape);
        var points = new List<Vector2>();
        foreach (var p in v.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2) throw Fail(source, line, $"{shape}, not {p.GetRawText()}");
            var x = p[0];
            var y = p[1];
            // Finite is judged as a float, so 1e39 is refused although it fits a double.
            if (x.ValueKind != JsonValueKind.Number || y.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle()) || !float.IsFinite(y.GetSingle()))
                throw Fail(source, line, $"{shape}, not {p.GetRawText()}");
            points.Add(new Vector2(x.GetSingle(), y.GetSingle()));
        }
        return points.ToArray();
    }

    // A script may come from someone else's bug report: its screenshots stay inside the script's folder.
    private static string ScreenshotName(string name, string source, int line)
    {
        // Splitting on both separators judges a name alike on every system. "shots/menu.png" gives
        // two plain parts and passes; "shots//menu.png" has an empty part and is refused.
        var parts = name.Split('/', '\\');
        if (Path.IsPathRooted(name) || parts.Any(p => p is "" or "." or "..") || !name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw Fail(source, line, $"screenshot \"{name}\" must be a .png file name inside the script's folder (no absolute path, no \"..\")");
        return name;
    }

    /// <summary>
    /// For messages only: at most three decimals, with a point whatever the system's language, so
    /// 1.50 shows as 1.5.
    /// </summary>
    private static string Num(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)", which also
    /// fits inside a conditional or a switch arm.
    /// </summary>
    private static InputScriptException Fail(string source, int line, string message) => new($"{source}:{line}: {message}", line);
}

/// <summary>An input script that cannot be played, with the line at fault (0 for the whole file).</summary>
public sealed class InputScriptException(string message, int line = 0) : Exception(message)
{
    public int Line { get; } = line;
}
