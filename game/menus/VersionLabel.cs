using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>Shows the game's version on its object's label ("Version 1.0.0"), in the player's language.</summary>
public sealed class VersionLabel : Component
{
    public const string KEY_VERSION = "version";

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
        if (GetComponent<Label>() is { } label) label.text = $"{Runtime.Localization.Get(KEY_VERSION)} {Version}";
    }
}
