using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// A strip along the top of every scene (over the banner, under nothing) that tells the player their progress is not reaching the disk, and
/// why, naming the folder. It stays for as long as saves fail and goes at the first one that
/// succeeds; it comes back if a later one fails.
/// </summary>
public sealed class SaveFailedNotice : Component
{
    public GameObject? strip;
    public Label? label;

    private SaveFailure? _shown;

    protected override void Awake() => Runtime.Localization.LanguageChanged += Refresh;

    protected override void OnDestroy() => Runtime.Localization.LanguageChanged -= Refresh;

    protected override void LateUpdate()
    {
        var failure = ProgressionManager.instance?.LastSaveFailure;
        if (ReferenceEquals(failure, _shown)) return;
        _shown = failure;
        Refresh();
    }

    private void Refresh()
    {
        strip?.SetActive(_shown != null);
        if (_shown != null && label != null) label.text = Text(Runtime.Localization, _shown);
    }

    /// <summary>The notice's words for a failure in the language being played.</summary>
    public static string Text(Localization texts, SaveFailure failure) =>
        texts.Format(failure.LocalizationKey, failure.Folder, failure.Blocker ?? "", failure.Detail);
}
