/*
 * Runs the ride scene on two small levels and checks who receives the keys: the tutorial, the home
 * menu's focus ring, an open panel or the race. RideScene starts a level and taps keys, Pad does
 * the same for the gamepad, and the results are read from the selected element and the panels
 * shown. Tests not about the tutorial call SeenTutorial before Start, because a new player's
 * tutorial would otherwise open first.
 */
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Menus;

/// <summary>The shipped home menu and ride driven by the keyboard and pad, and the tutorial of a new player.</summary>
public sealed class MenuKeysAndTutorialTests : IDisposable
{
    private const string Tutorial = "Canvas/Tutorial";
    private const string Boosted = """{ "tileSize": 1, "map": ["S = =wE "], "time3Star": 10, "time2Star": 20, "time1Star": 30, "booster": true }""";
    private const string NoBoost = """{ "tileSize": 1, "map": ["S = = E "], "time3Star": 10, "time2Star": 20, "time1Star": 30 }""";

    /// <summary>
    /// Level 1 has no boost and level 2 has one, which decides whether the dash page is due.
    /// </summary>
    private readonly RideScene _s = new((1, NoBoost), (2, Boosted));

    public void Dispose() => _s.Dispose();

    private UIEventSystem Ui => UIEventSystem.For(_s.Runtime);
    private TutorialMenu Menu => _s.Find(Tutorial).GetComponent<TutorialMenu>()!;

    /// <summary>
    /// One step down and one step up make a complete press, as with a key.
    /// </summary>
    private void Pad(PadButton button)
    {
        _s.Runtime.Input.SetPadButton(button, true);
        _s.Host.Step();
        _s.Runtime.Input.SetPadButton(button, false);
        _s.Host.Step();
    }

    /// <summary>
    /// The basic pages and the dash page are remembered under separate keys, so both are set.
    /// </summary>
    private void SeenTutorial()
    {
        _s.Runtime.Preferences.SetInt(TutorialMenu.KEY_TUTORIAL_SHOWN, 1);
        _s.Runtime.Preferences.SetInt(TutorialMenu.KEY_DASH_TUTORIAL_SHOWN, 1);
    }

    [Fact]
    public void A_new_player_gets_the_tutorial_once_done_by_enter_and_never_again_until_the_credits_ask()
    {
        _s.Start(1);
        Assert.True(_s.Shown(Tutorial));
        // Turning, the arrow and the timer; the dash waits for a level with the boost.
        for (int page = 0; page < 3; page++)
        {
            Assert.Equal(page, Menu.Page);
            _s.Tap(Key.Enter);
        }
        Assert.False(_s.Shown(Tutorial));
        // The Enter that closes the last page must not also press Play behind it.
        Assert.False(_s.Shown("Canvas/CountdownUI"));
        Assert.Equal(1, _s.Runtime.Preferences.GetInt("TutorialShown"));

        _s.Start(1);
        Assert.False(_s.Shown(Tutorial));

        _s.Start(2);
        Assert.True(_s.Shown(Tutorial));
        // The first three pages are already seen, so level 2 opens straight at the dash page,
        // index 3. It is the last page, hence Done on its button.
        Assert.Equal(3, Menu.Page);
        Assert.Equal("Done", _s.Text(Tutorial + "/Panel/Next/Text"));
        // Leaving with Escape counts as seen too, as the next start shows.
        _s.Tap(Key.Escape);
        Assert.False(_s.Shown(Tutorial));
        _s.Start(2);
        Assert.False(_s.Shown(Tutorial));

        Assert.True(_s.Host.Press("Credits"));
        _s.Host.Step();
        Assert.True(_s.Host.Press("HowToPlay"));
        _s.Host.Step();
        Assert.True(_s.Shown(Tutorial));
        // Opened by hand, the tutorial begins at the first page although all of it has been seen,
        // and the credits stay open.
        Assert.Equal(0, Menu.Page);
        Assert.True(_s.Shown("Canvas/Credits"));

        // The settings panel opens it again too.
        _s.Start(2);
        Assert.True(_s.Host.Press("Settings"));
        _s.Host.Step();
        Assert.True(_s.Host.Press("HowToPlay"));
        _s.Host.Step();
        Assert.True(_s.Shown(Tutorial));
        Assert.Equal(0, Menu.Page);
    }

    [Fact]
    public void Skip_from_the_first_page_remembers_the_whole_tutorial_and_back_pages_backwards()
    {
        _s.Start(2);
        Assert.True(_s.Host.Press("Next"));
        _s.Host.Step();
        Assert.Equal(1, Menu.Page);
        Assert.True(_s.Host.Press("Back"));
        _s.Host.Step();
        Assert.Equal(0, Menu.Page);
        Assert.False(_s.Find(Tutorial + "/Panel/Back").ActiveSelf);
        Assert.True(_s.Host.Press("Skip"));
        _s.Host.Step();

        // A second Preferences object reads the file again, which proves the flag reached the disk
        // and not just memory.
        Assert.Equal(1, new Preferences(_s.Runtime.Preferences.FilePath).GetInt("TutorialShown"));
        // Level 2 has the boost, so no tutorial here means that skipping from page 0 marked the
        // dash page as well.
        _s.Start(2);
        Assert.False(_s.Shown(Tutorial));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_space_on_the_home_menu_presses_play(Key key)
    {
        SeenTutorial();
        _s.Start(1);
        _s.Tap(key);
        Assert.True(_s.Ride.rideStarted);
        Assert.True(_s.Shown("Canvas/CountdownUI"));
    }

    [Fact]
    public void The_arrows_move_the_ring_from_play_to_the_buttons_below_and_a_panel_opened_by_enter_takes_it()
    {
        SeenTutorial();
        _s.Start(1);
        // The first arrow press only brings the ring up on Play; moving starts with the next one.
        _s.Tap(Key.Down);
        Assert.Equal("Play", Ui.Selected?.Name);
        Assert.True(Ui.FocusVisible);
        // The ghost's button stands beside Play, the row of menu buttons below them.
        _s.Tap(Key.Right);
        Assert.Equal("Ghost", Ui.Selected?.Name);
        _s.Tap(Key.Left);
        Assert.Equal("Play", Ui.Selected?.Name);
        _s.Tap(Key.Down);
        Assert.Equal("Trails", Ui.Selected?.Name);
        _s.Tap(Key.Right);
        _s.Tap(Key.Right);
        Assert.Equal("Credits", Ui.Selected?.Name);

        _s.Tap(Key.Enter);
        _s.Host.Step();
        Assert.True(_s.Shown("Canvas/Credits"));
        Assert.Equal("HowToPlay", Ui.Selected?.Name);
        _s.Tap(Key.Escape);
        Assert.False(_s.Shown("Canvas/Credits"));
        Assert.False(_s.Ride.rideStarted);
    }

    [Fact]
    public void In_the_race_the_arrows_steer_not_the_ring_and_the_pads_start_pauses_and_b_resumes()
    {
        SeenTutorial();
        _s.Start(1);
        _s.StartRace();
        _s.Tap(Key.Down);
        _s.Tap(Key.Space);
        // Neither key may select a button during the race, or Space could press it.
        Assert.Null(Ui.Selected);

        Pad(PadButton.Start);
        Assert.True(_s.Shown("Canvas/PauseUI"));
        Assert.Equal(0f, _s.Runtime.Time.TimeScale);
        // The menu still answers keys while the time scale is 0.
        _s.Tap(Key.Down);
        Assert.Equal("Resume", Ui.Selected?.Name);
        Pad(PadButton.East);
        Assert.False(_s.Shown("Canvas/PauseUI"));
        Assert.Equal(1f, _s.Runtime.Time.TimeScale);
    }
}
