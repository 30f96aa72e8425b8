/*
 * Drives the main menu in a test runtime through its buttons, keys and the menu's own click
 * methods, and checks its panels, saving, quitting and login. Most tests start with Open, which
 * loads the scene and hands back its manager; Shown then reads which panels are up. The login
 * tests start a local account service and point the static address override at it before the scene
 * loads, and Attempt carries each login through to its outcome. Analytics events land in a list
 * shared with the recorder.
 */
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Services;
using Tumbleroll.Tests.Server;

namespace Tumbleroll.Tests.Game.Menus;

public sealed class MainMenuTests : IDisposable
{
    private readonly TestRuntime _game = new();
    private readonly List<string> _events = new();

    public MainMenuTests()
    {
        // The service is static, so it is set here, before a test loads its scene, and click
        // events are recorded from the start.
        AnalyticsManager.service = new Recorder(_events);
    }

    public void Dispose()
    {
        _game.Dispose();
    }

    /// <summary>
    /// The step after loading lets the scene run one frame before the manager is looked up.
    /// </summary>
    private MainMenuManager Open()
    {
        Assert.True(_game.Host.LoadScene("MainMenu"));
        _game.Host.Step();
        return _game.Runtime.FindObjectOfType<MainMenuManager>()!;
    }

    /// <summary>
    /// The flags stand in the order backdrop, credits, settings, login; the expected arrays below
    /// depend on it.
    /// </summary>
    private static bool[] Shown(MainMenuManager menu) =>
        [menu.menuContainer!.ActiveSelf, menu.creditContainer!.ActiveSelf, menu.settingsContainer!.ActiveSelf, menu.loginContainer!.ActiveSelf];

    [Fact]
    public void Panels_open_over_the_backdrop_and_close_all_at_once()
    {
        var menu = Open();
        Assert.Equal([false, false, false, false], Shown(menu));
        Assert.Equal(SoundManager.Music.Menu, SoundManager.instance!.LastMusicPlayed);

        // Opening a second panel does not close the first: credits and settings are both up until
        // one Close clears them and the backdrop.
        Assert.True(_game.Host.Press("Settings"));
        Assert.True(_game.Host.Press("Credits"));
        Assert.Equal([true, true, true, false], Shown(menu));
        _game.Host.Press("Close");
        Assert.Equal([false, false, false, false], Shown(menu));

        // The login button opens its panel, with the keyboard in the email field.
        _game.Host.Press("Login");
        Assert.Equal([true, false, false, true], Shown(menu));
        Assert.True(menu.emailInput!.IsFocused);
        // The list holds the opening clicks in order; Close adds no event.
        Assert.Equal(["settings_click", "credits_click", "login_click"], _events);
    }

    [Fact]
    public void Closing_saves_the_game_only_when_something_changed()
    {
        var menu = Open();
        var saveFile = Path.Combine(_game.PlayerFolder, "game.dat");
        // With the file deleted first, its presence after a close can only come from a new save.
        File.Delete(saveFile);

        menu.clickOnCloseButton();
        Assert.False(File.Exists(saveFile));

        // The changed volume makes the next close write the file. That save also clears the
        // pending change, so the close after it writes nothing.
        ProgressionManager.instance!.setMusicVolume(0f);
        menu.clickOnCloseButton();
        Assert.True(File.Exists(saveFile));
        File.Delete(saveFile);
        menu.clickOnCloseButton();
        Assert.False(File.Exists(saveFile));
    }

    [Fact]
    public void The_settings_panel_closes_with_its_own_close_saving_what_changed_and_the_menu_shows_again()
    {
        var menu = Open();
        var saveFile = Path.Combine(_game.PlayerFolder, "game.dat");
        File.Delete(saveFile);
        menu.clickOnSettingsButton();
        ProgressionManager.instance!.setMusicVolume(0f);
        var close = menu.settingsContainer!.Transform.Find("Close")!.GameObject.GetComponent<Button>()!;
        // This Close button has a single handler, on SettingManager, so it reaches the save by
        // another way than clickOnCloseButton above.
        Assert.Equal(nameof(SettingManager), Assert.Single(close.onClick).component);

        Assert.True(_game.Host.Press("Close"));
        Assert.Equal([false, false, false, false], Shown(menu));
        Assert.True(File.Exists(saveFile));
    }

    [Fact]
    public void The_back_key_closes_an_open_panel_then_asks_before_it_quits_and_Play_goes_to_the_ride()
    {
        var menu = Open();
        // With a panel open, Escape only closes it and must not raise the quit request.
        foreach (var open in new Action[] { menu.clickOnLoginButton, menu.clickOnCreditsButton, menu.clickOnSettingsButton })
        {
            open();
            TapEscape();
            Assert.Equal([false, false, false, false], Shown(menu));
            Assert.False(_game.Runtime.QuitRequested);
        }
        // On the bare menu the back key asks; Escape again stays, Enter quits, as the Quit button's question does.
        TapEscape();
        Assert.Equal("Quit the game?", ShopDialog.Showing(_game.Runtime)?.title?.text);
        Assert.False(_game.Runtime.QuitRequested);
        TapEscape();
        _game.Host.Step();
        Assert.Null(ShopDialog.Showing(_game.Runtime));
        Assert.False(_game.Runtime.QuitRequested);
        Assert.True(_game.Host.Press("Quit"));
        _game.Host.Step();
        Assert.NotNull(ShopDialog.Showing(_game.Runtime));
        // Enter is held for one step and released for the next, so the dialog sees one complete
        // key press.
        _game.Runtime.Input.SetKey(Key.Enter, true);
        _game.Host.Step();
        _game.Runtime.Input.SetKey(Key.Enter, false);
        _game.Host.Step();
        Assert.True(_game.Runtime.QuitRequested);

        // The first runtime has already been asked to quit, so Play is tried in a fresh one.
        using var other = new TestRuntime();
        other.Host.LoadScene("MainMenu");
        other.Host.Step();
        other.Host.Press("Play");
        other.Host.Step();
        Assert.Equal("Game", other.Runtime.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_login_panel_sends_what_was_typed_and_shows_the_outcome_in_words()
    {
        using var service = AccountServiceHost.Start();
        HttpManager.addressOverride = service.Address.ToString();
        var menu = Open();
        menu.clickOnLoginButton();
        using var log = new LogCapture();
        using var expected = LogExpect.Errors("Email Login Failure called...", "The email address is missing.",
            "The password is wrong for this email address.", "The password needs at least 8 characters.", "Email register Failure called...", "InvalidInput");

        // Empty fields still go to the service, which says what is missing.
        Assert.Equal("The email address is missing.", Attempt(menu));

        // No account exists for this address yet, so this one attempt fails to log in, registers
        // the player and ends logged in.
        menu.emailInput!.text = "ann@example.com";
        menu.emailPasswordInput!.text = "Rolling-pass-77";
        menu.nicknameInput!.text = "Ann";
        Assert.Equal("Logged in as Ann", Attempt(menu));
        Assert.True(log.Has(LogLevel.Info, "ann@example.com"));
        // A first sign-up is no fault: the next step registers the player.
        Assert.True(log.Has(LogLevel.Info, "No account exists for this email address."));
        // The address may appear in the log, but the password must not be in any captured line.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("Rolling-pass-77", StringComparison.Ordinal));

        Assert.True(menu.logoutButton!.ActiveSelf);
        // Logout forgets the login and hides itself; the login button takes the middle again.
        Assert.True(_game.Host.Press("Logout"));
        Assert.Equal("Logged out: this computer no longer remembers the login.", menu.loginStatus!.text);
        Assert.False(menu.logoutButton.ActiveSelf);
        Assert.Equal(0, menu.loginButton!.anchoredPosition.X);
        // Logging out must also remove the stored refresh token, not just change what the panel
        // shows.
        Assert.Null(_game.Runtime.Credentials.Get(HttpManager.KEY_REFRESH_TOKEN));

        // The email field still holds the registered address, so only the password is wrong and
        // the attempt is refused instead of registering.
        menu.emailPasswordInput.text = "Wrong-pass-77";
        Assert.Equal("Wrong password for this email address.", Attempt(menu));
        Assert.False(menu.logoutButton.ActiveSelf);

        // The service's refusals are said in the interface's language, by texts of the game's own.
        _game.Runtime.Localization.SetLanguage("fr");
        (menu.emailInput.text, menu.emailPasswordInput.text, menu.nicknameInput.text) = ("bea@example.com", "short", "Bea");
        // The progress text is French now too, and Attempt needs the exact wording to know when
        // the attempt has ended.
        Assert.Equal("Le mot de passe doit faire au moins 8 caractères.", Attempt(menu, "Connexion…"));
        menu.emailPasswordInput.text = "Wrong-pass-77";
        menu.emailInput.text = "ann@example.com";
        Assert.Equal("Mot de passe incorrect pour cette adresse e-mail.", Attempt(menu, "Connexion…"));
    }

    [Fact]
    public void Every_service_error_has_a_text_of_the_games_own_in_every_language()
    {
        var texts = _game.Runtime.Localization;
        foreach (var name in LoginMessages.errorNames)
            Assert.True(texts.Has("login error " + name), name);
        // A name the game has no text for falls back to the general message; the service's English
        // report is not shown.
        var error = new HttpManager.ServiceError(1099, "SomethingNew", "An English report.");
        Assert.Equal("Something went wrong with the account service. Try again later.", LoginMessages.For(texts, error));
    }

    [Fact]
    public void Coming_back_from_the_ride_the_menu_talks_to_the_one_account_manager()
    {
        using var service = AccountServiceHost.Start();
        // The first login finds no account and registers one.
        HttpManager.addressOverride = service.Address.ToString();
        Open();
        var manager = HttpManager.instance;
        _game.Host.Press("Play");
        _game.Host.Step();
        Assert.True(_game.Host.Press("Account"));
        _game.Host.Step();
        Assert.Equal("MainMenu", _game.Runtime.Scenes.ActiveScene.Name);

        var menu = _game.Runtime.FindObjectOfType<MainMenuManager>()!;
        // The manager from the first visit outlives the scene changes, and the newly loaded menu
        // must refer to that same object, not to a second one.
        Assert.Same(manager, menu.httpManager);
        menu.clickOnLoginButton();
        (menu.emailInput!.text, menu.emailPasswordInput!.text, menu.nicknameInput!.text) = ("ann@example.com", "Rolling-pass-77", "Ann");
        Assert.Equal("Logged in as Ann", Attempt(menu));
    }

    /// <summary>
    /// The key goes down for one step and up for another, so that a following tap counts as a new
    /// press.
    /// </summary>
    private void TapEscape()
    {
        _game.Runtime.Input.SetKey(Key.Escape, true);
        _game.Host.Step();
        _game.Runtime.Input.SetKey(Key.Escape, false);
        _game.Host.Step();
    }

    /// <summary>
    /// Presses the login button, checks that the progress text appears at once, then runs the host
    /// until the status changes and returns the new text. The login panel must be open, and
    /// inProgress must match the current language.
    /// </summary>
    private string Attempt(MainMenuManager menu, string inProgress = "Logging in…")
    {
        _game.Host.Press("LoginEmail");
        Assert.Equal(inProgress, menu.loginStatus!.text);
        AccountsScene.RunUntil(_game.Host, () => menu.loginStatus.text != inProgress);
        return menu.loginStatus.text;
    }

    /// <summary>
    /// Keeps the event names in order and ignores their values.
    /// </summary>
    private sealed class Recorder(List<string> events) : IAnalyticsService
    {
        public void CustomEvent(string name, IReadOnlyList<KeyValuePair<string, object>> values) => events.Add(name);
    }
}
