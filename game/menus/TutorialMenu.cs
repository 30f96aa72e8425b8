using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The tutorial: a few pages, each with its own little animation, paged with Next and Back.
/// A new player meets the first pages (turning, the arrow, the timer) on their first home menu
/// and the dash page on the first level with the boost; Skip and Done remember both in the
/// preferences. The credits reopen every page.
/// </summary>
public sealed class TutorialMenu : Component
{
    public const string KEY_TUTORIAL_SHOWN = "TutorialShown";
    public const string KEY_DASH_TUTORIAL_SHOWN = "TutorialDashShown";

    /// <summary>The pages in order; the last one is the dash.</summary>
    public List<GameObject> pages = new();

    /// <summary>One dot per page, lit for the page on show.</summary>
    public List<Image> dots = new();

    public GameObject? backButton;
    public Label? nextLabel;
    public Button? nextButton;
    public Color dotOn = new(0.23f, 0.18f, 0.42f);
    public Color dotOff = new(0.23f, 0.18f, 0.42f, 0.25f);

    private readonly List<AnimationPlayer> _players = new();
    private int _first, _last, _page;

    public int Page => _page;
    public bool IsShown => GameObject.ActiveSelf;

    private Preferences Prefs => Runtime.Preferences;

    /// <summary>Bound to the tutorial's skip control: the tutorial is not shown again.</summary>
    public void SkipTutorial()
    {
        Prefs.SetInt(KEY_TUTORIAL_SHOWN, 1);
        if (_last == pages.Count - 1) Prefs.SetInt(KEY_DASH_TUTORIAL_SHOWN, 1);
    }

    /// <summary>Opens the pages a player has not been through yet; false when there are none.</summary>
    public bool showForNewPlayer(bool levelHasBoost)
    {
        int dash = pages.Count - 1;
        if (dash < 0) return false;
        bool basics = Prefs.GetInt(KEY_TUTORIAL_SHOWN) != 1;
        bool dashPage = levelHasBoost && Prefs.GetInt(KEY_DASH_TUTORIAL_SHOWN) != 1;
        if (!basics && !dashPage) return false;
        Open(basics ? 0 : dash, dashPage ? dash : dash - 1);
        return true;
    }

    /// <summary>Every page from the first (the credits' "How to play").</summary>
    public void showAll()
    {
        Sounds?.playSound(SoundManager.Sound.Click);
        Open(0, pages.Count - 1);
    }

    public void clickOnNextButton()
    {
        Sounds?.playSound(SoundManager.Sound.Click);
        if (_page >= _last) Close();
        else ShowPage(_page + 1);
    }

    public void clickOnBackButton()
    {
        Sounds?.playSound(SoundManager.Sound.Click);
        if (_page > _first) ShowPage(_page - 1);
    }

    public void clickOnSkipButton()
    {
        Sounds?.playSound(SoundManager.Sound.Click);
        Close();
    }

    /// <summary>Hides the tutorial without counting it as seen (a ride started from under it).</summary>
    public void hide() => GameObject.SetActive(false);

    private void Close()
    {
        SkipTutorial();
        hide();
    }

    private void Open(int first, int last)
    {
        if (pages.Count == 0) return;
        _first = Math.Clamp(first, 0, pages.Count - 1);
        _last = Math.Clamp(last, _first, pages.Count - 1);
        GameObject.SetActive(true);
        ShowPage(_first);
    }

    private void ShowPage(int page)
    {
        _page = page;
        for (int i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == page);
            if (i != page) continue;
            // Each page's little film starts from its beginning whenever the page comes up.
            _players.Clear();
            pages[i].GetComponentsInChildren(_players);
            foreach (var player in _players)
                if (player.playOnStart.Length > 0) player.Play(player.playOnStart);
        }
        // On the high-contrast theme's dark face the dots are light.
        var on = Runtime.Display.Contrast is { } contrast ? contrast.Text : dotOn;
        for (int i = 0; i < dots.Count; i++)
        {
            dots[i].GameObject.SetActive(i >= _first && i <= _last);
            dots[i].color = i == page ? on : on with { A = dotOff.A };
        }
        backButton?.SetActive(page > _first);
        if (nextLabel != null) nextLabel.text = Runtime.Localization.Get(page >= _last ? "tutorial done" : "tutorial next");
        // The keyboard's ring stays on Next while paging, so Enter walks through the pages.
        if (nextButton != null && UIEventSystem.For(Runtime).Selected != null) UIEventSystem.For(Runtime).Select(nextButton);
    }

    private static SoundManager? Sounds => SoundManager.instance;
}
