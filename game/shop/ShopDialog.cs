using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The shop's word to the player: a question with two answers (buy this item? get more coins?)
/// or a message with one (coins added, a purchase that failed). Enter or the pad's A gives the
/// first answer, Escape or B the second; the template's <see cref="Modal"/> keeps the keys from
/// the panel behind.
/// </summary>
public sealed class ShopDialog : Component
{
    public const string templatePath = "Data/Templates/Panels/ShopDialog";

    public Label? heading;
    public Label? title;
    public Label? details;
    public Label? confirmText;
    public Label? cancelText;
    public GameObject? confirmButton;
    public GameObject? cancelButton;

    private Action? _confirm, _cancel;
    private bool _answered;

    /// <summary>The dialog showing in the scene, if any.</summary>
    public static ShopDialog? Showing(GameRuntime runtime) =>
        runtime.FindObjectOfType<ShopDialog>() is { IsDestroyed: false, _answered: false } d ? d : null;

    /// <summary>A question: the first answer confirms, the second (or Escape) cancels.</summary>
    public static ShopDialog? Ask(GameRuntime runtime, string heading, string title, string details,
        string confirm, Action onConfirm, string cancel, Action? onCancel = null) =>
        Open(runtime, heading, title, details, confirm, onConfirm, cancel, onCancel);

    /// <summary>A message with one button; Enter and Escape close it alike.</summary>
    public static ShopDialog? Tell(GameRuntime runtime, string heading, string details, Action? onClose = null) =>
        Open(runtime, heading, "", details, runtime.Localization.Get("ok"), onClose, null, onClose);

    private static ShopDialog? Open(GameRuntime runtime, string heading, string title, string details,
        string confirm, Action? onConfirm, string? cancel, Action? onCancel)
    {
        // One word at a time: a second would hide the answer the player has not given yet.
        if (Showing(runtime) is { } old) old.Close(null);
        var go = runtime.Assets.LoadTemplate(templatePath)?.Instantiate(runtime, null);
        var dialog = go?.GetComponent<ShopDialog>();
        if (dialog == null)
        {
            if (go != null) runtime.Destroy(go);
            Debug.LogError($"Shop: {templatePath} is missing or has no ShopDialog.");
            return null;
        }
        dialog.Fill(heading, title, details, confirm, cancel);
        dialog._confirm = onConfirm;
        dialog._cancel = onCancel;
        return dialog;
    }

    private void Fill(string headingText, string titleText, string detailsText, string confirm, string? cancel)
    {
        if (heading != null) heading.text = headingText;
        if (title != null) title.text = titleText;
        title?.GameObject.SetActive(titleText != "");
        if (details != null) details.text = detailsText;
        if (confirmText != null) confirmText.text = confirm;
        if (cancelText != null) cancelText.text = cancel ?? "";
        cancelButton?.SetActive(cancel != null);
        // A lone button sits in the middle.
        if (cancel == null && confirmButton?.GetComponent<UIElement>() is { } one)
            one.anchoredPosition = new System.Numerics.Vector2(0f, one.anchoredPosition.Y);
    }

    public void clickOnConfirmButton() => Answer(_confirm);

    public void clickOnCancelButton() => Answer(_cancel);

    private void Answer(Action? answer)
    {
        if (_answered) return;
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        Close(answer);
    }

    private void Close(Action? then)
    {
        _answered = true;
        Destroy(GameObject);
        then?.Invoke();
    }
}
