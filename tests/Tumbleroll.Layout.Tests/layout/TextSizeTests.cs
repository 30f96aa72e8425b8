/*
 * Opens the settings menu in a ride scene, presses its text size button and compares the font size
 * a label asks for with the size it is drawn at. A local helper gathers the canvas's nodes anew on
 * every call, so a measurement reflects the scale in force at that moment. The scene must be
 * started, the menu opened and the host stepped before the settings component is looked up. No
 * host step runs between a press and the measurements after it, which is how the test shows that
 * the change applies at once.
 */
using System.Numerics;
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Layout;

/// <summary>The text size setting: labels grow with it as far as their boxes let them, at once.</summary>
public sealed class TextSizeTests
{
    [SkippableFact]
    public void The_text_size_button_grows_small_roomy_text_by_half_tight_text_only_as_far_as_its_box_and_titles_not_at_all()
    {
        var measure = FontMeasure.Shared;
        Skip.If(measure == null, "The desktop fonts the window measures with are not installed here.");
        using var s = new RideScene();
        s.Test.SeenTutorial();
        s.Runtime.Localization.SetLanguage("pl");
        s.Start();
        s.Ride.clickOnSettingsButton();
        s.Host.Step(2);
        var settings = s.Find("Canvas/SettingsMenu").GetComponent<SettingManager>()!;
        // 100 → 110 → 125 → 150, applied at once and kept.
        for (int i = 0; i < 3; i++) settings.clickOnTextSizeButton();
        Assert.Equal(1.5f, s.Runtime.Display.TextScale);
        Assert.Equal(150, s.Runtime.Preferences.GetInt(GameSettings.KEY_TEXT_SIZE));
        Assert.Equal("150%", s.Text("Canvas/SettingsMenu/AssistsPage/TextSize/Choice/Text"));

        (float Own, float Drawn, Vector2 Laid, RectF Box) Sized(string path)
        {
            var label = s.Find(path).GetComponent<Label>()!;
            var nodes = new List<UIEventSystem.Node>();
            s.Find("Canvas").GetComponent<Canvas>()!.Collect(nodes);
            var frame = nodes.Single(n => n.Object == label.GameObject).Frame;
            // The label's own size in screen pixels, before the text size setting; SizeFor then
            // picks the drawn size for this box.
            float own = label.fontSize * frame.PixelScale;
            float drawn = label.SizeFor(measure!, frame.ScreenRect.Width, frame.ScreenRect.Height, own);
            return (own, drawn, label.Layout.Size, frame.ScreenRect);
        }
        // Small text with room grows by half, up to the largest grown size; a title, already large, stays.
        var roomy = Sized("Canvas/SettingsMenu/Rows/Keyboost/Bind/Text");
        // The growth is 1.5 unless LargestGrown divided by the font size is smaller. The check
        // below demands more than 1.3, so a label too large to grow much cannot stand in for the
        // roomy case.
        float wanted = MathF.Min(1.5f, Label.LargestGrown / s.Find("Canvas/SettingsMenu/Rows/Keyboost/Bind/Text").GetComponent<Label>()!.fontSize);
        Assert.True(wanted > 1.3f);
        Assert.Equal(roomy.Own * wanted, roomy.Drawn, 3);
        var title = Sized("Canvas/SettingsMenu/Title");
        Assert.Equal(title.Own, title.Drawn);
        var tight = Sized("Canvas/SettingsMenu/Rows/QuarterTurns/Label");
        Assert.InRange(tight.Drawn, tight.Own, tight.Own * 1.5f);
        // Half a pixel of slack, so that rounding in the layout does not fail the test.
        Assert.True(tight.Laid.X <= tight.Box.Width + 0.5f, $"{tight.Laid.X} wide in {tight.Box.Width}");

        // Back to 100%: every label at its own size again.
        settings.clickOnTextSizeButton();
        Assert.Equal(1f, s.Runtime.Display.TextScale);
        roomy = Sized("Canvas/SettingsMenu/Rows/Keyboost/Bind/Text");
        Assert.Equal(roomy.Own, roomy.Drawn);
    }
}
