using System.Runtime.CompilerServices;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The player's choices beyond the saved game's volume switches, kept in the preferences and
/// read once per run: volume levels, steering, display, language and screen shake. The key
/// bindings are kept there too, by <see cref="InputBindings"/>.
/// </summary>
public sealed class GameSettings
{
    public const string KEY_MUSIC_LEVEL = "musicLevel";
    public const string KEY_SOUND_LEVEL = "soundLevel";
    public const string KEY_CONTROL = "control";
    public const string KEY_SENSITIVITY = "steeringSensitivity";
    public const string KEY_INVERT = "steeringInvert";
    public const string KEY_FULLSCREEN = "fullscreen";
    public const string KEY_FRAME_CAP = "frameRate";
    public const string KEY_LANGUAGE = "language";
    public const string KEY_SCREEN_SHAKE = "screenShake";
    public const string KEY_QUARTER_TURNS = "keysQuarterTurns";
    public const string KEY_GAME_SPEED = "gameSpeed";
    public const string KEY_CALM = "calm";
    public const string KEY_TEXT_SIZE = "textSize";
    public const string KEY_ROTATION_PREVIEW = "rotationPreview";
    public const string KEY_HIGH_CONTRAST = "highContrast";
    public const string KEY_PALETTE = "palette";

    /// <summary>The track and hazard palettes, in the order the settings button steps through them.</summary>
    public static readonly string[] palettes = [TrackPalette.standard, TrackPalette.colourBlindSafe];

    public const float minSensitivity = 0.5f;
    public const float maxSensitivity = 2f;

    /// <summary>
    /// The frame caps offered, in the order the settings button steps through them: the monitor's
    /// rate (the default), fixed rates in frames a second, then 0 for no cap.
    /// </summary>
    public static readonly int[] frameCaps = [DisplaySettings.MonitorRate, 30, 60, 120, 144, 0];

    private static readonly ConditionalWeakTable<GameRuntime, GameSettings> PerRuntime = new();

    private readonly Preferences _prefs;

    private GameSettings(Preferences prefs)
    {
        _prefs = prefs;
        musicLevel = Math.Clamp(prefs.GetFloat(KEY_MUSIC_LEVEL, 1f), 0f, 1f);
        soundLevel = Math.Clamp(prefs.GetFloat(KEY_SOUND_LEVEL, 1f), 0f, 1f);
        control = prefs.GetString(KEY_CONTROL, ControlSelector.wheel) is var c && c is ControlSelector.wheel or ControlSelector.swipe or ControlSelector.slider
            ? c : ControlSelector.wheel;
        sensitivity = Math.Clamp(prefs.GetFloat(KEY_SENSITIVITY, 1f), minSensitivity, maxSensitivity);
        invert = prefs.GetInt(KEY_INVERT, 0) != 0;
        fullscreen = prefs.GetInt(KEY_FULLSCREEN, 0) != 0;
        frameCap = prefs.GetInt(KEY_FRAME_CAP, DisplaySettings.MonitorRate) is var cap && Array.IndexOf(frameCaps, cap) >= 0 ? cap : DisplaySettings.MonitorRate;
        language = prefs.GetString(KEY_LANGUAGE, "");
        screenShake = prefs.GetInt(KEY_SCREEN_SHAKE, 1) != 0;
        quarterTurns = prefs.GetInt(KEY_QUARTER_TURNS, 0) != 0;
        calm = prefs.GetInt(KEY_CALM, 0) != 0;
        rotationPreview = prefs.GetInt(KEY_ROTATION_PREVIEW, 1) != 0;
        highContrast = prefs.GetInt(KEY_HIGH_CONTRAST, 0) != 0;
        palette = prefs.GetString(KEY_PALETTE, TrackPalette.standard) is var p && Array.IndexOf(palettes, p) >= 0 ? p : TrackPalette.standard;
        textSize = Array.IndexOf(textSizes, prefs.GetInt(KEY_TEXT_SIZE, 100)) >= 0 ? prefs.GetInt(KEY_TEXT_SIZE, 100) : 100;
        gameSpeed = Array.IndexOf(gameSpeeds, prefs.GetInt(KEY_GAME_SPEED, 100)) >= 0 ? prefs.GetInt(KEY_GAME_SPEED, 100) : 100;
    }

    /// <summary>The game speeds offered, in percent: full speed first, then slower in steps of ten.</summary>
    public static readonly int[] gameSpeeds = [100, 90, 80, 70, 60, 50];

    /// <summary>The text sizes offered, in percent of the interface's own.</summary>
    public static readonly int[] textSizes = [100, 110, 125, 150];

    /// <summary>The interface's text size in percent (100 to 150).</summary>
    public int textSize { get; private set; }

    /// <summary>Nothing flashes more than three times a second and the screen never shakes, whatever the shake switch says.</summary>
    public bool calm { get; private set; }

    /// <summary>While the player turns, a faint dotted arc shows where the ball would roll next.</summary>
    public bool rotationPreview { get; private set; }

    /// <summary>Panels, texts and the maze drawn in strong contrast: dark faces, light text, plain dark backdrop.</summary>
    public bool highContrast { get; private set; }

    /// <summary>The track and hazard colours: <see cref="TrackPalette.standard"/> or <see cref="TrackPalette.colourBlindSafe"/>.</summary>
    public string palette { get; private set; }

    /// <summary>The screen may shake: its switch is on and the calm option off.</summary>
    public bool shakes => screenShake && !calm;

    /// <summary>The ride's speed in percent; below 100 a won ride is an assisted one.</summary>
    public int gameSpeed { get; private set; }

    /// <summary>The runtime's settings, read from its preferences on first use.</summary>
    public static GameSettings For(GameRuntime runtime) => PerRuntime.GetValue(runtime, static r => new GameSettings(r.Preferences));

    public float musicLevel { get; private set; }
    public float soundLevel { get; private set; }
    public string control { get; private set; }
    public float sensitivity { get; private set; }
    public bool invert { get; private set; }
    public bool fullscreen { get; private set; }
    public int frameCap { get; private set; }

    /// <summary>The language the player chose; empty while they have not (the system's is used).</summary>
    public string language { get; private set; }
    public bool screenShake { get; private set; }

    /// <summary>A tap of a turn key turns the world a smooth quarter; holding it keeps turning.</summary>
    public bool quarterTurns { get; private set; }

    /// <summary>Whether the player has ads on (the default); off, every ad fails to load, as with --ads off.</summary>
    public bool ads => _prefs.GetInt(HouseAdNetwork.adsOffPreference) == 0;

    public void setMusicLevel(float v) { musicLevel = Math.Clamp(v, 0f, 1f); _prefs.SetFloat(KEY_MUSIC_LEVEL, musicLevel); }
    public void setSoundLevel(float v) { soundLevel = Math.Clamp(v, 0f, 1f); _prefs.SetFloat(KEY_SOUND_LEVEL, soundLevel); }
    public void setControl(string c) { control = c; _prefs.SetString(KEY_CONTROL, c); }
    public void setSensitivity(float v) { sensitivity = Math.Clamp(v, minSensitivity, maxSensitivity); _prefs.SetFloat(KEY_SENSITIVITY, sensitivity); }
    public void setInvert(bool on) { invert = on; _prefs.SetInt(KEY_INVERT, on ? 1 : 0); }
    public void setFullscreen(bool on) { fullscreen = on; _prefs.SetInt(KEY_FULLSCREEN, on ? 1 : 0); }
    public void setFrameCap(int cap) { frameCap = cap; _prefs.SetInt(KEY_FRAME_CAP, cap); }
    public void setLanguage(string code) { language = code; _prefs.SetString(KEY_LANGUAGE, code); }
    public void setScreenShake(bool on) { screenShake = on; _prefs.SetInt(KEY_SCREEN_SHAKE, on ? 1 : 0); }
    public void setQuarterTurns(bool on) { quarterTurns = on; _prefs.SetInt(KEY_QUARTER_TURNS, on ? 1 : 0); }
    public void setGameSpeed(int percent) { gameSpeed = Array.IndexOf(gameSpeeds, percent) >= 0 ? percent : 100; _prefs.SetInt(KEY_GAME_SPEED, gameSpeed); }
    public void setTextSize(int percent) { textSize = Array.IndexOf(textSizes, percent) >= 0 ? percent : 100; _prefs.SetInt(KEY_TEXT_SIZE, textSize); }
    public void setCalm(bool on) { calm = on; _prefs.SetInt(KEY_CALM, on ? 1 : 0); }
    public void setRotationPreview(bool on) { rotationPreview = on; _prefs.SetInt(KEY_ROTATION_PREVIEW, on ? 1 : 0); }
    public void setHighContrast(bool on) { highContrast = on; _prefs.SetInt(KEY_HIGH_CONTRAST, on ? 1 : 0); }
    public void setPalette(string name) { palette = Array.IndexOf(palettes, name) >= 0 ? name : TrackPalette.standard; _prefs.SetString(KEY_PALETTE, palette); }
    public void setAds(bool on) => _prefs.SetInt(HouseAdNetwork.adsOffPreference, on ? 0 : 1);

    /// <summary>A steering movement as the player wants it: scaled by the sensitivity, turned round when inverted.</summary>
    public float steer(float amount) => amount * sensitivity * (invert ? -1f : 1f);

    /// <summary>The steering asked for on the command line; it wins over the saved choice for the whole run.</summary>
    public static string? commandLineControl { get => GameLaunch.Current.control; set => GameLaunch.Current.control = value; }

    /// <summary>What a new run takes from the preferences before its first scene: language, display and steering.</summary>
    public void applyAtStart(GameRuntime runtime)
    {
        // A language given by the host (tests, tools) stands; otherwise the player's choice beats the system's.
        if (language.Length > 0 && runtime.Options.Language == null) runtime.Localization.SetLanguage(language);
        runtime.Display.Fullscreen = fullscreen;
        runtime.Display.FrameCap = frameCap;
        runtime.Display.TextScale = textSize / 100f;
        TrackPalette.Apply(runtime);
        ControlSelector.chosen = commandLineControl ?? control;
    }

    /// <summary>
    /// The saved game's volume switches and the volume levels, handed to the sound service. Each
    /// long-lived manager calls it when it has claimed its place, so whichever comes second
    /// finds the other and the game starts at the player's volumes, not at full volume.
    /// </summary>
    public static void applySavedVolumes()
    {
        if (SoundManager.instance is not { } sound || ProgressionManager.instance is not { gameData: { } game }) return;
        var settings = For(sound.Runtime);
        sound.setMusicLevel(settings.musicLevel);
        sound.setSoundLevel(settings.soundLevel);
        sound.setMusicVolume(game.musicVolume);
        sound.setSoundVolume(game.soundVolume);
    }
}
