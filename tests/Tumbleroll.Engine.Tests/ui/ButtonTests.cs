/*
 * Checks when a Button counts a click and how it looks, driven through simulated pointer input.
 * The constructor puts one 200 by 80 button in the middle of a UiScene and counts its onClick
 * calls in _clicks. Tests move the pointer frame by frame or use the scene's Click, and the last
 * two add further elements or canvases to see which one gets the pointer.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.UI;

public sealed class ButtonTests : IDisposable
{
    private readonly UiScene _ui = new();
    private readonly Button _button;
    private int _clicks;
    /// <summary>
    /// Screen pixels in the 1280 by 720 scene. The button reaches from 540 to 740 across and from
    /// 320 to 400 down.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    public ButtonTests()
    {
        var go = _ui.Element("Play", UiScene.Center, Vector2.Zero, new Vector2(200, 80));
        go.AddComponent<Image>();
        _button = go.AddComponent<Button>();
        _button.onClick.AddListener(() => _clicks++);
        _ui.Step();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_click_on_the_button_fires_once_and_a_click_beside_it_does_not()
    {
        _ui.Click(Centre);
        // Half the width is 100, so this lands one pixel past the right edge.
        _ui.Click(new Vector2(640 + 101, 360));
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_click_whose_press_and_release_fall_within_one_frame_still_clicks_once()
    {
        // The device shows the button up at both polls; only the noted press tells of the tap.
        _ui.Runtime.Input.SetMouse(Centre, false);
        _ui.Runtime.Input.NotePointerPressed();
        _ui.Step();
        // For this frame the noted press makes the button read as held although the device reports
        // it up; the click follows once it reads as released.
        Assert.True(_ui.Runtime.Input.GetMouseButton(0));
        // More than one frame with the button up, so a tap that was counted again would show in
        // _clicks.
        _ui.Pointer(Centre, false, frames: 3);
        Assert.Equal(1, _clicks);

        // A press noted while the button is held anyway adds no second click.
        _ui.Pointer(Centre, true);
        _ui.Runtime.Input.NotePointerPressed();
        _ui.Pointer(Centre, true);
        _ui.Pointer(Centre, false);
        Assert.Equal(2, _clicks);
    }

    [Fact]
    public void Pressing_on_the_button_and_letting_go_elsewhere_is_no_click()
    {
        _ui.Pointer(Centre, true);
        // The pointer leaves while still held, so the press belongs to the button but the release
        // does not.
        _ui.Pointer(new Vector2(10, 10), true);
        _ui.Pointer(new Vector2(10, 10), false);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_headless_press_clicks_only_a_shown_interactable_button()
    {
        // Press finds the element by name, needs no pointer and tells whether it found one to
        // press. For the hidden button below it returns false.
        Assert.True(_ui.Host.Press("Play"));
        Assert.Equal(1, _clicks);

        _button.interactable = false;
        _ui.Host.Press("Play");
        // The pointer path must honour the flag as well, so both ways are tried before the count
        // is read.
        _ui.Click(Centre);
        Assert.Equal(1, _clicks);

        _button.interactable = true;
        _button.GameObject.SetActive(false);
        Assert.False(_ui.Host.Press("Play"));
        _ui.Click(Centre);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void The_look_follows_hover_press_and_the_interactable_flag()
    {
        var image = _button.GetComponent<Image>()!;
        _button.highlightedColor = Color.Yellow;
        _button.pressedColor = Color.Red;
        _button.disabledColor = Color.Blue;
        var seen = new List<Color>();

        _ui.Pointer(new Vector2(10, 10), false);
        seen.Add(image.DrawnColor);
        _ui.Pointer(Centre, false);
        seen.Add(image.DrawnColor);
        _ui.Pointer(Centre, true);
        seen.Add(image.DrawnColor);
        _ui.Pointer(Centre, false);
        // The pointer still rests on the button, so Blue also shows that the disabled colour wins
        // over the hover colour.
        _button.interactable = false;
        _ui.Step();
        seen.Add(image.DrawnColor);

        Assert.Equal([Color.White, Color.Yellow, Color.Red, Color.Blue], seen);
    }

    [Fact]
    public void Captions_let_the_click_through_while_the_top_most_target_takes_it()
    {
        var caption = _ui.Element("Caption", UiScene.Center, Vector2.Zero, new Vector2(200, 80), _button.GameObject);
        caption.AddComponent<Label>().text = "Play";
        var icon = _ui.Element("Icon", UiScene.Center, Vector2.Zero, new Vector2(40, 40), _button.GameObject);
        icon.AddComponent<Image>();
        // 80 px right of the centre is inside the button and the caption but outside the icon,
        // which reaches just 20 px each way. The second click lands on the icon.
        _ui.Click(Centre + new Vector2(80, 0));
        _ui.Click(Centre);
        // An Image does stop the pointer, as the cover below shows, so the icon's click counts
        // because the icon is a child of the button.
        Assert.Equal(2, _clicks);

        // A panel drawn after the button (a later sibling) covers it.
        var cover = _ui.Element("Cover", UiScene.Center, Vector2.Zero, new Vector2(400, 400));
        cover.AddComponent<Image>();
        _ui.Click(Centre);
        Assert.Equal(2, _clicks);

        // Hidden, it covers nothing.
        cover.SetActive(false);
        _ui.Click(Centre);
        Assert.Equal(3, _clicks);
    }

    [Fact]
    public void A_canvas_of_higher_order_takes_the_pointer_first()
    {
        var overlay = _ui.Runtime.CreateObject("Overlay").AddComponent<Canvas>();
        overlay.sortOrder = 10;
        var blocker = _ui.Runtime.CreateObject("Blocker");
        blocker.Transform.SetParent(overlay.Transform, false);
        // Stretched over its whole canvas, so the blocker lies over the button wherever the
        // pointer is.
        blocker.AddComponent<UIElement>().Stretch();
        blocker.AddComponent<Image>();
        _ui.Step();
        _ui.Click(Centre);
        Assert.Equal(0, _clicks);

        // The same blocker now sorts below the button's canvas. Its order is the one thing
        // changed, so the click getting through is due to that alone.
        overlay.sortOrder = -1;
        _ui.Click(Centre);
        Assert.Equal(1, _clicks);
    }
}
