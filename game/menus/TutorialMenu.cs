using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>The tutorial screen; skipping it is remembered in the preferences.</summary>
public sealed class TutorialMenu : Component
{
    public const string KEY_TUTORIAL_SHOWN = "TutorialShown";

    /// <summary>Bound to the tutorial's skip control.</summary>
    public void SkipTutorial() => Runtime.Preferences.SetInt(KEY_TUTORIAL_SHOWN, 1);
}
