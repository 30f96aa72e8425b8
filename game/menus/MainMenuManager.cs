using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The main menu: Play, and buttons that open the settings, credits and login panels. The login
/// panel sends the typed email, password and nickname to the account service and shows the
/// player how the attempt ended; its Logout button, shown while logged in, forgets the remembered
/// login. The back key closes an open panel; on the bare menu it asks, as the Quit button does,
/// whether to quit the game.
/// </summary>
public sealed class MainMenuManager : Component
{
    public GameObject? menuContainer;
    public GameObject? creditContainer;
    public GameObject? settingsContainer;
    public GameObject? loginContainer;
    public InputField? nicknameInput;
    public InputField? emailInput;
    public InputField? emailPasswordInput;

    /// <summary>Where the login panel tells the player how the attempt went.</summary>
    public Label? loginStatus;

    /// <summary>Forgets the remembered login; shown while the player is logged in, beside the login button.</summary>
    public GameObject? logoutButton;
    public UIElement? loginButton;

    public HttpManager? httpManager;
    public AnalyticsManager? analyticsManager;

    protected override void Start()
    {
        // Nothing pauses the main menu; it may come from the ride's home menu, where time stands still.
        Time.TimeScale = 1f;
        Time.Speed = 1f;
        disableAll();
        httpManager = FindObjectOfType<HttpManager>();
        analyticsManager = FindObjectOfType<AnalyticsManager>();
        if (httpManager != null) httpManager.loginOutcome += ShowOutcome;
        SoundManager.instance?.playMusic(SoundManager.Music.Menu);
    }

    protected override void OnDestroy()
    {
        if (httpManager != null) httpManager.loginOutcome -= ShowOutcome;
    }

    protected override void Update()
    {
        // Escape while the settings wait for a key gives up the rebinding, not the game; on the Assists page it goes back a page.
        if (!Input.BackPressed || FindObjectOfType<SettingManager>() is { takesBackKey: true }) return;
        // With a panel open the back key closes it, as its close button does; on the menu itself it asks first.
        if (menuContainer is { ActiveSelf: true }) clickOnCloseButton();
        else clickOnQuitButton();
    }

    /// <summary>"Quit the game?": Quit (or Enter) quits, Stay (or Escape) stays.</summary>
    public void clickOnQuitButton()
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        var loc = Runtime.Localization;
        ShopDialog.Ask(Runtime, "", loc.Get("quit question"), "", loc.Get("quit yes"), Runtime.Quit, loc.Get("quit no"));
    }

    public void disableAll()
    {
        menuContainer?.SetActive(false);
        creditContainer?.SetActive(false);
        settingsContainer?.SetActive(false);
        loginContainer?.SetActive(false);
    }

    public void clickOnPlayButton()
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        Runtime.Scenes.LoadScene(RideGameManager.gameScene);
    }

    public void clickOnSettingsButton()
    {
        menuContainer?.SetActive(true);
        settingsContainer?.SetActive(true);
        analyticsManager?.sendClickedEvent("settings");
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
    }

    public void clickOnCreditsButton()
    {
        menuContainer?.SetActive(true);
        creditContainer?.SetActive(true);
        analyticsManager?.sendClickedEvent("credits");
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
    }

    public void clickOnLoginButton()
    {
        analyticsManager?.sendClickedEvent("login");
        // The login panel opens like the other panels, over the backdrop.
        menuContainer?.SetActive(true);
        loginContainer?.SetActive(true);
        SetStatus(httpManager is { isLoggedIn: true } ? Runtime.Localization.Format("logged in as", httpManager.nickname) : "");
        ShowLogout();
        emailInput?.Focus();
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
    }

    public void clickOnLoginEmailButton()
    {
        var email = emailInput?.text ?? "";
        var nickname = nicknameInput?.text ?? "";
        Debug.Log(email);
        Debug.Log(nickname);
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        if (httpManager == null) return;
        SetStatus(Runtime.Localization.Get("login in progress"));
        httpManager.emailLogin(email, emailPasswordInput?.text ?? "", nickname);
    }

    public void clickOnLogoutButton()
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        httpManager?.logout();
    }

    /// <summary>
    /// A panel's close button and the back key: the panels go, the home menu shows. The settings
    /// panel closes through its own close (<see cref="SettingManager.clickOnCloseButton"/>), which
    /// saves what changed and comes back here.
    /// </summary>
    public void clickOnCloseButton()
    {
        if (settingsContainer is { ActiveSelf: true } && settingsContainer.GetComponent<SettingManager>() is { } settings)
        {
            settings.clickOnCloseButton();
            return;
        }
        closePanels();
    }

    /// <summary>Hides every panel, saving the settings when they changed, with the click.</summary>
    internal void closePanels()
    {
        disableAll();
        ProgressionManager.instance?.saveSettings();
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
    }

    private void ShowOutcome(HttpManager.LoginOutcome outcome)
    {
        ShowLogout();
        if (outcome == HttpManager.LoginOutcome.LoggedOut)
        {
            SetStatus(Runtime.Localization.Get("logged out"));
            return;
        }
        if (outcome.loggedIn)
        {
            SetStatus(Runtime.Localization.Format("logged in as", outcome.userName));
            SoundManager.instance?.playSound(SoundManager.Sound.Click);
            return;
        }
        SetStatus(LoginMessages.For(Runtime.Localization, outcome.error!, emailInput?.text ?? "", emailPasswordInput?.text ?? "", nicknameInput?.text ?? ""));
    }

    // The login button stands alone in the middle, or makes room for Logout.
    private void ShowLogout()
    {
        bool shown = httpManager is { isLoggedIn: true };
        logoutButton?.SetActive(shown);
        if (loginButton != null) loginButton.anchoredPosition = new Vector2(shown ? -115 : 0, loginButton.anchoredPosition.Y);
    }

    private void SetStatus(string text)
    {
        if (loginStatus != null) loginStatus.text = text;
    }
}
