using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

// The map's "Custom" section: after the world's levels, the player's own (from the player
// folder's "levels", each checked first; a refused one listed with its reason), with a new
// level, a level imported from a shared line on the clipboard, and each level's Edit and Share.
public sealed partial class SelectLevelManager
{
    /// <summary>The tile of a custom level or of one of the section's actions.</summary>
    public Template? customLevelTemplate;

    private CustomLevelButton? _customHeader;

    private Func<string, string?> BossProblem => name => LevelFile.BossProblem(Runtime.Assets, name);

    public void loadCustomLevels()
    {
        if (levelsContainer == null || customLevelTemplate == null) return;
        _customHeader = Tile("Custom", CustomLevelButton.Kind.Header, null);
        Tile("NewLevel", CustomLevelButton.Kind.NewLevel, null);
        Tile("Import", CustomLevelButton.Kind.Import, null);
        var folder = Runtime.Options.PlayerDataFolder;
        var progress = CustomProgress.Load(folder);
        foreach (var entry in CustomLevels.List(folder, BossProblem))
        {
            LevelManager.LevelSerializer? data = null;
            CustomProgress.Record? record = null;
            if (entry is { Playable: true, Text: { } text })
            {
                data = LevelFile.Read(text, new List<LevelProblem>(), _ => null);
                record = progress.Of(entry.Name, text);
            }
            else Debug.LogWarning($"Custom level '{entry.FilePath}' refused: {entry.Reason}");
            Tile("Custom-" + entry.Name, CustomLevelButton.Kind.Level, entry, record, data);
        }
    }

    private CustomLevelButton? Tile(string name, CustomLevelButton.Kind kind, CustomLevels.Entry? entry, CustomProgress.Record? record = null, LevelManager.LevelSerializer? data = null)
    {
        var clone = Instantiate(customLevelTemplate!, levelsContainer!.Transform);
        clone.Name = name;
        clone.Transform.LocalScale = Vector3.One;
        var button = clone.GetComponent<CustomLevelButton>();
        button?.init(kind, this, entry, record, data);
        return button;
    }

    private void Tell(string text)
    {
        if (_customHeader?.infoText is { } info) info.text = text;
    }

    public void playCustomLevel(CustomLevels.Entry entry)
    {
        if (entry.Text == null) return;
        SharedData.customLevel = new CustomRide(entry.Name, entry.Text, entry.FilePath, FromEditor: false);
        SharedData.replayToPlay = null;
        Runtime.Scenes.LoadScene(RideGameManager.gameScene);
    }

    public void newCustomLevel()
    {
        LevelEditor.Open(Runtime, null);
    }

    public void editCustomLevel(CustomLevels.Entry entry)
    {
        LevelEditor.Open(Runtime, entry.FilePath);
    }

    public void shareCustomLevel(CustomLevels.Entry entry)
    {
        if (entry.Text == null || LevelShare.LineOf(entry.Text, BossProblem, out _) is not { } line) return;
        Runtime.Clipboard.SetText(line);
        Tell(Runtime.Localization.Get("level line copied"));
    }

    /// <summary>The line on the clipboard, checked and added to the player's levels; the map is built again to show it.</summary>
    public void importCustomLevel()
    {
        var path = LevelShare.Import(Runtime.Options.PlayerDataFolder, Runtime.Clipboard.GetText(), BossProblem, out var refused);
        if (path == null)
        {
            Tell(Runtime.Localization.Format("level not imported", refused));
            return;
        }
        var levels = levelsContainer!.Transform.Children.Where(c => c.GameObject.GetComponent<CustomLevelButton>() != null).Select(c => c.GameObject).ToList();
        foreach (var go in levels) Destroy(go);
        loadCustomLevels();
        Tell(Runtime.Localization.Format("level imported", Path.GetFileNameWithoutExtension(path)));
    }
}
