/*
 * Opens the panels of the ride scene, the main menu and the end of the game at a given window
 * size, language and text size, and gathers the faults LayoutCheck finds in them. Each sealed
 * class passes itself as TSize, and the generic base reads the sizes from it and runs the one
 * theory for every language. The theory calls EveryPanel, which starts a fresh scene for each
 * entry of the two panel tables, prepares it, opens the panel and hands the runtime to a callback.
 * The contrast tests use the same walk with a set-up step and a callback of their own.
 */
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Layout;

/// <summary>A window size and text size the panels are laid out at.</summary>
public interface IPanelLayoutSize
{
    /// <summary>
    /// Static abstract members let the base class read the size from the type parameter alone. It
    /// has to, because the theory's data is built in a static method, without an instance.
    /// </summary>
    static abstract int Width { get; }
    static abstract int Height { get; }
    /// <summary>
    /// A percentage: 100 is the normal size and 150 makes text half as large again.
    /// </summary>
    static abstract int TextSize { get; }
}

// One class a window size and text size, so the sizes are laid out side by side.
public sealed class PanelLayoutAt640x360Tests : PanelLayoutTests<PanelLayoutAt640x360Tests>, IPanelLayoutSize { public static int Width => 640; public static int Height => 360; public static int TextSize => 100; }
/// <summary>
/// The window is the same as in the class above and only the text grows, so faults found here alone
/// come from the larger text. The type argument must be the class itself, or the sizes of another
/// class would be tested.
/// </summary>
public sealed class PanelLayoutAt640x360LargeTextTests : PanelLayoutTests<PanelLayoutAt640x360LargeTextTests>, IPanelLayoutSize { public static int Width => 640; public static int Height => 360; public static int TextSize => 150; }
public sealed class PanelLayoutAt400x720Tests : PanelLayoutTests<PanelLayoutAt400x720Tests>, IPanelLayoutSize { public static int Width => 400; public static int Height => 720; public static int TextSize => 100; }
public sealed class PanelLayoutAt400x720LargeTextTests : PanelLayoutTests<PanelLayoutAt400x720LargeTextTests>, IPanelLayoutSize { public static int Width => 400; public static int Height => 720; public static int TextSize => 150; }
public sealed class PanelLayoutAt1280x300Tests : PanelLayoutTests<PanelLayoutAt1280x300Tests>, IPanelLayoutSize { public static int Width => 1280; public static int Height => 300; public static int TextSize => 100; }
public sealed class PanelLayoutAt1280x300LargeTextTests : PanelLayoutTests<PanelLayoutAt1280x300LargeTextTests>, IPanelLayoutSize { public static int Width => 1280; public static int Height => 300; public static int TextSize => 150; }
public sealed class PanelLayoutAt1280x720Tests : PanelLayoutTests<PanelLayoutAt1280x720Tests>, IPanelLayoutSize { public static int Width => 1280; public static int Height => 720; public static int TextSize => 100; }
public sealed class PanelLayoutAt1280x720LargeTextTests : PanelLayoutTests<PanelLayoutAt1280x720LargeTextTests>, IPanelLayoutSize { public static int Width => 1280; public static int Height => 720; public static int TextSize => 150; }
public sealed class PanelLayoutAt2560x1440Tests : PanelLayoutTests<PanelLayoutAt2560x1440Tests>, IPanelLayoutSize { public static int Width => 2560; public static int Height => 1440; public static int TextSize => 100; }
public sealed class PanelLayoutAt2560x1440LargeTextTests : PanelLayoutTests<PanelLayoutAt2560x1440LargeTextTests>, IPanelLayoutSize { public static int Width => 2560; public static int Height => 1440; public static int TextSize => 150; }

/// <summary>
/// Every panel of every scene laid out at the window sizes players use, from a small landscape
/// window through a narrow portrait one and a flat one to a large screen, with the ad strip up:
/// no text under the minimum, none out of its box or off the window, no control cut or on another.
/// </summary>
public abstract class PanelLayoutTests<TSize> where TSize : IPanelLayoutSize
{
    /// <summary>
    /// Static members of a generic class exist once per type argument, so each size class gets rows
    /// of its own size.
    /// </summary>
    public static TheoryData<int, int, string, int> Sizes()
    {
        var data = new TheoryData<int, int, string, int>();
        // Takes the game's own list, so a language added there is laid out at every size without a
        // change here.
        foreach (var language in GameBoot.Languages)
            data.Add(TSize.Width, TSize.Height, language, TSize.TextSize);
        return data;
    }

    // The ride scene's panels, each opened the way the player opens it.
    internal static readonly (string Name, Action<RideScene> Open)[] RidePanels =
    [
        ("home menu", _ => { }),
        ("settings", s => s.Ride.clickOnSettingsButton()),
        ("settings' assists", s => { s.Ride.clickOnSettingsButton(); s.Host.Step(); s.Find("Canvas/SettingsMenu").GetComponent<SettingManager>()!.clickOnAssistsButton(); }),
        ("coin shop", s => s.Ride.clickOnCurrencyButton()),
        ("skins", s => s.Ride.clickOnBallSkinsButton()),
        ("trails", s => s.Ride.clickOnTrailsButton()),
        ("map", s => s.Ride.clickOnMapButton()),
        ("credits", s => s.Ride.clickOnCreditsButton()),
        ("tutorial", s => s.Ride.clickOnTutorialButton()),
        ("tutorial's timer page", s => { s.Ride.clickOnTutorialButton(); s.Ride.tutorial!.clickOnNextButton(); s.Ride.tutorial.clickOnNextButton(); }),
        ("tutorial's dash page", s => { s.Ride.clickOnTutorialButton(); for (int i = 0; i < 3; i++) s.Ride.tutorial!.clickOnNextButton(); }),
        ("countdown", s => s.Ride.clickOnPlayButton()),
        ("ride", s => { s.Ride.clickOnPlayButton(); s.Host.RunFor(3.1f); }),
        ("pause", s => { s.Ride.clickOnPlayButton(); s.Host.RunFor(3.1f); s.Ride.pause(); }),
        ("won", s => { s.Ride.clickOnPlayButton(); s.Host.RunFor(3.1f); s.Ride.preWin(); s.Ride.win(); s.Host.RunFor(1.2f); }),
        ("won, ranked", s =>
        {
            // Just over three seconds take the ride past its countdown. The win is then played in
            // its two steps, preWin before win, and given time to bring up its panel before the
            // board is looked for.
            s.Ride.clickOnPlayButton(); s.Host.RunFor(3.1f); s.Ride.preWin(); s.Ride.win(); s.Host.RunFor(1.2f);
            var board = s.Runtime.FindObjectOfType<WonBoard>()!;
            board.showColumn(true);
            // The player's rank, 12, lies outside the three places listed, so the board has to fit
            // the player's own place besides the list.
            board.ShowBoard(SampleBoard(3, you: 12));
        }),
        ("map, a pasted line refused", s =>
        {
            // The map gets two frames to open before its manager is looked up below.
            s.Ride.clickOnMapButton(); s.Host.Step(2);
            s.Runtime.Clipboard.SetText(ShareLine.Prefix + "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA");
            s.Runtime.FindObjectOfType<SelectLevelManager>()!.pasteRide();
        }),
        ("map's top ten", s =>
        {
            s.Ride.clickOnMapButton(); s.Host.Step(2);
            // Fetched by its path in the scene, then switched on and filled by hand with sample
            // places, so no server is asked.
            var top = s.Runtime.Scenes.ActiveScene.Find("Canvas/MapMenu/Board")!.GetComponent<LevelBoardPanel>()!;
            top.GameObject.SetActive(true);
            // A null leaves out the player's own place, so the board holds the ten places alone.
            top.show(SampleBoard(10, you: null));
        }),
        ("lost", s => { SharedData.displayAdIn = 5; s.Ride.clickOnPlayButton(); s.Host.RunFor(3.1f); s.Ride.loseByTimer(); s.Host.RunFor(1.2f); }),
        ("full-window ad", s => { s.Ads.ShowInterstitialAd(); s.Host.RunFor(3.2f); }),
        ("loot chests", s => { s.Ride.clickOnPlayButton(); s.Host.RunFor(3.1f); s.Ride.preWin(); s.Ride.win(); s.Host.RunFor(1.2f); Press(s, "Canvas/WonUI/Panel/Bonus"); s.Host.RunFor(5.5f); s.Host.Press("AdClose"); }),
        ("coin purchase question", s => { s.Ride.clickOnCurrencyButton(); s.Host.Step(); Press(s, "Canvas/HardCurrencyMenu/Scroll/Items/com.brindleworks.tumbleroll.coins.pouch"); }),
        ("skin purchase question", s => { s.Ride.clickOnBallSkinsButton(); s.Host.Step(); Press(s, "Canvas/BallSkinsMenu/Scroll/Items/ball_mint"); }),
        ("rating", s => { s.Ride.clickOnCreditsButton(); s.Host.Step(); Press(s, "Canvas/Credits/Rate"); }),
    ];

    // Places with nicknames as long as accounts may have.
    private static HttpManager.BoardResult SampleBoard(int places, int? you) =>
        new(1, 1, Enumerable.Range(1, places).Select(i => new HttpManager.BoardEntry(i, i % 2 == 0 ? "Maximilian_Rollwell" : "Ann", 59.99 + i, i)).ToList(),
            you is { } rank ? new HttpManager.BoardPlace(rank, 99.99, 1) : null);

    /// <summary>
    /// These name the scene to load as well. Their actions get the runtime instead of the ride
    /// scene, since they run after the other scene has replaced it. An empty action means the scene
    /// shows the panel by itself.
    /// </summary>
    internal static readonly (string Name, string Scene, Action<GameRuntime> Open)[] OtherPanels =
    [
        ("main menu", "MainMenu", _ => { }),
        ("main menu settings", "MainMenu", r => r.FindObjectOfType<MainMenuManager>()!.clickOnSettingsButton()),
        ("main menu assists", "MainMenu", r => { r.FindObjectOfType<MainMenuManager>()!.clickOnSettingsButton(); r.FindObjectOfType<SettingManager>()!.clickOnAssistsButton(); }),
        ("main menu credits", "MainMenu", r => r.FindObjectOfType<MainMenuManager>()!.clickOnCreditsButton()),
        ("login", "MainMenu", r => r.FindObjectOfType<MainMenuManager>()!.clickOnLoginButton()),
        ("quit question", "MainMenu", r => r.FindObjectOfType<MainMenuManager>()!.clickOnQuitButton()),
        ("end score", "EndGame", _ => { }),
        ("end survey", "EndGame", r => r.FindObjectOfType<EndGameManager>()!.clickOnContinueButton()),
    ];

    /// <summary>
    /// Skippable, because text can only be judged with the fonts the window measures with. Without
    /// them the case is reported as skipped rather than failed.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void Every_panel_is_readable_whole_and_apart_at_this_window_size(int width, int height, string language, int textSize)
    {
        var measure = FontMeasure.Shared;
        Skip.If(measure == null, "The desktop fonts the window measures with are not installed here.");
        // Faults are gathered over all the panels and checked once at the end, so one run lists
        // everything wrong at this size and not just the first panel's faults.
        var faults = new List<string>();
        EveryPanel(width, height, language, textSize, setUp: null,
            (runtime, name) => faults.AddRange(new LayoutCheck(runtime, measure!).Faults().Select(f => $"{name}: {f}")));
        Assert.True(faults.Count == 0, $"{faults.Count} faults at {width}x{height} ({language}, text {textSize}%):\n" + string.Join("\n", faults));
    }

    // A control pressed as a click would press it.
    private static void Press(RideScene s, string path)
    {
        var button = s.Find(path).GetComponent<Button>()!;
        // Checked before pressing, so an entry whose control is hidden or disabled fails with its
        // path instead of leaving the wrong panel to be judged.
        Assert.True(button.IsActiveAndEnabled && button.interactable, $"{path} cannot be pressed");
        button.Press();
        // One frame for the press to take effect before the caller goes on.
        s.Host.Step();
    }

    /// <summary>
    /// Opens every panel of every scene, each in a runtime of its own laid out at that window size,
    /// language and text size (after <paramref name="setUp"/>, when given), and hands it to
    /// <paramref name="look"/> with the panel's name.
    /// </summary>
    internal static void EveryPanel(int width, int height, string language, int textSize, Action<GameRuntime>? setUp, Action<GameRuntime, string> look)
    {
        foreach (var (name, open) in RidePanels)
        {
            // Made inside the loop, so the scene is disposed before the next panel's is built and
            // no open panel carries over.
            using var s = new RideScene();
            s.Test.SeenTutorial();
            // Runs before the scene starts, so whatever it sets, such as the high-contrast theme,
            // is in place when the panels are built.
            setUp?.Invoke(s.Runtime);
            // Size, language and text size also come before Start, so the scene is laid out with
            // them from its first frame.
            Prepare(s.Runtime, width, height, language, textSize);
            s.Start();
            s.Host.RunFor(0.5f);
            open(s);
            // A few frames let the layout settle after opening, as positions read too early could
            // be those of the frame before.
            s.Host.Step(3);
            look(s.Runtime, name);
        }
        foreach (var (name, scene, open) in OtherPanels)
        {
            using var s = new RideScene();
            s.Test.SeenTutorial();
            setUp?.Invoke(s.Runtime);
            Prepare(s.Runtime, width, height, language, textSize);
            // Through the ride scene first, as a player comes, so the ad strip is up.
            s.Start();
            s.Host.RunFor(0.5f);
            s.Runtime.Scenes.LoadScene(scene);
            // The new scene needs frames to come up, since the actions look up its managers at
            // once and expect to find them.
            s.Host.Step(2);
            open(s.Runtime);
            s.Host.Step(3);
            // The callback must finish with the runtime before it returns, because the scene is
            // disposed at the end of this pass.
            look(s.Runtime, name);
        }
    }

    internal static void Prepare(GameRuntime runtime, int width, int height, string language, int textSize)
    {
        // The float divisor matters: 150 / 100f gives 1.5, while a division of whole numbers would
        // give 1 and lose the larger text.
        runtime.Display.TextScale = textSize / 100f;
        // The window's size is set on the input side of the runtime, and no real window is opened
        // for it.
        runtime.Input.ScreenWidth = width;
        runtime.Input.ScreenHeight = height;
        runtime.Localization.SetLanguage(language);
    }
}
