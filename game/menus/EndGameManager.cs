using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The screen after the last level: the star score with a verdict, then a survey of what the
/// player would like next, whose answers go out as click events. Once both panels are closed,
/// the back button and the back key still lead to the ride scene, so the player is never stuck.
/// </summary>
public sealed class EndGameManager : Component
{
    /// <summary>One survey answer: its analytics id and its text.</summary>
    public sealed record QuestionData(string id, string question);

    /// <summary>The survey's answers, in the order they are shown and sent: id, then text key.</summary>
    public static readonly (string Id, string Key)[] questions =
    [
        ("levels", "more levels"),
        ("bosses", "more bosses"),
        ("personalisation", "more personalisation"),
        ("mechanism", "new mechanisms"),
        ("design", "better design"),
        ("control", "better control"),
        ("leaderboard", "leaderboard"),
        ("challenges", "daily challenge"),
    ];

    public GameObject? congratulationContainer;
    public GameObject? surveyContainer;
    public Label? scoreText;
    public GameObject? linesContainer;
    public Template? lineTemplate;
    public AnalyticsManager? analyticsManager;
    public List<EndSurveyLine> lines = new();
    public Button? submitButton;

    /// <summary>Shown once both panels are closed: the way back to the game.</summary>
    public GameObject? backButton;

    protected override void Start()
    {
        analyticsManager = FindObjectOfType<AnalyticsManager>();
        // Nothing pauses here; the balls raining behind the panels run on game time.
        Time.TimeScale = 1f;
        Time.Speed = 1f;
        disableAll();
        ShowPanel(congratulationContainer);
        updateScore();
        initQuestions();
        if (submitButton != null) submitButton.interactable = false;
        SoundManager.instance?.playMusic(SoundManager.Music.End);
        // Texts written from code follow a change of language like the others.
        Runtime.Localization.LanguageChanged += updateScore;
    }

    protected override void OnDestroy() => Runtime.Localization.LanguageChanged -= updateScore;

    protected override void Update()
    {
        if (Input.BackPressed) clickOnBackButton();
    }

    /// <summary>"S / T stars (P %)" and a verdict: T is three stars per unlocked level, P is rounded down.</summary>
    public static string scoreLabel(int totalStars, int maxLevelUnlocked, Func<string, string> text)
    {
        int t = 3 * maxLevelUnlocked;
        int p = t == 0 ? 0 : totalStars * 100 / t;
        return totalStars.ToString(CultureInfo.InvariantCulture) + " / " + t.ToString(CultureInfo.InvariantCulture) + " " + text("stars")
            + " (" + p.ToString(CultureInfo.InvariantCulture) + " %)\n\n"
            + text(p >= 100 ? "you are the fastest" : "you are almost there");
    }

    public void updateScore()
    {
        if (scoreText == null || ProgressionManager.instance is not { } progression) return;
        var game = progression.gameData;
        scoreText.text = scoreLabel(game.totalStars, game.maxLevelUnlocked, Runtime.Localization.Get);
    }

    public void initQuestions()
    {
        lines = new List<EndSurveyLine>();
        if (lineTemplate == null || linesContainer == null) return;
        foreach (var (id, key) in questions)
        {
            var data = new QuestionData(id, Runtime.Localization.Get(key));
            var line = Instantiate(lineTemplate, linesContainer.Transform).GetComponent<EndSurveyLine>();
            if (line == null) continue;
            line.init(data.id, data.question, this, key);
            lines.Add(line);
        }
    }

    public List<EndSurveyLine> getToggledLines() => lines.Where(l => l.isSelected).ToList();

    /// <summary>The survey takes one to three answers.</summary>
    public static bool canSubmit(int selected) => selected is >= 1 and <= 3;

    public void surveyUpdated()
    {
        if (submitButton != null) submitButton.interactable = canSubmit(getToggledLines().Count);
    }

    public void clickOnContinueButton()
    {
        PlayClick();
        disableAll();
        ShowPanel(surveyContainer);
    }

    /// <summary>How long the survey's thank-you shows before the game goes back to the ride scene, in real seconds.</summary>
    public const float thanksSeconds = 1.5f;

    private bool _surveySent;

    /// <summary>Send: the answers go out once, the survey says thank you, and the game goes on.</summary>
    public void clickOnBackMainMenuButton()
    {
        if (_surveySent) return;
        _surveySent = true;
        PlayClick();
        analyticsManager?.sendClickedEvent("mainMenu");
        foreach (var line in getToggledLines()) analyticsManager?.sendClickedEvent("surveySelected" + line.id);
        if (surveyContainer is { } survey)
        {
            foreach (var name in new[] { "Hint", "Lines", "Submit", "Close" }) survey.Transform.Find(name)?.GameObject.SetActive(false);
            if (survey.Transform.Find("Title")?.GameObject.GetComponent<Label>() is { } title)
            {
                title.localizationKey = "survey thanks";
                title.text = Runtime.Localization.Get("survey thanks");
            }
        }
        StartCoroutine(LeaveAfterThanks());
    }

    private System.Collections.IEnumerator LeaveAfterThanks()
    {
        for (float t = 0f; t < thanksSeconds; t += Time.UnscaledDeltaTime) yield return null;
        Runtime.Scenes.LoadScene(RideGameManager.gameScene);
    }

    public void clickOnCloseButton()
    {
        PlayClick();
        disableAll();
        ProgressionManager.instance?.saveSettings();
    }

    /// <summary>Back to the ride scene without answering (the back button once closed, or the back key).</summary>
    public void clickOnBackButton()
    {
        PlayClick();
        Runtime.Scenes.LoadScene(RideGameManager.gameScene);
    }

    public void disableAll()
    {
        congratulationContainer?.SetActive(false);
        surveyContainer?.SetActive(false);
        // With neither panel up, the back button is the way on.
        backButton?.SetActive(true);
    }

    private void ShowPanel(GameObject? panel)
    {
        panel?.SetActive(true);
        backButton?.SetActive(false);
    }

    private static void PlayClick() => SoundManager.instance?.playSound(SoundManager.Sound.Click);
}
