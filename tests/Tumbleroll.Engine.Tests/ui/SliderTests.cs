/*
 * Moves the pointer over a horizontal slider and checks its value, its knob and its events. The
 * constructor builds a track with a knob inside a stretched area and starts the value at 0.5.
 * Listeners collect reported values in _values and count releases in _releases, so each test can
 * compare what the slider holds with what it announced.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.UI;

public sealed class SliderTests : IDisposable
{
    // A 400-unit track centred on the screen: x 440 to 840 at scale 1.
    private readonly UiScene _ui = new();
    private readonly Slider _slider;
    private readonly UIElement _handle;
    private readonly List<float> _values = new();
    private int _releases;

    public SliderTests()
    {
        var go = _ui.Element("Steer", UiScene.Center, Vector2.Zero, new Vector2(400, 40));
        go.AddComponent<Image>();
        var area = _ui.Element("Area", UiScene.Center, Vector2.Zero, Vector2.Zero, go);
        area.GetComponent<UIElement>()!.Stretch();
        _handle = _ui.Element("Knob", UiScene.Center, Vector2.Zero, new Vector2(40, 40), area).GetComponent<UIElement>()!;
        _handle.GameObject.AddComponent<Image>();
        _slider = go.AddComponent<Slider>();
        // The slider moves this element along the track to show the value, and a press on it is
        // treated as taking hold of the knob.
        _slider.handleRect = _handle;
        _slider.SetValueWithoutNotify(0.5f);
        _slider.onValueChanged.AddListener(_values.Add);
        _slider.onRelease.AddListener(() => _releases++);
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Pressing_the_track_jumps_there_dragging_follows_clamped_and_letting_go_fires_release_once()
    {
        // The value is the share of the track left of the pointer: (540 - 440) / 400 = 0.25.
        // Likewise 740 gives 0.75, and 2000 lies past the end and is held at 1.
        _ui.Pointer(new Vector2(540, 360), true);
        Assert.Equal(0.25f, _slider.value, 3);
        _ui.Pointer(new Vector2(740, 360), true);
        _ui.Pointer(new Vector2(2000, 360), true);
        Assert.Equal(1f, _slider.value);
        Assert.Equal(0, _releases);
        _ui.Pointer(new Vector2(2000, 360), false);

        Assert.Equal(1, _releases);
        Assert.Equal([0.25f, 0.75f, 1f], _values.Select(v => MathF.Round(v, 3)));
        Assert.Equal(new Vector2(840, 360), _handle.ScreenRect.Center);
    }

    [Fact]
    public void The_knob_taken_off_centre_keeps_its_grip_instead_of_jumping()
    {
        // At 0.5 the knob spans x 620 to 660, so this press is 10 right of its centre and must not
        // change the value. Moving 40 left then takes off 40 / 400 = 0.1; a jump to the pointer
        // would give 0.425 instead.
        _ui.Pointer(new Vector2(650, 360), true);
        Assert.Equal(0.5f, _slider.value);
        _ui.Pointer(new Vector2(610, 360), true);
        _ui.Pointer(new Vector2(610, 360), false);
        Assert.Equal(0.4f, _slider.value, 3);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_neither_moves_nor_releases()
    {
        _slider.interactable = false;
        _ui.Drag(new Vector2(450, 360), new Vector2(800, 360));
        Assert.Equal((0.5f, 0), (_slider.value, _releases));
        Assert.Empty(_values);
    }
}
