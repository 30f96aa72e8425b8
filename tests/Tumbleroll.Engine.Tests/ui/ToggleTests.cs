/*
 * Flips one toggle by click, by named press and from code, and checks which changes it reports and
 * whether its mark follows. A listener collects each reported state in order, to be compared at
 * the end.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.UI;

public sealed class ToggleTests
{
    [Fact]
    public void Clicks_and_presses_flip_it_and_report_each_new_state_while_quiet_sets_do_not()
    {
        using var ui = new UiScene();
        var go = ui.Element("Music", UiScene.Center, Vector2.Zero, new Vector2(60, 60));
        go.AddComponent<Image>();
        var mark = ui.Element("Mark", UiScene.Center, Vector2.Zero, new Vector2(40, 40), go).AddComponent<Image>();
        var toggle = go.AddComponent<Toggle>();
        toggle.graphic = mark;
        var states = new List<bool>();
        toggle.onValueChanged.AddListener(states.Add);
        ui.Step();

        // The toggle starts off, so the click reports true and the press that follows reports
        // false.
        ui.Click(new Vector2(640, 360));
        ui.Host.Press("Music");
        toggle.SetIsOnWithoutNotify(true);
        ui.Step();
        Assert.True(mark.Enabled);
        // Reports false although the last reported state was also false: the quiet set had turned
        // the toggle on in between, so this is a real change.
        toggle.isOn = false;
        ui.Step();

        Assert.Equal([true, false, false], states);
        Assert.False(mark.Enabled);

        toggle.interactable = false;
        ui.Click(new Vector2(640, 360));
        Assert.False(toggle.isOn);
    }
}
