/*
 * Measures the shipped home menu at several window sizes and checks that its listed parts lie
 * below the top banner, end inside the window and, where they are buttons, do not overlap. The
 * scene gets its window size before it starts and runs for half a second, and only then are the
 * rectangles read.
 */
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Menus;

/// <summary>The shipped home menu under the ride scene's top banner, in windows large and small.</summary>
public sealed class HomeMenuBannerTests
{
    /// <summary>
    /// Scene paths that must all be found. An entry without a Button is checked for its place only,
    /// not for overlap.
    /// </summary>
    private static readonly string[] Needed =
    [
        "Canvas/SettingsContainer/Settings", "Canvas/SettingsContainer/Account", "Canvas/CurrencyContainer",
        "Canvas/GameTitleContainer/LevelNumber", "Canvas/GameTitleContainer/LevelTitle", "Canvas/PlayContainer/Play",
        "Canvas/MenuContainer/Shop", "Canvas/MenuContainer/Skins", "Canvas/MenuContainer/Trails",
        "Canvas/MenuContainer/Map", "Canvas/MenuContainer/Credits",
    ];

    // The strip scales with the interface (64 pixels at 1280x720) but stays tall enough for its title.
    [Theory]
    [InlineData(1280, 720, 64.2f)]
    [InlineData(2560, 1440, 128.4f)]
    [InlineData(640, 360, 32.1f)]
    [InlineData(400, 720, 27.5f)]
    [InlineData(1280, 300, 27.5f)]
    public void Nothing_of_the_home_menu_sits_under_the_banner_and_its_controls_stay_apart(int width, int height, float stripHeight)
    {
        using var s = new RideScene();
        s.Runtime.Input.ScreenWidth = width;
        s.Runtime.Input.ScreenHeight = height;
        s.Start();
        s.Host.RunFor(0.5f);
        var strip = s.Runtime.FindObjectOfType<HouseAdBanner>()!.strip!.ScreenRect;
        // Twice the base window gives 2 * 64.2 = 128.4 and half of it 32.1, while the narrow and
        // the low window both stop at 27.5.
        Assert.InRange(strip.Height, stripHeight - 0.5f, stripHeight + 0.5f);

        var rects = Needed.ToDictionary(p => p, p => s.Find(p).GetComponent<UIElement>()!.ScreenRect);
        foreach (var (path, r) in rects)
        {
            Assert.True(r.Y >= strip.Bottom - 0.5f, $"{path} reaches up to {r.Y}, under the banner down to {strip.Bottom}");
            Assert.True(r.Bottom <= height + 0.5f, $"{path} reaches down to {r.Bottom}, out of the window");
        }
        var controls = rects.Where(kv => s.Find(kv.Key).GetComponent<Button>() != null).ToList();
        // The ordinal comparison of paths takes each pair once and keeps a control from being
        // compared with itself.
        foreach (var a in controls)
            foreach (var b in controls.Where(b => string.CompareOrdinal(a.Key, b.Key) < 0))
                Assert.False(Overlap(a.Value, b.Value), $"{a.Key} and {b.Key} overlap");
    }

    /// <summary>
    /// The comparisons are strict, so controls that merely touch at an edge do not overlap.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
