/*
 * Loads the ride scene, opens the credits through the manager's own click handler and, a frame
 * later, checks that the footer is visible and shows the build's version.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Menus;

public sealed class VersionLabelTests
{
    [Fact]
    public void The_credits_panel_shows_the_build_s_version()
    {
        using var t = new TestRuntime();
        t.Host.LoadScene("Game");
        t.Runtime.FindObjectOfType<RideGameManager>()!.clickOnCreditsButton();
        t.Host.Step();
        var label = t.Runtime.Scenes.ActiveScene.Find("Canvas/Credits/Footer")!.GetComponent<Label>()!;
        Assert.Equal($"Version {DeviceInfo.BuildVersion}", label.text);
        Assert.True(label.GameObject.ActiveInHierarchy);
    }
}
