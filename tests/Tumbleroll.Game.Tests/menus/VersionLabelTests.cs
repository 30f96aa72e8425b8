/*
 * Opens the credits in the ride scene and in the main menu and compares the version line with the
 * build's own.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Menus;

public sealed class VersionLabelTests
{
    [Theory]
    [InlineData("Game", "Canvas/Credits/Version")]
    [InlineData("MainMenu", "Canvas/CreditContainer/Footer")]
    public void The_credits_panels_show_the_build_s_version(string scene, string footer)
    {
        using var t = new TestRuntime();
        t.Host.LoadScene(scene);
        Assert.True(t.Host.Press("Credits"));
        t.Host.Step();
        var label = t.Runtime.Scenes.ActiveScene.Find(footer)!.GetComponent<Label>()!;
        // Checked apart from the text, which a label in a closed panel could hold too.
        Assert.True(label.GameObject.ActiveInHierarchy);
        Assert.Equal($"Version {DeviceInfo.BuildVersion}", label.text);
    }
}
