using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>One answer of the end-of-game survey: a tick box and its text.</summary>
public sealed class EndSurveyLine : Component
{
    public string id = "";
    public bool isSelected;
    public Label? questionText;
    public EndGameManager? endGameManager;

    public void init(string _id, string question, EndGameManager manager, string? textKey = null)
    {
        id = _id;
        endGameManager = manager;
        if (questionText == null) return;
        questionText.text = question;
        // With its key the text follows a change of language.
        questionText.localizationKey = textKey;
    }

    public void toggleChanged(bool value)
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        isSelected = value;
        endGameManager?.surveyUpdated();
    }
}
