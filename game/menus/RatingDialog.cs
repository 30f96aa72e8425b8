using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The desktop's way to rate the game, where no phone store can take a rating: one to five
/// stars and an optional comment, sent as the "rated-game" analytics event; Send then says thank
/// you. Enter (the pad's A) sends once a star is chosen, Escape (B) closes.
/// </summary>
public sealed class RatingDialog : Component
{
    public const string templatePath = "Data/Templates/Panels/RatingDialog";
    public const int maxCommentLength = 500;

    public List<Image> stars = new();
    public InputField? comment;
    public Button? sendButton;
    public GameObject? question;
    public GameObject? thanks;
    public Label? closeText;
    public Sprite? starOn;
    public Sprite? starOff;

    private bool _sent;

    /// <summary>Stars chosen so far, 0 before the first press.</summary>
    public int Stars { get; private set; }

    public static RatingDialog? Open(GameRuntime runtime)
    {
        var go = runtime.Assets.LoadTemplate(templatePath)?.Instantiate(runtime, null);
        if (go?.GetComponent<RatingDialog>() is { } dialog) return dialog;
        if (go != null) runtime.Destroy(go);
        Debug.LogError($"{templatePath} is missing or has no RatingDialog; the game cannot be rated.");
        return null;
    }

    protected override void Start()
    {
        if (comment != null)
        {
            comment.maxLength = maxCommentLength;
            comment.placeholder = Runtime.Localization.Get("rate comment");
        }
        Show(0);
        thanks?.SetActive(false);
    }

    public void clickOnStar1() => Choose(1);
    public void clickOnStar2() => Choose(2);
    public void clickOnStar3() => Choose(3);
    public void clickOnStar4() => Choose(4);
    public void clickOnStar5() => Choose(5);

    private void Choose(int n)
    {
        if (_sent) return;
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        Show(n);
    }

    private void Show(int n)
    {
        Stars = Math.Clamp(n, 0, stars.Count);
        for (int i = 0; i < stars.Count; i++)
            stars[i].sprite = i < Stars ? starOn : starOff;
        if (sendButton != null) sendButton.interactable = Stars > 0;
    }

    /// <summary>Send, or Enter: the rating goes out once, then the dialog thanks the player.</summary>
    public void clickOnSendButton()
    {
        if (_sent)
        {
            clickOnCloseButton();
            return;
        }
        if (Stars == 0) return;
        _sent = true;
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        FindObjectOfType<AnalyticsManager>()?.sendRatingEvent(Stars, (comment?.text ?? "").Trim());
        question?.SetActive(false);
        sendButton?.GameObject.SetActive(false);
        thanks?.SetActive(true);
        if (closeText != null)
        {
            closeText.text = Runtime.Localization.Get("close");
            // The one button left sits in the middle.
            if (closeText.Transform.Parent?.GameObject.GetComponent<UIElement>() is { } button)
                button.anchoredPosition = new System.Numerics.Vector2(0f, button.anchoredPosition.Y);
        }
    }

    public void clickOnCloseButton()
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        Destroy(GameObject);
    }
}
