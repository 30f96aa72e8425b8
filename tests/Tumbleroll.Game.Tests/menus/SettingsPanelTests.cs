/*
 * Plays the game headless through its settings panel and checks what a changed setting does to the
 * running scene, to the shared services and to the player folder. Most tests start the ride scene
 * on _ride, reach the panel with Open, work a switch, button or slider and read the result back.
 * Where a setting must last, NextStart then boots a second host on the same folders and the test
 * reads what that one loaded. _ride goes on meaning the first run, so the second run is looked up
 * through the returned host or the static manager instances.
 */
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Menus;

public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test begins with a
    /// RideScene of its own, which Dispose ends.
    /// </summary>
    private readonly RideScene _ride = new();

    public void Dispose() => _ride.Dispose();

    /// <summary>
    /// Path in the ride scene. The main menu keeps the same component under
    /// Canvas/SettingsContainer, so the tests there spell out their own paths instead of using Open
    /// or Switch.
    /// </summary>
    private const string Panel = "Canvas/SettingsMenu";

    /// <summary>
    /// Needs the ride scene loaded and its Settings button pressable, or the assert stops the test
    /// here. The step gives the panel one frame before the component is read.
    /// </summary>
    private SettingManager Open()
    {
        Assert.True(_ride.Host.Press("Settings"));
        _ride.Host.Step();
        return _ride.Find(Panel).GetComponent<SettingManager>()!;
    }

    /// <summary>
    /// Looks in the first run's scene: "Music" gives Canvas/SettingsMenu/Rows/Music/Switch. A
    /// switch of a second host has to be found through that host's own active scene.
    /// </summary>
    private Toggle Switch(string row) => _ride.Find($"{Panel}/Rows/{row}/Switch").GetComponent<Toggle>()!;

    /// <summary>A second run of the game on the same player folder, as the next start would be.</summary>
    private HeadlessHost NextStart(string? language = "en")
    {
        // Both folders are those of the first run, so this host loads what that one wrote. A null
        // language leaves the choice to the saved setting.
        var host = new HeadlessHost(new RuntimeOptions
        {
            DataRoot = _ride.Test.DataRoot,
            PlayerDataFolder = _ride.Test.PlayerFolder,
            Language = language,
        });
        // A static value outlives a host within one test process, so the level is set again rather
        // than left at whatever the earlier run chose.
        SharedData.selectedLevel = 1;
        host.LoadScene("Game");
        host.Step();
        return host;
    }

    /// <summary>
    /// Any volume above zero has to show as on, and showing it must not write it back: 0.5 stays
    /// 0.5 until the player presses.
    /// </summary>
    [Fact]
    public void A_half_music_volume_shows_on_opening_changes_nothing_and_off_then_on_stores_one()
    {
        _ride.Start();
        var progress = _ride.Progress;
        // Written straight into the data, which leaves IsChanged false, so the check after opening
        // would catch a panel that stores while it fills its switches.
        progress.gameData.musicVolume = 0.5f;
        progress.gameData.soundVolume = 0f;
        Open();
        Assert.True(Switch("Music").isOn);
        Assert.False(Switch("Sound").isOn);
        Assert.False(progress.IsChanged);
        Assert.Equal((0.5f, 0f), (progress.gameData.musicVolume, progress.gameData.soundVolume));

        // The switch goes from 0.5 to 0 and then to 1: it knows off and full, and does not bring
        // back the half volume.
        Switch("Music").Press();
        Assert.Equal(0f, SoundManager.instance!.musicVolume);
        Switch("Music").Press();
        Assert.Equal(1f, progress.gameData.musicVolume);
        Assert.Equal(1f, SoundManager.instance.musicVolume);
        Assert.True(progress.IsChanged);
    }

    [Fact]
    public void A_music_switch_closed_on_the_home_menu_holds_across_two_starts_and_switched_on_plays_the_menu_piece_at_once()
    {
        _ride.Start();
        Open();
        Switch("Music").Press();
        // Closing comes before the next start because it is the close that saves; the main menu
        // test below watches IsChanged fall at that point.
        Assert.True(_ride.Host.Press("Close"));

        var second = NextStart();
        var progress = second.Runtime.FindObjectOfType<ProgressionManager>()!;
        // Taken after NextStart, so this is the second run's menu source, the one its switch must
        // start.
        var menu = SoundManager.instance!.SourceOf(SoundManager.Music.Menu)!;
        Assert.Equal(0f, progress.gameData.musicVolume);
        Assert.False(menu.IsPlaying);
        Assert.True(second.Press("Settings"));
        second.Step();
        second.Runtime.Scenes.ActiveScene.Find($"{Panel}/Rows/Music/Switch")!.GetComponent<Toggle>()!.Press();
        // Heard at once, not only when the next race starts.
        Assert.True(menu.IsPlaying);
        Assert.True(second.Press("Close"));

        // The third run checks the opposite direction: the volume of 1 stored by the second run is
        // loaded and the menu piece plays without any press.
        NextStart();
        Assert.Equal(1f, ProgressionManager.instance!.gameData.musicVolume);
        Assert.True(SoundManager.instance!.SourceOf(SoundManager.Music.Menu)!.IsPlaying);
    }

    [Fact]
    public void Turning_sounds_off_is_silent_and_turning_them_on_clicks()
    {
        _ride.Start();
        Open();
        var click = SoundManager.instance!.SourceOf(SoundManager.Sound.Click)!;
        // Pressing Settings may itself have started the click, so it is stopped to make IsPlaying
        // speak for the switch alone.
        click.Stop();
        Switch("Sound").Press();
        Assert.False(click.IsPlaying);
        Assert.Equal(0f, _ride.Progress.gameData.soundVolume);
        // The same press is silent on the way to 0 and heard on the way to 1, so the click goes by
        // the new state of the switch.
        Switch("Sound").Press();
        Assert.True(click.IsPlaying);
    }

    [Fact]
    public void A_rebinding_is_refused_when_the_key_is_taken_and_the_one_kept_is_used_on_the_next_start()
    {
        _ride.Start();
        var settings = Open();
        // Several rows have a button named Bind, and pressing by name reaches the first. Other
        // rows are rebound through clickOnRebindButton with their action.
        Assert.True(_ride.Host.Press("Bind"));          // the first row: turn left
        _ride.Tap(Key.Space);                            // the boost's key
        Assert.Equal("Space is already used for Boost", _ride.Text($"{Panel}/Rows/Keys/Message"));
        // A refusal must leave the row's old pair whole, not drop it when the listening starts.
        Assert.Equal([Key.Left, Key.A], InputBindings.For(_ride.Runtime).KeysOf(GameActions.TurnLeft));

        settings.clickOnRebindButton(GameActions.Boost);
        _ride.Tap(Key.B);
        Assert.Equal("B", _ride.Text($"{Panel}/Rows/Keyboost/Bind/Text"));
        // An accepted key also clears the refusal left by the earlier try.
        Assert.Equal("", _ride.Text($"{Panel}/Rows/Keys/Message"));

        // The panel was not closed in between, so the rebinding has to be saved when the key is
        // taken, not on closing.
        var next = NextStart();
        var bindings = InputBindings.For(next.Runtime);
        Assert.Equal([Key.B], bindings.KeysOf(GameActions.Boost));
        // The key is held down before the step, as IsHeld is read from the input of a running
        // frame.
        next.Runtime.Input.SetKey(Key.B, true);
        next.Step();
        Assert.True(bindings.IsHeld(GameActions.Boost));

        // Reset goes through the first run's panel, then is checked twice: in that run's live
        // bindings and in a fresh start that reads the folder.
        settings.clickOnResetKeysButton();
        Assert.Equal([Key.Space], InputBindings.For(_ride.Runtime).KeysOf(GameActions.Boost));
        Assert.Equal([Key.Space], InputBindings.For(NextStart().Runtime).KeysOf(GameActions.Boost));
    }

    [Fact]
    public void Escape_gives_up_a_rebinding_without_closing_the_panel_and_a_rebound_pause_key_pauses_the_ride()
    {
        _ride.Start();
        var settings = Open();
        settings.clickOnRebindButton(GameActions.Pause);
        // Escape is also the pause key at this point, so the text would read the same if it had
        // been bound again; the panel still being open shows that the key went no further.
        _ride.Tap(Key.Escape);
        Assert.True(_ride.Shown(Panel));
        Assert.Equal("Escape", _ride.Text($"{Panel}/Rows/Keypause/Bind/Text"));

        settings.clickOnRebindButton(GameActions.Pause);
        _ride.Tap(Key.P);
        // The panel is closed before the race starts, so the next P is read as a ride key and not
        // by the settings.
        _ride.Host.Press("Close");
        _ride.StartRace();
        _ride.Tap(Key.P);
        Assert.True(_ride.Shown("Canvas/PauseUI"));
    }

    [Fact]
    public void The_language_switch_changes_the_shown_texts_at_once_and_is_kept_for_the_next_start()
    {
        _ride.Start();
        var settings = Open();
        // A hint shown before the switch is said again in the new language.
        Assert.False(settings.TryRebind(GameActions.TurnLeft, Key.Space));
        Assert.Equal("Space is already used for Boost", _ride.Text($"{Panel}/Rows/Keys/Message"));
        _ride.Find($"{Panel}/Rows/Language/Choice").GetComponent<Button>()!.Press();
        // One frame passes before the texts are read, both in the panel and on the home menu
        // behind it.
        _ride.Host.Step();
        Assert.Equal("fr", _ride.Runtime.Localization.Language);
        Assert.Equal("Réglages", _ride.Text($"{Panel}/Title"));
        Assert.Equal("Français", _ride.Text($"{Panel}/Rows/Language/Choice/Text"));
        Assert.Equal("Jouer", _ride.Text("Canvas/PlayContainer/Play/Text"));
        Assert.Equal("Niveau 1", _ride.Text("Canvas/GameTitleContainer/LevelNumber"));
        Assert.Equal("Volant", _ride.Text($"{Panel}/Rows/Steering/Choice/Text"));
        Assert.Equal("Espace sert déjà pour Élan", _ride.Text($"{Panel}/Rows/Keys/Message"));
        // Key names are translated one by one and joined with a slash: Left becomes Gauche, while
        // A stays as it is.
        Assert.Equal("Gauche / A", _ride.Text($"{Panel}/Rows/KeyturnLeft/Bind/Text"));
        // The shop's cards, built in English when the scene loaded.
        var berry = _ride.Find("Canvas/BallSkinsMenu/Scroll/Items/ball_berry").GetComponent<ShopItemButton>()!;
        var classic = _ride.Find("Canvas/BallSkinsMenu/Scroll/Items/ball_classic").GetComponent<ShopItemButton>()!;
        Assert.Equal(("Baie", "Équipé"), (berry.titleText!.text, classic.equipText!.text));
        Assert.Equal("Voir une vidéo", _ride.Text("Canvas/HardCurrencyMenu/Scroll/Items/watch video/Title"));
        // Passing null matters: with the default "en" the start would name a language itself
        // instead of showing the saved one.
        Assert.Equal("fr", NextStart(language: null).Runtime.Localization.Language);
    }

    [Fact]
    public void Steering_display_and_volume_levels_apply_at_once_and_at_the_next_start()
    {
        _ride.Start();
        var settings = Open();
        settings.clickOnControlButton();                 // wheel → swipe
        Switch("Fullscreen").Press();
        settings.clickOnFrameCapButton();                // the screen's rate → 30
        settings.clickOnFrameCapButton();                // 30 → 60
        Switch("Shake").Press();
        Switch("Invert").Press();
        var music = _ride.Find($"{Panel}/Rows/Music/Level").GetComponent<Slider>()!;
        // Setting the value stands for the drag and musicLevelReleased for letting go of the
        // handle, which the test has to call itself.
        music.value = 0.25f;
        settings.musicLevelReleased();
        var menuMusic = SoundManager.instance!.SourceOf(SoundManager.Music.Menu)!;
        Assert.Equal(0.25f, menuMusic.volume, 3);
        // Put in the data and saved by hand, past the Sound switch, so the 0 can reach the next
        // run's sound service from the saved progress alone.
        _ride.Progress.gameData.soundVolume = 0f;
        _ride.Progress.save();

        var next = NextStart();
        Assert.Equal((true, 60), (next.Runtime.Display.Fullscreen, next.Runtime.Display.FrameCap));
        Assert.Equal(ControlSelector.swipe, ControlSelector.chosen);
        var game = GameSettings.For(next.Runtime);
        // steer(2f) gives -2: inversion flips the sign and the size stays the same.
        Assert.Equal((false, true, -2f), (game.screenShake, game.invert, game.steer(2f)));
        // The saved volumes reach the sound service as the game starts, not only when a switch changes.
        Assert.Equal((0f, 0.25f), (SoundManager.instance!.soundVolume, SoundManager.instance.musicLevel));
        Assert.Equal(0.25f, SoundManager.instance.SourceOf(SoundManager.Music.Menu)!.volume, 3);
    }

    [Fact]
    public void A_steering_control_chosen_on_the_home_menu_is_the_one_the_race_shows()
    {
        _ride.Start();
        Open().clickOnControlButton();                   // wheel → swipe
        _ride.Host.Press("Close");
        _ride.StartRace();
        // Both panels are checked, since showing the swipe panel without hiding the wheel would
        // leave two controls on screen.
        Assert.True(_ride.Shown("Canvas/ControlUI/Controls/SwipePanel"));
        Assert.False(_ride.Shown("Canvas/ControlUI/Controls/WheelPanel"));
    }

    [Fact]
    public void In_the_main_menu_the_same_panel_saves_a_changed_switch_on_close_and_Escape_gives_up_a_rebinding_only()
    {
        _ride.Host.LoadScene("MainMenu");
        _ride.Host.Step();
        Assert.True(_ride.Host.Press("Settings"));
        _ride.Host.Step();
        var settings = _ride.Find("Canvas/SettingsContainer").GetComponent<SettingManager>()!;
        settings.clickOnRebindButton(GameActions.Boost);
        // The Escape must be used up by the waiting rebinding; if it went on to the main menu it
        // could ask the game to quit.
        _ride.Tap(Key.Escape);
        Assert.False(_ride.Runtime.QuitRequested);

        _ride.Find("Canvas/SettingsContainer/Rows/Music/Switch").GetComponent<Toggle>()!.Press();
        // The switch marks the progress as changed and Close clears the mark, which ties the
        // saving to the closing of the panel.
        Assert.True(_ride.Progress.IsChanged);
        _ride.Host.Press("Close");
        Assert.False(_ride.Progress.IsChanged);
        Assert.False(_ride.Find("Canvas/SettingsContainer").ActiveSelf);
        // NextStart loads the ride scene, so this also shows that a change made in the main menu
        // counts there.
        Assert.Equal(0f, NextStart().Runtime.FindObjectOfType<ProgressionManager>()!.gameData.musicVolume);
    }

    [Fact]
    public void The_assists_page_opens_by_click_and_by_keys_and_Back_or_Escape_return_to_the_main_page_before_Escape_closes()
    {
        _ride.Start();
        // A scene just loaded takes no click for a moment.
        _ride.Host.RunFor(0.5f);
        Open();
        var ui = UIEventSystem.For(_ride.Runtime);
        // By the mouse: the page replaces the main rows, its Back button brings them again.
        _ride.Click($"{Panel}/Rows/Assists");
        Assert.True(_ride.Shown($"{Panel}/AssistsPage"));
        Assert.False(_ride.Shown($"{Panel}/Rows"));
        Assert.Equal("Assists", _ride.Text($"{Panel}/AssistsPage/Title"));
        _ride.Click($"{Panel}/AssistsPage/Back");
        Assert.True(_ride.Shown($"{Panel}/Rows"));
        Assert.False(_ride.Shown($"{Panel}/AssistsPage"));

        // By keys: Enter on the button, the ring goes onto the page; Escape comes back onto the button.
        ui.Select(_ride.Find($"{Panel}/Rows/Assists").GetComponent<Selectable>());
        _ride.Tap(Key.Enter);
        _ride.Host.Step();
        Assert.True(_ride.Shown($"{Panel}/AssistsPage"));
        Assert.NotNull(ui.Selected);
        // Close is accepted by name because it is not a child of AssistsPage yet stays reachable
        // while the page is open.
        Assert.True(ui.Selected!.Transform.IsChildOf(_ride.Find($"{Panel}/AssistsPage").Transform) || ui.Selected.GameObject.Name == "Close",
            $"the ring is on {ui.Selected.GameObject.Name}");
        _ride.Tap(Key.Down);
        // The main rows are hidden now, so a ring that moved onto one of them would fail here.
        Assert.True(ui.Selected!.GameObject.ActiveInHierarchy);
        // Escape goes back one level at a time: first from the page to the rows, with the panel
        // still open, and later from the rows out.
        _ride.Tap(Key.Escape);
        Assert.True(_ride.Shown(Panel));
        Assert.True(_ride.Shown($"{Panel}/Rows"));
        Assert.Equal(_ride.Find($"{Panel}/Rows/Assists"), ui.Selected?.GameObject);
        // From the main page Escape closes the panel, and it opens again on its main page.
        _ride.Click($"{Panel}/Rows/Assists");
        _ride.Host.Press("Close");
        Assert.False(_ride.Shown(Panel));
        Open();
        Assert.True(_ride.Shown($"{Panel}/Rows"));
        Assert.False(_ride.Shown($"{Panel}/AssistsPage"));
        _ride.Tap(Key.Escape);
        Assert.False(_ride.Shown(Panel));

        // The main menu's panel is the same: Escape on the page does not close it, nor quit.
        _ride.Host.LoadScene("MainMenu");
        _ride.Host.Step();
        Assert.True(_ride.Host.Press("Settings"));
        _ride.Host.Step();
        _ride.Host.Press("Assists");
        _ride.Host.Step();
        _ride.Tap(Key.Escape);
        Assert.True(_ride.Shown("Canvas/SettingsContainer/Rows"));
        Assert.False(_ride.Runtime.QuitRequested);
        _ride.Tap(Key.Escape);
        Assert.False(_ride.Find("Canvas/SettingsContainer").ActiveSelf);
    }

    [Fact]
    public void The_assists_apply_at_once_show_on_opening_and_are_kept_for_the_next_start()
    {
        _ride.Start();
        var settings = Open();
        settings.clickOnAssistsButton();
        _ride.Host.Step();
        var page = $"{Panel}/AssistsPage";
        // The roll preview is on until the player turns it off.
        Assert.True(_ride.Find($"{page}/RollPreview/Switch").GetComponent<Toggle>()!.isOn);
        _ride.Find($"{page}/RollPreview/Switch").GetComponent<Toggle>()!.Press();
        _ride.Find($"{page}/Calm/Switch").GetComponent<Toggle>()!.Press();
        _ride.Find($"{page}/GameSpeed/Choice").GetComponent<Button>()!.Press();   // 100 → 90
        _ride.Find($"{page}/TextSize/Choice").GetComponent<Button>()!.Press();    // 100 → 110
        var game = GameSettings.For(_ride.Runtime);
        // Game speed is kept as a whole percentage, 90, while the text size reaches the display as
        // a factor, 110% being 1.1.
        Assert.Equal((false, true, 90, 1.1f), (game.rotationPreview, game.calm, game.gameSpeed, _ride.Runtime.Display.TextScale));
        Assert.Equal(("90%", "110%"), (_ride.Text($"{page}/GameSpeed/Choice/Text"), _ride.Text($"{page}/TextSize/Choice/Text")));

        var next = NextStart();
        var kept = GameSettings.For(next.Runtime);
        Assert.Equal((false, true, 90, 1.1f), (kept.rotationPreview, kept.calm, kept.gameSpeed, next.Runtime.Display.TextScale));
        Assert.True(next.Press("Settings"));
        next.Step();
        // Opened through the second run's own component, as settings still belongs to the first
        // run.
        next.Runtime.FindObjectOfType<SettingManager>()!.clickOnAssistsButton();
        next.Step();
        var scene = next.Runtime.Scenes.ActiveScene;
        Assert.False(scene.Find($"{page}/RollPreview/Switch")!.GetComponent<Toggle>()!.isOn);
        Assert.True(scene.Find($"{page}/Calm/Switch")!.GetComponent<Toggle>()!.isOn);
    }

    // A maze tile's picture as the scene draws it.
    private static Sprite TileSprite(GameRuntime runtime) =>
        runtime.Objects.All.Select(o => o.GetComponent<SpriteRenderer>()?.sprite).First(sp => sp != null && sp.Path.StartsWith("Data/Sprites/Tiles/_", StringComparison.Ordinal))!;

    [Fact]
    public void High_contrast_and_the_safe_palette_reach_the_maze_and_the_panels_at_once_and_hold_on_the_next_start()
    {
        _ride.Start();
        var settings = Open();
        settings.clickOnAssistsButton();
        _ride.Host.Step();
        var page = $"{Panel}/AssistsPage";
        var background = _ride.Runtime.FindObjectOfType<BackgroundManager>()!;
        Assert.Equal("Standard", _ride.Text($"{page}/Palette/Choice/Text"));
        // With the standard palette and no contrast a tile carries no recolouring at all, which is
        // also the state to return to at the end.
        Assert.Null(TileSprite(_ride.Runtime).Recolour);

        _ride.Find($"{page}/HighContrast/Switch").GetComponent<Toggle>()!.Press();
        _ride.Find($"{page}/Palette/Choice").GetComponent<Button>()!.Press();
        _ride.Host.Step();
        Assert.Equal("Colour-blind", _ride.Text($"{page}/Palette/Choice/Text"));
        Assert.NotNull(_ride.Runtime.Display.Contrast);
        var tile = TileSprite(_ride.Runtime);
        // Compares by reference, so RecolourFor has to hand out one shared object for the same
        // arguments; an equal copy would fail.
        Assert.Same(TrackPalette.RecolourFor(tile.Path, TrackPalette.colourBlindSafe, highContrast: true), tile.Recolour);
        // The maze stands on a plain dark ground behind the home menu already.
        Assert.False(background.backgroundContainer!.ActiveSelf);
        Assert.False(background.depth1Container!.ActiveSelf);
        Assert.Equal(TrackPalette.contrastGround, background.cameraToFollow!.mainCamera!.backgroundColor);

        var next = NextStart();
        Assert.NotNull(next.Runtime.Display.Contrast);
        Assert.Equal(TrackPalette.colourBlindSafe, GameSettings.For(next.Runtime).palette);
        Assert.NotNull(TileSprite(next.Runtime).Recolour);

        // And off again, at once.
        _ride.Find($"{page}/HighContrast/Switch").GetComponent<Toggle>()!.Press();
        _ride.Find($"{page}/Palette/Choice").GetComponent<Button>()!.Press();
        _ride.Host.Step();
        Assert.Null(_ride.Runtime.Display.Contrast);
        Assert.Null(TileSprite(_ride.Runtime).Recolour);
        Assert.True(background.backgroundContainer.ActiveSelf);
    }
}
