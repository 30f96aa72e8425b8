using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// A line on the home menu that tells the player, naming the folder, when their saved game
/// cannot be opened and this session's progress is therefore not being saved; hidden otherwise.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const string KEY_SAVE_CANNOT_OPEN = "save cannot open";

    protected override void Start()
    {
        var pm = ProgressionManager.instance;
        var label = GetComponent<Label>();
        if (pm?.StorageProblem == null || label == null)
        {
            GameObject.SetActive(false);
            return;
        }
        label.text = Runtime.Localization.Format(KEY_SAVE_CANNOT_OPEN, pm.Storage.Folder);
    }
}
