using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The settings' second page, "Assists": game speed, the roll preview, calm mode, text size, high
/// contrast and the track palette. The main page's Assists button opens it; its Back button and
/// the back key return to the main page (the back key closes the panel only from the main page).
/// </summary>
public sealed partial class SettingManager
{
    public GameObject? mainPage;
    public GameObject? mainTitle;
    public GameObject? assistsPage;
    public Selectable? assistsButton;
    public Toggle? rollPreviewToggle;
    public Toggle? highContrastToggle;
    public Label? paletteText;

    private long _leftAssistsAtFrame = -1;

    /// <summary>True while the Assists page shows.</summary>
    public bool isOnAssistsPage => assistsPage is { ActiveSelf: true };

    /// <summary>
    /// True while the panel answers the back key itself: a key is awaited, or the Assists page
    /// shows (back returns to the main page), and for the frame in which it did so.
    /// </summary>
    public bool takesBackKey => isCapturingKeys || isOnAssistsPage || _leftAssistsAtFrame == Time.FrameCount;

    private void StartAssists()
    {
        rollPreviewToggle?.SetIsOnWithoutNotify(Settings.rotationPreview);
        highContrastToggle?.SetIsOnWithoutNotify(Settings.highContrast);
    }

    private void ListenAssists()
    {
        rollPreviewToggle?.onValueChanged.AddListener(clickOnRollPreviewToggle);
        highContrastToggle?.onValueChanged.AddListener(clickOnHighContrastToggle);
    }

    private void UpdateAssists()
    {
        if (isOnAssistsPage && Input.BackPressed) clickOnAssistsBackButton();
    }

    public void clickOnAssistsButton()
    {
        CancelRebind();
        PlayClick();
        ShowPage(assists: true);
    }

    public void clickOnAssistsBackButton()
    {
        PlayClick();
        ShowPage(assists: false);
        _leftAssistsAtFrame = Time.FrameCount;
        // A player walking the panel by keys lands back on the button that opened the page.
        var ui = UIEventSystem.For(Runtime);
        if (ui.FocusVisible && assistsButton != null) ui.Select(assistsButton);
    }

    private void ShowPage(bool assists)
    {
        if (assistsPage == null) return;
        assistsPage.SetActive(assists);
        mainPage?.SetActive(!assists);
        mainTitle?.SetActive(!assists);
    }

    public void clickOnRollPreviewToggle(bool on)
    {
        Settings.setRotationPreview(on);
        PlayClick();
    }

    public void clickOnHighContrastToggle(bool on)
    {
        Settings.setHighContrast(on);
        TrackPalette.Apply(Runtime);
        PlayClick();
    }

    /// <summary>The next track palette: standard, colour-blind safe, standard ...</summary>
    public void clickOnPaletteButton()
    {
        var palettes = GameSettings.palettes;
        Settings.setPalette(palettes[(Array.IndexOf(palettes, Settings.palette) + 1) % palettes.Length]);
        TrackPalette.Apply(Runtime);
        Refresh();
        PlayClick();
    }
}
