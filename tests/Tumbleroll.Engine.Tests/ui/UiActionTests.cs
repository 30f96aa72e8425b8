/*
 * Loads scenes from JSON whose controls name the methods they call, and checks that input reaches
 * those methods with the right arguments. UiProbe is the component being called and records each
 * call as text. The constructor writes the shared scene to a data folder, loads it, waits until it
 * accepts presses and finds the probe; the tests then use the pointer and read Calls. The theory
 * on wrong names builds a small scene of its own and only tries to load it as a template.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.UI;

/// <summary>Stands for a game component whose methods a scene wires to its controls.</summary>
public sealed class UiProbe : Component
{
    /// <summary>
    /// Calls in the order they arrived, each with its argument, so one comparison covers target,
    /// order and value.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>
    /// The scene finds these methods by their exact names, so renaming one means changing the JSON
    /// strings too.
    /// </summary>
    public void play() => Calls.Add("play");
    public void rotateButton(float rate) => Calls.Add($"rotate {rate}");
    public void setMusic(bool on) => Calls.Add($"music {on}");
    public void setVolume(float v) => Calls.Add($"volume {v}");
    public void dragBegin() => Calls.Add("dragBegin");
    public void dragPending() => Calls.Add("dragPending");
    public void dragEnd() => Calls.Add("dragEnd");
    /// <summary>
    /// Internal on purpose: one theory case binds to it and expects to be refused because it is not
    /// public.
    /// </summary>
    internal void reset() => Calls.Clear();
}

public sealed class UiActionTests : IDisposable
{
    /// <summary>
    /// Positions are measured from the canvas centre with y upwards, unless anchors say otherwise:
    /// Volume at y -200 is at screen y 560, and TurnLeft fills the bottom left corner. An action
    /// with "argument" passes that fixed text, converted to the parameter's type; without it,
    /// Toggle and Slider pass their own value. The fillAmount of 2 is out of range so that clamping
    /// can be checked.
    /// </summary>
    private const string Scene = """
    {
      "objects": [
        { "name": "Manager", "components": [ { "type": "UiProbe" } ] },
        { "name": "Canvas", "components": [ { "type": "Canvas", "referenceResolution": [1280, 720] } ],
          "children": [
            { "name": "Play", "components": [
                { "type": "UIElement", "anchoredPosition": [-400, 0], "sizeDelta": [200, 80] },
                { "type": "Image", "color": "#FFAA00", "fillAmount": 2 },
                { "type": "Button", "onClick": [
                    { "target": { "ref": "Manager" }, "component": "UiProbe", "method": "play" },
                    { "target": { "ref": "Manager" }, "component": "UiProbe", "method": "rotateButton", "argument": "1.5" } ] } ] },
            { "name": "TurnLeft", "components": [
                { "type": "UIElement", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [100, 100] },
                { "type": "Image" },
                { "type": "EventTrigger",
                  "onPointerDown": [ { "target": { "ref": "Manager" }, "component": "UiProbe", "method": "rotateButton", "argument": "-2.5" } ],
                  "onPointerUp": [ { "target": { "ref": "Manager" }, "component": "UiProbe", "method": "rotateButton", "argument": "0" } ] } ] },
            { "name": "Music", "components": [
                { "type": "UIElement", "anchoredPosition": [0, 200], "sizeDelta": [60, 60] },
                { "type": "Image" },
                { "type": "Toggle", "isOn": true,
                  "onValueChanged": [ { "target": { "ref": "Manager" }, "component": "UiProbe", "method": "setMusic" } ] } ] },
            { "name": "Volume", "components": [
                { "type": "UIElement", "anchoredPosition": [0, -200], "sizeDelta": [400, 40] },
                { "type": "Slider", "value": 5, "maxValue": 10,
                  "onValueChanged": [ { "target": { "ref": "Manager" }, "component": "UiProbe", "method": "setVolume" } ] } ] },
            { "name": "Wheel", "components": [
                { "type": "UIElement", "anchoredPosition": [400, 0], "sizeDelta": [200, 200] },
                { "type": "EventTrigger",
                  "onDragBegin": [ { "target": { "ref": "Manager" }, "component": "UiProbe", "method": "dragBegin" } ],
                  "onDrag": [ { "target": { "ref": "Manager" }, "component": "UiProbe", "method": "dragPending" } ],
                  "onDragEnd": [ { "target": { "ref": "Manager" }, "component": "UiProbe", "method": "dragEnd" } ] } ] }
          ] }
      ]
    }
    """;

    private readonly UiScene _ui;
    /// <summary>
    /// Field initialisers run before the constructor body, so the capture is already in place when
    /// the scene loads.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly UiProbe _probe;

    public UiActionTests()
    {
        _ui = new UiScene(dataRoot: TestRuntime.MakeDataFolder(null, ("Scenes/UiTest.json", Scene)));
        Assert.True(_ui.Host.LoadScene("UiTest"));
        _ui.Step();
        // A scene just loaded takes no press for a moment.
        _ui.Host.RunFor((float)UIEventSystem.SettleSeconds + 0.05f);
        _probe = _ui.Runtime.FindObjectOfType<UiProbe>()!;
    }

    public void Dispose()
    {
        _log.Dispose();
        _ui.Dispose();
    }

    [Fact]
    public void A_scene_wires_controls_to_game_methods_with_fixed_arguments_or_the_controls_values()
    {
        // Play has two actions, and both run in the order they are listed.
        _ui.Click(new Vector2(240, 360));
        // Held for three frames but recorded once: pointer down fires on the press, not on each
        // frame.
        _ui.Pointer(new Vector2(50, 670), true, frames: 3);
        _ui.Pointer(new Vector2(50, 670), false);
        _ui.Host.Press("Music");
        // The track runs from x 440 to 840, so 740 is three quarters along, which is 7.5 on a
        // scale up to 10.
        _ui.Click(new Vector2(740, 560));

        Assert.Equal(["play", "rotate 1.5", "rotate -2.5", "rotate 0", "music False", "volume 7.5"], _probe.Calls);
    }

    /// <summary>
    /// Each case breaks one link of the chain, from object through component and method to
    /// argument, and expects a message that names that link. In the second case the class exists,
    /// but the Canvas object does not carry it.
    /// </summary>
    [Theory]
    [InlineData("\"target\": { \"ref\": \"Manger\" }, \"component\": \"UiProbe\", \"method\": \"play\"", "no object at 'Manger'")]
    [InlineData("\"target\": { \"ref\": \"Canvas\" }, \"component\": \"UiProbe\", \"method\": \"play\"", "'Canvas' has no UiProbe")]
    [InlineData("\"target\": { \"ref\": \"Manager\" }, \"component\": \"UiProbo\", \"method\": \"play\"", "no component class 'UiProbo'")]
    [InlineData("\"target\": { \"ref\": \"Manager\" }, \"component\": \"UiProbe\", \"method\": \"pley\"", "UiProbe has no method 'pley'")]
    [InlineData("\"target\": { \"ref\": \"Manager\" }, \"component\": \"UiProbe\", \"method\": \"reset\"", "UiProbe.reset is not public")]
    [InlineData("\"target\": { \"ref\": \"Manager\" }, \"component\": \"UiProbe\", \"method\": \"rotateButton\", \"argument\": \"fast\"", "the argument 'fast' does not convert to the Single")]
    [InlineData("\"component\": \"UiProbe\", \"method\": \"play\"", "needs a target")]
    public void A_wrong_name_in_an_action_refuses_the_scene_at_load_with_the_file_the_line_and_the_name(string action, string reason)
    {
        // The target is named before the object is written, as a scene may do.
        var scene = "{ \"objects\": [\n  { \"name\": \"Canvas\", \"components\": [ { \"type\": \"Canvas\" } ], \"children\": [\n"
            + "    { \"name\": \"Play\", \"components\": [ { \"type\": \"Button\", \"onClick\": [\n"
            + "      { " + action + " } ] } ] } ] },\n"
            + "  { \"name\": \"Manager\", \"components\": [ { \"type\": \"UiProbe\" } ] } ] }";
        var assets = new AssetStore(TestRuntime.MakeDataFolder(null, ("Scenes/Wired.json", scene)));

        Assert.Null(assets.TryLoadTemplate("Data/Scenes/Wired", out var error));
        Assert.Contains("Wired.json:4:", error);
        Assert.Contains("field 'onClick", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Values_set_in_the_data_file_arrive_quietly_and_clamped()
    {
        // Loading set the slider to 5 and the toggle to on, and both have listeners bound, yet no
        // call may have been made.
        Assert.Empty(_probe.Calls);
        Assert.Equal(5f, _ui.Runtime.Objects.All.Single(o => o.Name == "Volume").GetComponent<Slider>()!.value);
        Assert.True(_ui.Runtime.Objects.All.Single(o => o.Name == "Music").GetComponent<Toggle>()!.isOn);
        Assert.Equal(1f, _ui.Runtime.Objects.All.Single(o => o.Name == "Play").GetComponent<Image>()!.fillAmount);
    }

    [Fact]
    public void A_drag_on_any_element_reaches_the_methods_bound_to_its_drag_events()
    {
        // Starts at the centre of Wheel, which has an EventTrigger but no Image. Each of the two
        // moves gives one dragPending, between a single begin and a single end.
        _ui.Drag(new Vector2(1040, 360), new Vector2(1040, 300), moves: 2);
        Assert.Equal(["dragBegin", "dragPending", "dragPending", "dragEnd"], _probe.Calls);
    }
}
