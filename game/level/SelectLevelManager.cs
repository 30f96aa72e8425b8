using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The level map: one button per level of the world, numbered with its stars and best time
/// when unlocked, a padlock when not. Choosing a level reloads the ride scene on it. The grid
/// scrolls with the wheel, a drag and Home / End; the arrows move the selection between the
/// unlocked levels (the view follows it), and past the last one in a column scroll on without
/// losing it.
/// </summary>
public sealed partial class SelectLevelManager : Component
{
    public GameObject? levelsContainer;
    public Template? levelUnlockedTemplate;
    public Template? levelLockedTemplate;
    public AnalyticsManager? analyticsManager;

    /// <summary>The view the grid scrolls in; the keys move it by one row.</summary>
    public ScrollView? scrollView;

    /// <summary>A level's top ten, over the map.</summary>
    public LevelBoardPanel? boardPanel;

    /// <summary>Why a pasted line or a board's ride could not be played (hidden when there is nothing to say).</summary>
    public Label? messageText;

    /// <summary>What the play button on a won level's tile does, shown while any tile has one.</summary>
    public GameObject? watchHint;

    /// <summary>Canvas units one arrow key press scrolls.</summary>
    public float keyScrollStep = 150f;

    protected override void Start()
    {
        analyticsManager = FindObjectOfType<AnalyticsManager>();
        SoundManager.instance?.playMusic(SoundManager.Music.Menu);
        if (ProgressionManager.instance is not { } progression) return;
        int unlocked = progression.gameData.maxLevelUnlocked;
        loadLevels(unlocked, SharedData.maxLevel);
        loadCustomLevels();
        showMessage("");
        // Open on the newest level, so a long world does not hide it below the fold.
        scrollView?.ScrollTo(Math.Clamp(unlocked, 1, SharedData.maxLevel) - 1);
    }

    protected override void Update()
    {
        if (scrollView == null) return;
        float step = 0f;
        bool arrow = false;
        if (Input.GetKeyDown(Key.Down)) (step, arrow) = (keyScrollStep, true);
        else if (Input.GetKeyDown(Key.Up)) (step, arrow) = (-keyScrollStep, true);
        else if (Input.GetKeyDown(Key.End)) step = float.MaxValue / 4;
        else if (Input.GetKeyDown(Key.Home)) step = -float.MaxValue / 4;
        if (step == 0f) return;
        var ui = UIEventSystem.For(Runtime);
        var selected = ui.Selected is { } s && levelsContainer != null && s.Transform.IsChildOf(levelsContainer.Transform) ? s : null;
        // An arrow with a level that way moves the selection there, and the view follows it.
        if (arrow && selected != null && LevelThatWay(selected, step > 0f)) return;
        scrollView.ScrollOffset += new Vector2(0f, step);
        // The selected level stays in sight: scrolling on shows what lies beyond, never hides the ring.
        if (selected != null && ui.FocusVisible) scrollView.ScrollIntoView(selected.GameObject);
    }

    // Whether an unlocked level lies below (or above) the selected one on the map.
    private bool LevelThatWay(Selectable from, bool down)
    {
        if (levelsContainer == null) return false;
        float y = UIElement.FrameOf(from.GameObject).ScreenRect.Center.Y;
        foreach (var child in levelsContainer.Transform.Children)
        {
            if (child.GameObject.GetComponent<Button>() is not { interactable: true } b || b == from || !b.GameObject.ActiveSelf) continue;
            float other = UIElement.FrameOf(b.GameObject).ScreenRect.Center.Y;
            if (down ? other > y + 1f : other < y - 1f) return true;
        }
        return false;
    }

    public void loadLevels(int levelUnlocked, int levelMax)
    {
        if (levelsContainer == null) return;
        var levels = ProgressionManager.instance?.gameData.levels;
        for (int i = 0; i < levelMax; i++)
        {
            GameObject clone;
            if (i < levelUnlocked && levelUnlockedTemplate != null)
            {
                clone = Instantiate(levelUnlockedTemplate, levelsContainer.Transform);
                // Named after its level, so a script or a test can reach "Level11/Watch".
                clone.Name = "Level" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                var record = levels != null && i < levels.Count ? levels[i] : null;
                var button = clone.GetComponent<LevelButton>();
                button?.init(i + 1, record?.stars ?? 0, this, record?.bestTime ?? 0f);
                if (button != null && StarTimesOf(i + 1) is var (three, two)) button.showStarTimes(three, two);
                bool watchable = record is { isCompleted: true } && BestRunOf(i + 1) != null;
                button?.showWatch(watchable);
                if (watchable) watchHint?.SetActive(true);
                // The boards come from the account service: a game without one offers none.
                button?.showBoard(HttpManager.instance != null);
            }
            else if (levelLockedTemplate != null)
            {
                clone = Instantiate(levelLockedTemplate, levelsContainer.Transform);
                // A locked level still says which it is.
                if (clone.Transform.Find("Number")?.GameObject.GetComponent<Label>() is { } number)
                    number.text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            else continue;
            clone.Transform.LocalScale = Vector3.One;
        }
    }

    // The map is built when it first opens: reading the unlocked levels' files then costs the
    // ride scene's start nothing.
    private (float Three, float Two)? StarTimesOf(int level)
    {
        var text = Runtime.Assets.LoadText(LevelFile.PathOf(SharedData.selectedWorld is > 0 and var w ? w : 1, level), LevelFile.maxFileBytes, out _);
        var data = text == null ? null : LevelFile.Read(text, new List<LevelProblem>(), _ => null);
        return data == null ? null : (data.time3Star, data.time2Star);
    }

    // The level's best run, when it was won on this very version of the level.
    private Replay? BestRunOf(int level)
    {
        var best = ReplayStore.For(Runtime).best(1, level);
        if (best == null) return null;
        var text = Runtime.Assets.LoadText(LevelFile.PathOf(1, level));
        return text != null && ReplayCodec.LevelHashOf(text).AsSpan().SequenceEqual(best.LevelHash) ? best : null;
    }

    /// <summary>"Watch best run": the ride scene plays the level's best run, to watch.</summary>
    public void watchBestRun(int level)
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        if (BestRunOf(level) is not { } best) return;
        SharedData.selectedWorld = 1;
        SharedData.selectedLevel = level;
        SharedData.customLevel = null;
        SharedData.replayToPlay = best;
        Runtime.Scenes.LoadScene(RideGameManager.gameScene);
    }

    /// <summary>A level's top ten, with their rides to race or watch.</summary>
    public void openBoard(int level)
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        showMessage("");
        boardPanel?.open(level);
    }

    /// <summary>
    /// "Paste a ride": the clipboard's share line, decoded and checked, races that ride's ghost on
    /// its level. A damaged or foreign line, a level's line (the level editor's) or a ride of
    /// another version of the level is refused with the reason under the map's title.
    /// </summary>
    public void pasteRide()
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        var line = Runtime.Clipboard.GetText().Trim();
        if (!line.StartsWith(ShareLine.Prefix, StringComparison.Ordinal) && !line.StartsWith(ReplayCodec.LinePrefix, StringComparison.Ordinal))
        {
            refuse(Text("paste no line"));
            return;
        }
        ShareLine.Content content;
        try { content = ShareLine.Decode(line); }
        catch (ReplayFormatException e)
        {
            refuse(e.Message);
            return;
        }
        if (content.LevelText != null)
        {
            refuse(Text("paste level line"));
            return;
        }
        if (content.Replay == null) refuse(Text("paste no line"));
        else if (playRide(content.Replay, race: true, content.Replay.Level) is { } why) refuse(why);
    }

    private void refuse(string why) => showMessage(Runtime.Localization.Format("paste refused", why));

    /// <summary>
    /// Plays a ride of one of this game's levels: its ghost to race from the level's home menu, or
    /// the ride itself to watch. Null when it goes, else why it cannot (in the player's words).
    /// </summary>
    public string? playRide(Replay ride, bool race, int level)
    {
        string number = ride.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (ride.World != 1 || ride.Level < 1 || ride.Level > SharedData.maxLevel || ride.Level != level)
            return Runtime.Localization.Format("paste no such level", ride.World == 1 ? number : $"{ride.World}-{number}");
        if ((ProgressionManager.instance?.gameData.maxLevelUnlocked ?? SharedData.maxLevel) < ride.Level)
            return Runtime.Localization.Format("paste locked", number);
        var text = Runtime.Assets.LoadText(LevelFile.PathOf(1, ride.Level));
        if (text == null || !ReplayCodec.LevelHashOf(text).AsSpan().SequenceEqual(ride.LevelHash))
            return Runtime.Localization.Format("paste other level", number);
        SharedData.selectedWorld = 1;
        SharedData.selectedLevel = ride.Level;
        if (race) SharedData.ghostToRace = ride;
        else SharedData.replayToPlay = ride;
        Runtime.Scenes.LoadScene(RideGameManager.gameScene);
        return null;
    }

    // The message is a card over the grid; a click on it puts it away.
    private void showMessage(string text)
    {
        if (messageText == null) return;
        messageText.text = text;
        (messageText.Transform.Parent?.GameObject ?? messageText.GameObject).SetActive(text.Length > 0);
    }

    public void dismissMessage()
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        showMessage("");
    }

    private string Text(string key) => Runtime.Localization.Get(key);

    public void loadLevel(int level)
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        analyticsManager?.sendClickedEvent("load-level-" + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SharedData.selectedWorld = 1;
        SharedData.selectedLevel = level;
        SharedData.customLevel = null;
        Runtime.Scenes.LoadScene(RideGameManager.gameScene);
    }

    /// <summary>The panel's close button: back to the home menu of the ride scene.</summary>
    public void clickOnCloseButton() => FindObjectOfType<RideGameManager>()?.clickOnCloseUI();
}
