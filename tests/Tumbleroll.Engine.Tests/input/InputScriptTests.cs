/*
 * Plays JSON-lines input scripts against a small UI scene and checks what the game receives, what
 * a recorder writes back and how a wrong step is reported. The constructor builds the scene every
 * test shares in shape: a counting button, a hidden one, a disabled one, a text field and a drag
 * pad. A test passes script text to Play, advances frames with RunTo or RunUntil, then reads the
 * click count, the field's text and the Probe. Malformed text throws while it is parsed, before a
 * frame runs; a step that cannot be done in play leaves its message in the player's Failure.
 */
using System.Numerics;
using Tumbleroll.Engine;
using Tumbleroll.Tests.Engine.UI;

namespace Tumbleroll.Tests.Engine.Input;

/// <summary>
/// xUnit makes a new instance for each test case, so the click count and field start fresh and
/// Dispose ends that case's scene.
/// </summary>
public sealed class InputScriptTests : IDisposable
{
    private readonly UiScene _ui = new();
    private readonly Probe _probe;
    private readonly InputField _field;
    /// <summary>
    /// Adds up over scripts played in the same test, so playing a script and then its recording
    /// gives 2.
    /// </summary>
    private int _goes;

    public InputScriptTests()
    {
        var go = Button("Go", new Vector2(-300, 200));
        go.GetComponent<Button>()!.onClick.AddListener(() => _goes++);
        // Hidden by deactivating its object, so a path to it still resolves and the failure can
        // say hidden rather than missing.
        Button("Gone", new Vector2(0, 200)).SetActive(false);
        // Stays active and only refuses input, which keeps "disabled" apart from "hidden" in the
        // failures.
        Button("Off", new Vector2(300, 200)).GetComponent<Button>()!.interactable = false;
        _field = _ui.Element("Field", UiScene.Center, new Vector2(0, 0), new Vector2(400, 60)).AddComponent<InputField>();
        // The pad covers most of the bottom left quarter of the screen.
        var pad = _ui.Element("Pad", Vector2.Zero, Vector2.Zero, new Vector2(600, 320));
        // The image makes the pad something the pointer can hit, so drags starting on it reach the
        // Probe on the same object.
        pad.AddComponent<Image>().raycastTarget = true;
        _probe = pad.AddComponent<Probe>();
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Gives each button two names a script can use: its label, as in "Go", and its path, as in
    /// "Canvas/GoButton".
    /// </summary>
    private GameObject Button(string text, Vector2 at)
    {
        var button = _ui.Element(text + "Button", UiScene.Center, at, new Vector2(200, 80));
        button.AddComponent<Image>().raycastTarget = true;
        button.AddComponent<Button>();
        _ui.Element("Label", UiScene.Center, Vector2.Zero, new Vector2(200, 80), button).AddComponent<Label>().text = text;
        return button;
    }

    /// <summary>
    /// Parsing comes first, so bad text throws before the host has a player. The name given here is
    /// what failure messages start with, as in "s.jsonl:2:".
    /// </summary>
    private InputScriptPlayer Play(string script) => _ui.Host.Play(InputScript.Parse(script, "s.jsonl"));

    /// <summary>
    /// Needs a script already playing, since it reads the player's clock. The small margin absorbs
    /// rounding in summed frame times, which could otherwise cost one frame too many.
    /// </summary>
    private void RunTo(double seconds) => _ui.Host.RunUntil(() => _ui.Host.Player!.Now >= seconds - 1e-6, 10_000);

    [Fact]
    public void Clicks_keys_text_and_drags_reach_the_game_as_a_players_would()
    {
        var player = Play("""
            {"at": 0.1, "click": "Go", "hold": 0.3}
            {"at": 0.5, "click": "Canvas/Field"}
            {"at": 0.6, "text": "ada"}
            {"at": 0.6, "key": "Right", "hold": 0.5}
            {"at": 1.2, "drag": [[100, 100], [300, 100], [300, 500]], "time": 0.4}
            {"at": 1.6, "click": "Go"}
            {"at": 2, "quit": true}
            """);
        // 0.25 s falls inside the press that lasts from 0.1 to 0.4, so the button is down but its
        // click has not counted: a click counts on release.
        RunTo(0.25);
        Assert.Equal(Selectable.SelectionState.Pressed, _ui.Runtime.Objects.All.Single(o => o.Name == "GoButton").GetComponent<Button>()!.State);
        Assert.Equal(0, _goes);
        RunTo(0.45);
        Assert.Equal(1, _goes);

        // Past the key's release at 1.1 s and before the drag at 1.2 s. The text lands in the
        // field because the click at 0.5 s gave it the keyboard.
        RunTo(1.15);
        Assert.True(player.Failure == null, player.Failure);
        Assert.Equal("ada", _field.text);
        // Held from the frame at 0.6 s to the one at 1.1 s: thirty frames at sixty a second.
        Assert.Equal(30, _probe.RightFrames);

        // The drag runs from 1.2 to 1.6 s, so this is its middle.
        RunTo(1.4);
        Assert.True(_probe.Dragging);
        // Half-way through its time, the drag is at the corner: each segment takes the same time, however long.
        Assert.Equal(new Vector2(300, 720 - 100), _probe.Last, new Vector2Comparer(20f));

        // The drag lets go in a frame of its own before the click that follows it presses.
        RunTo(1.62);
        Assert.False(_probe.Dragging);
        // No tolerance here: the release must land exactly on the last point, whatever the frame
        // times were.
        Assert.Equal(new Vector2(300, 720 - 500), _probe.Last);
        _ui.Host.RunUntil(() => player.Finished, 600);
        Assert.Equal(2, _goes);
        Assert.True(_ui.Runtime.QuitRequested);
    }

    [Fact]
    public void What_is_played_is_recorded_as_steps_that_play_back_the_same()
    {
        var recording = new StringWriter();
        var recorder = new InputRecorder(_ui.Runtime, recording);
        // Attached before the script starts, so that its first step is recorded too.
        _ui.Host.Record(recorder);
        var player = Play("""
            {"at": 0.1, "click": "Go"}
            {"at": 0.2, "click": "Canvas/Field"}
            {"at": 0.3, "text": "ada"}
            {"at": 0.4, "drag": [[100, 100], [300, 100]], "time": 0.2}
            """);
        // A key's character with no field to take it is no typing.
        _ui.Runtime.Input.Type("r");
        _ui.Host.RunUntil(() => player.Finished, 600);
        // Detached and disposed before the text is read, so the recording is complete by then.
        _ui.Host.Record(null);
        recorder.Dispose();

        var lines = recording.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Clicks come back named by path although the script used a label, and one without a hold
        // is written as one frame, 1/60 s. The stray "r" has left no line.
        Assert.Equal(["""{"at":0.1,"click":"Canvas/GoButton","hold":0.0167}""", """{"at":0.2,"click":"Canvas/Field","hold":0.0167}""",
            """{"at":0.3,"text":"ada"}"""], lines[..3]);
        using (var drag = System.Text.Json.JsonDocument.Parse(lines[3]))
        {
            // The drag is checked by its parts, because its times and the points between its ends
            // depend on where frames fall.
            var d = drag.RootElement;
            Assert.Equal(0.4, d.GetProperty("at").GetDouble(), 3);
            Assert.Equal(0.2, d.GetProperty("time").GetDouble(), 3);
            var points = d.GetProperty("drag").EnumerateArray().Select(p => (p[0].GetDouble(), p[1].GetDouble())).ToList();
            // Recorded points use the script's own top-down y, so 100 comes back as 100 and not
            // 620.
            Assert.Equal((100, 100), points[0]);
            Assert.Equal((300, 100), points[^1]);
            // The script gave two points; more must come back, as the pointer's path along the way
            // is recorded.
            Assert.True(points.Count >= 4, lines[3]);
        }
        // The played script has no quit step, so the recorder adds this line itself, at about the
        // time the drag ended.
        Assert.Matches("""^\{"at":0\.6\d*,"quit":true\}$""", lines[4]);
        Assert.Equal(5, lines.Length);

        // Played on the same scene without a reset, so results double: two clicks, and "ada" typed
        // after "ada".
        _ui.Host.Play(InputScript.Parse(recording.ToString()));
        _ui.Host.RunUntil(() => _ui.Host.Player!.Finished, 600);
        Assert.Null(_ui.Host.Player!.Failure);
        Assert.Equal(2, _goes);
        Assert.Equal("adaada", _field.text);
        Assert.Equal(new Vector2(300, 620), _probe.Last);
    }

    [Theory]
    [InlineData("Nope", "no control reads \"Nope\"")]
    [InlineData("Gone", "(Canvas/GoneButton) is hidden")]
    [InlineData("Off", "Canvas/OffButton is disabled")]
    [InlineData("Canvas/Nothing", "no object at Canvas/Nothing")]
    [InlineData("Canvas/Field/../Pad", "no object at")]
    public void A_step_that_cannot_be_done_stops_the_game_naming_its_line_and_what_is_shown(string target, string why)
    {
        // With two dollar signs single braces stay plain JSON and only the doubled ones are filled
        // in.
        var player = Play($$"""
            {"at": 0, "click": "Go"}
            {"at": 0.2, "click": "{{target}}"}
            {"at": 1, "key": "Space"}
            """);
        _ui.Host.RunUntil(() => player.Finished, 600);
        // One click shows that the step before the bad one was carried out.
        Assert.Equal(1, _goes);
        Assert.True(_ui.Runtime.QuitRequested);
        Assert.StartsWith($"s.jsonl:2: click \"{target}\": ", player.Failure);
        Assert.Contains(why, player.Failure);
        // The list names a control by its label, or by its path when it has none, and leaves out
        // the hidden and disabled buttons.
        Assert.EndsWith("shown: \"Go\", Canvas/Field", player.Failure);
        Assert.DoesNotContain("\n", player.Failure!);
    }

    /// <summary>
    /// The count tells the outcomes apart: 3 when the middle click is done, 2 when it is passed
    /// over and the script goes on, 1 when it fails and the last click is never reached.
    /// </summary>
    [Theory]
    [InlineData("Go", 3, null)]
    [InlineData("Nope", 2, null)]
    [InlineData("Gone", 2, null)]
    [InlineData("Canvas/GoneButton", 2, null)]
    [InlineData("Canvas/Nothing", 2, null)]
    [InlineData("Off", 1, "Canvas/OffButton is disabled")]    // shown, so it must be clickable
    public void A_click_if_shown_is_done_when_its_target_shows_and_passed_over_when_not(string target, int goes, string? failure)
    {
        var player = Play($$"""
            {"at": 0, "click": "Go"}
            {"at": 0.2, "click": "{{target}}", "if-shown": true}
            {"at": 0.4, "click": "Go"}
            """);
        _ui.Host.RunUntil(() => player.Finished, 600);
        // Two further frames give a late click the chance to show up in the count.
        _ui.Step(2);
        Assert.Equal(goes, _goes);
        if (failure == null) Assert.Null(player.Failure);
        else Assert.Contains(failure, player.Failure);
    }

    [Fact]
    public void Typing_with_no_field_to_take_it_is_a_failed_step()
    {
        var player = Play("""{"at": 0, "text": "lost"}""");
        // No click has given the field the keyboard, so the text has nowhere to go, although a
        // field is on screen.
        _ui.Step(2);
        Assert.Equal("s.jsonl:1: text \"lost\": no text field has the keyboard: click one first", player.Failure);
    }

    [Fact]
    public void A_control_covered_by_another_cannot_be_clicked()
    {
        // Centred on the Go button and larger than it, 300 by 100 against 200 by 80, so no part of
        // the button is left free.
        var cover = _ui.Element("Cover", UiScene.Center, new Vector2(-300, 200), new Vector2(300, 100));
        cover.AddComponent<Image>().raycastTarget = true;
        var player = Play("""{"at": 0, "click": "Go"}""");
        _ui.Step(3);
        Assert.Contains("Canvas/GoButton is covered by Canvas/Cover", player.Failure);
        Assert.Equal(0, _goes);
    }

    [Theory]
    [InlineData("{\"at\": 1, \"click\": \"Go\"", "not JSON")]
    [InlineData("[1, 2]", "a step is a JSON object")]
    [InlineData("{\"at\": 1}", "no action")]
    [InlineData("{\"click\": \"Go\"}", "\"at\" is missing")]
    [InlineData("{\"at\": -1, \"click\": \"Go\"}", "\"at\" needs a number of seconds")]
    [InlineData("{\"at\": \"soon\", \"click\": \"Go\"}", "\"at\" needs a number of seconds")]
    [InlineData("{\"at\": 0.5, \"click\": \"Go\"}", "comes before the line above")]
    [InlineData("{\"at\": 1.1, \"click\": \"Go\"}", "the pointer is still busy with line 1")]
    [InlineData("{\"at\": 2, \"click\": \"Go\", \"key\": \"A\"}", "one action a line")]
    [InlineData("{\"at\": 2, \"click\": \"\"}", "\"click\" needs a non-empty text")]
    [InlineData("{\"at\": 2, \"press\": \"Go\"}", "unknown field \"press\"")]
    [InlineData("{\"at\": 2, \"key\": \"Jump\"}", "unknown key \"Jump\"")]
    [InlineData("{\"at\": 2, \"key\": \"5\"}", "unknown key \"5\"")]
    [InlineData("{\"at\": 2, \"text\": \"a\", \"hold\": 1}", "\"hold\" belongs to a click or a key")]
    [InlineData("{\"at\": 2, \"key\": \"A\", \"time\": 1}", "\"time\" belongs to a drag")]
    [InlineData("{\"at\": 2, \"drag\": [[1, 2]]}", "two or more points")]
    [InlineData("{\"at\": 2, \"drag\": [[1, 2], [3]]}", "two or more points")]
    [InlineData("{\"at\": 2, \"screenshot\": \"../../home.png\"}", "inside the script's folder")]
    [InlineData("{\"at\": 2, \"screenshot\": \"/etc/shot.png\"}", "inside the script's folder")]
    [InlineData("{\"at\": 2, \"screenshot\": \"shot.sh\"}", "must be a .png file name")]
    [InlineData("{\"at\": 2, \"quit\": false}", "\"quit\" takes true")]
    [InlineData("{\"at\": 2, \"key\": \"A\", \"if-shown\": true}", "\"if-shown\" belongs to a click")]
    [InlineData("{\"at\": 2, \"click\": \"Go\", \"if-shown\": \"yes\"}", "\"if-shown\" takes true or false")]
    public void A_malformed_line_is_refused_with_its_number(string line, string why)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("{\"at\": 1, \"click\": \"Go\", \"hold\": 0.5}\n\n" + line, "s.jsonl"));
        Assert.Equal(3, e.Line);
        Assert.StartsWith("s.jsonl:3: ", e.Message);
        Assert.Contains(why, e.Message);
    }

    private sealed class Probe : Component, IDragHandler
    {
        /// <summary>
        /// Counts frames rather than presses, so a hold's length can be read from it.
        /// </summary>
        public int RightFrames;
        public bool Dragging;
        public Vector2 Last;

        protected override void Update()
        {
            if (Input.GetKey(Key.Right)) RightFrames++;
        }

        public void OnDragBegin(PointerEvent e) => (Dragging, Last) = (true, e.Position);
        public void OnDrag(PointerEvent e) => Last = e.Position;
        /// <summary>
        /// Stores the release point as well, so the end of a drag can be checked after it is over.
        /// </summary>
        public void OnDragEnd(PointerEvent e) => (Dragging, Last) = (false, e.Position);
    }

    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two points within the tolerance count as equal and must therefore share a hash; a
        /// constant is the simple way to ensure it.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
