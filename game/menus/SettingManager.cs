using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The settings panel, in the ride scene and the main menu. The music and sound switches write
/// the saved game's volumes (0 or 1, saved when the panel closes); everything else is kept in the
/// preferences at once. Every change is heard or seen straight away.
/// </summary>
public sealed partial class SettingManager : Component
{
    public Toggle? musicToggle;
    public Toggle? soundToggle;
    public Slider? musicSlider;
    public Slider? soundSlider;

    private GameSettings Settings => GameSettings.For(Runtime);

    protected override void Start()
    {
        var game = ProgressionManager.instance?.gameData;
        // The controls show the saved state first; only then are the handlers attached, so
        // opening the panel changes nothing.
        musicToggle?.SetIsOnWithoutNotify(game is { musicVolume: > 0f });
        soundToggle?.SetIsOnWithoutNotify(game is { soundVolume: > 0f });
        musicSlider?.SetValueWithoutNotify(Settings.musicLevel);
        soundSlider?.SetValueWithoutNotify(Settings.soundLevel);
        StartOptions();
        StartKeys();
        StartAssists();
        Refresh();

        musicToggle?.onValueChanged.AddListener(clickOnMusicToggle);
        soundToggle?.onValueChanged.AddListener(clickOnSoundToggle);
        musicSlider?.onValueChanged.AddListener(musicLevelChanged);
        musicSlider?.onRelease.AddListener(musicLevelReleased);
        soundSlider?.onValueChanged.AddListener(soundLevelChanged);
        soundSlider?.onRelease.AddListener(soundLevelReleased);
        ListenOptions();
        ListenAssists();
        Runtime.Localization.LanguageChanged += Refresh;
        if (FindObjectOfType<RideGameManager>() is not { tutorial: not null }) Transform.Find("Rows/HowToPlay")?.GameObject.SetActive(false);
    }

    protected override void OnDestroy() => Runtime.Localization.LanguageChanged -= Refresh;

    // A panel closed by its scene's own button gives up a key it was waiting for, and opens on its main page next time.
    protected override void OnDisable()
    {
        CancelRebind();
        ShowPage(assists: false);
    }

    public void clickOnMusicToggle(bool isToggled)
    {
        float value = isToggled ? 1f : 0f;
        SoundManager.instance?.setMusicVolume(value);
        ProgressionManager.instance?.setMusicVolume(value);
        PlayClick();
    }

    public void clickOnSoundToggle(bool isToggled)
    {
        float value = isToggled ? 1f : 0f;
        SoundManager.instance?.setSoundVolume(value);
        ProgressionManager.instance?.setSoundVolume(value);
        // After the switch: turning sounds on clicks, turning them off is silent.
        PlayClick();
    }

    // While a level slider moves the sound service follows it; the level is kept when it is let go.
    public void musicLevelChanged(float level) => SoundManager.instance?.setMusicLevel(level);

    public void musicLevelReleased()
    {
        if (musicSlider != null) Settings.setMusicLevel(musicSlider.value);
    }

    public void soundLevelChanged(float level) => SoundManager.instance?.setSoundLevel(level);

    public void soundLevelReleased()
    {
        if (soundSlider != null) Settings.setSoundLevel(soundSlider.value);
        // A click at the new level lets the player hear what they chose.
        PlayClick();
    }

    /// <summary>
    /// The panel's close, in every scene (its button, and the main menu's back key): it saves the
    /// switches when they changed, then goes back to the home menu (the ride scene), to the main
    /// menu with its panels hidden, or hides the panel. Without the save, a switch changed on the
    /// home menu was lost when the game closed before the next save.
    /// </summary>
    public void clickOnCloseButton()
    {
        CancelRebind();
        ProgressionManager.instance?.saveSettings();
        if (FindObjectOfType<RideGameManager>() is { } ride)
        {
            ride.clickOnCloseUI();
            return;
        }
        if (FindObjectOfType<MainMenuManager>() is { } menu)
        {
            menu.closePanels();
            return;
        }
        PlayClick();
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Opens the tutorial again over the panel's scene. Only the ride scene has one; elsewhere
    /// (the main menu) the button is not shown.
    /// </summary>
    public void clickOnTutorialButton()
    {
        CancelRebind();
        // The tutorial clicks as it opens; without one there is only the click.
        if (FindObjectOfType<RideGameManager>() is { tutorial: not null } ride) ride.clickOnTutorialButton();
        else PlayClick();
    }

    private Label? Text(Label? label, string text)
    {
        if (label != null) label.text = text;
        return label;
    }

    private string Localized(string key) => Runtime.Localization.Get(key);

    private static void PlayClick() => SoundManager.instance?.playSound(SoundManager.Sound.Click);
}
