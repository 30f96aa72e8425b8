using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// A line on the home menu that tells the player, naming the folder, when their saved game
/// cannot be opened and this session's progress is therefore not being saved, or which file it
/// was loaded from when that file did not match its checksums; hidden otherwise.
/// </summary>
public sealed class SaveProblemNotice : Component
{
    public const string KEY_SAVE_CANNOT_OPEN = "save cannot open";
    public const string KEY_SAVE_LOADED_UNCHECKED = "save loaded unchecked";

    protected override void Start()
    {
        var pm = ProgressionManager.instance;
        var label = GetComponent<Label>();
        if (pm == null || label == null || (pm.StorageProblem == null && pm.LoadedUnchecked == null))
        {
            GameObject.SetActive(false);
            return;
        }
        label.text = pm.StorageProblem != null
            ? Runtime.Localization.Format(KEY_SAVE_CANNOT_OPEN, pm.Storage.Folder)
            : Runtime.Localization.Format(KEY_SAVE_LOADED_UNCHECKED, pm.LoadedUnchecked);
    }
}
