using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>Shows the game's version ("Version 1.0.0") in the player's language, on its object's label or another one.</summary>
public sealed class VersionLabel : Component
{
    public const string KEY_VERSION = "version";

    /// <summary>The label that shows it; this object's own when not set.</summary>
    public Label? label;

    /// <summary>The game's version text, as set for the build.</summary>
    public static string Version => DeviceInfo.BuildVersion;

    protected override void Awake()
    {
        Show();
        Runtime.Localization.LanguageChanged += Show;
    }

    protected override void OnDestroy() => Runtime.Localization.LanguageChanged -= Show;

    private void Show()
    {
        if ((label ?? GetComponent<Label>()) is { } shown) shown.text = $"{Runtime.Localization.Get(KEY_VERSION)} {Version}";
    }
}
