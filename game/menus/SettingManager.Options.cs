using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

public sealed partial class SettingManager
{
    /// <summary>The languages offered, each named in itself.</summary>
    public static readonly (string Code, string Name)[] languages = 
    [
        ("en", "English"), ("fr", "Français"), ("de", "Deutsch"), ("es", "Español"),
        ("it", "Italiano"), ("pt-BR", "Português (Brasil)"), ("pl", "Polski"), ("ru", "Русский"),
    ];

    private static readonly string[] controls = [ControlSelector.wheel, ControlSelector.swipe, ControlSelector.slider];

    public Label? controlText;
    public Slider? sensitivitySlider;
    public Toggle? invertToggle;
    public Toggle? fullscreenToggle;
    public Label? frameCapText;
    public Label? gameSpeedText;
    public Label? textSizeText;
    public Label? languageText;
    public Toggle? screenShakeToggle;
    public Toggle? quarterTurnsToggle;
    public Toggle? adsToggle;
    public Toggle? calmToggle;

    private void StartOptions()
    {
        if (sensitivitySlider != null)
        {
            sensitivitySlider.minValue = GameSettings.minSensitivity;
            sensitivitySlider.maxValue = GameSettings.maxSensitivity;
            sensitivitySlider.SetValueWithoutNotify(Settings.sensitivity);
        }
        invertToggle?.SetIsOnWithoutNotify(Settings.invert);
        fullscreenToggle?.SetIsOnWithoutNotify(Runtime.Display.Fullscreen);
        screenShakeToggle?.SetIsOnWithoutNotify(Settings.screenShake);
        calmToggle?.SetIsOnWithoutNotify(Settings.calm);
        quarterTurnsToggle?.SetIsOnWithoutNotify(Settings.quarterTurns);
        adsToggle?.SetIsOnWithoutNotify(Settings.ads && !HouseAdNetwork.switchedOff);
        // Ads switched off for the whole run on the command line cannot be switched on here.
        if (adsToggle != null && HouseAdNetwork.switchedOff) adsToggle.interactable = false;
    }

    private void ListenOptions()
    {
        sensitivitySlider?.onRelease.AddListener(sensitivityReleased);
        invertToggle?.onValueChanged.AddListener(clickOnInvertToggle);
        fullscreenToggle?.onValueChanged.AddListener(clickOnFullscreenToggle);
        screenShakeToggle?.onValueChanged.AddListener(clickOnScreenShakeToggle);
        calmToggle?.onValueChanged.AddListener(clickOnCalmToggle);
        quarterTurnsToggle?.onValueChanged.AddListener(clickOnQuarterTurnsToggle);
        adsToggle?.onValueChanged.AddListener(clickOnAdsToggle);
    }

    /// <summary>The next steering control: wheel, swipe, slider, wheel ...</summary>
    public void clickOnControlButton()
    {
        // The remainder wraps the last entry to the first: slider is at 2, and 3 % 3 gives 0,
        // wheel. An unlisted control is found at -1, so it also leads to wheel.
        var next = controls[(Array.IndexOf(controls, ControlSelector.chosen) + 1) % controls.Length];
        Settings.setControl(next);
        ControlSelector.chosen = next;
        // The controls hide on the home menu, where the settings open: look among hidden objects too.
        foreach (var go in Runtime.Objects.All)
            if (!go.IsDestroyed && go.GetComponent<ControlSelector>() is { } selector) selector.show(next);
        Refresh();
        PlayClick();
    }

    public void sensitivityReleased()
    {
        if (sensitivitySlider != null) Settings.setSensitivity(sensitivitySlider.value);
        Refresh();
        PlayClick();
    }

    public void clickOnInvertToggle(bool on)
    {
        Settings.setInvert(on);
        PlayClick();
    }

    public void clickOnQuarterTurnsToggle(bool on)
    {
        Settings.setQuarterTurns(on);
        PlayClick();
    }

    public void clickOnAdsToggle(bool on)
    {
        Settings.setAds(on);
        AdManager.instance?.switchAds(on);
        PlayClick();
    }

    public void clickOnFullscreenToggle(bool on)
    {
        Settings.setFullscreen(on);
        Runtime.Display.Fullscreen = on;
        PlayClick();
    }

    public void clickOnScreenShakeToggle(bool on)
    {
        Settings.setScreenShake(on);
        PlayClick();
    }

    /// <summary>The calm option: no shaking and slow blinks, from the next shake or blink on.</summary>
    public void clickOnCalmToggle(bool on)
    {
        Settings.setCalm(on);
        PlayClick();
    }

    /// <summary>The next frame cap: the monitor's rate, 30, 60, 120, 144, unlimited, the monitor's rate ...</summary>
    public void clickOnFrameCapButton()
    {
        var caps = GameSettings.frameCaps;
        // From 144 at index 4 this goes to 0, no cap; from there 6 % 6 returns to the monitor's
        // rate. A cap outside the list also leads to the monitor's rate.
        int next = caps[(Array.IndexOf(caps, Runtime.Display.FrameCap) + 1) % caps.Length];
        Settings.setFrameCap(next);
        Runtime.Display.FrameCap = next;
        Refresh();
        PlayClick();
    }

    /// <summary>The next text size: 100%, 110%, 125%, 150%, 100%; every label grows at once.</summary>
    public void clickOnTextSizeButton()
    {
        var sizes = GameSettings.textSizes;
        Settings.setTextSize(sizes[(Array.IndexOf(sizes, Settings.textSize) + 1) % sizes.Length]);
        Runtime.Display.TextScale = Settings.textSize / 100f;
        Refresh();
        PlayClick();
    }

    /// <summary>The next game speed: 100%, 90% ... 50%, 100%; the next ride goes at it.</summary>
    public void clickOnGameSpeedButton()
    {
        var speeds = GameSettings.gameSpeeds;
        Settings.setGameSpeed(speeds[(Array.IndexOf(speeds, Settings.gameSpeed) + 1) % speeds.Length]);
        Refresh();
        PlayClick();
    }

    /// <summary>The next language; every text on screen changes at once.</summary>
    public void clickOnLanguageButton()
    {
        int at = Array.FindIndex(languages, l => l.Code == Runtime.Localization.Language);
        var code = languages[(at + 1) % languages.Length].Code;
        Settings.setLanguage(code);
        // The choice is written to the saved game too; without a progression manager only the
        // preference keeps it.
        if (ProgressionManager.instance is { } progression)
        {
            progression.gameData.language = code;
            progression.save();
        }
        PlayClick();
        Runtime.Localization.SetLanguage(code);
        // Texts the ride writes from code are written again in the new language.
        FindObjectOfType<RideGameManager>()?.setLevelTitle();
    }

    /// <summary>Writes the texts that show a setting's value, in the current language.</summary>
    private void Refresh()
    {
        Text(controlText, Localized("control " + ControlSelector.chosen));
        int cap = Runtime.Display.FrameCap;
        Text(frameCapText, cap > 0 ? Runtime.Localization.Format("frames per second", cap) : Localized(cap == 0 ? "unlimited" : "frameRateMonitor"));
        Text(gameSpeedText, Runtime.Localization.Format("speed percent", Settings.gameSpeed));
        Text(textSizeText, Runtime.Localization.Format("speed percent", Settings.textSize));
        Text(paletteText, Localized("palette " + Settings.palette));
        var lang = Array.Find(languages, l => l.Code == Runtime.Localization.Language);
        Text(languageText, lang.Name ?? Runtime.Localization.Language);
        RefreshKeys();
    }
}
