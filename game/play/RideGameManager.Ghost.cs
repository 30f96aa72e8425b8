using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

public partial class RideGameManager
{
    /// <summary>Under the timer: the split against the ghost.</summary>
    public Label? splitText;

    /// <summary>On the won panel: the time won (or lost) against the best time before this ride.</summary>
    public Label? improvementText;

    /// <summary>The home menu's ghost button's text: which ghost the next ride races.</summary>
    public Label? ghostButtonText;

    public GhostRace? ghostRace;

    // A ride chosen on the map to race (kept through retries of the level).
    private Replay? _chosenGhost;

    /// <summary>The other player's ride this ride races, or null.</summary>
    public Replay? chosenGhost => _chosenGhost;

    protected override void OnDestroy() => Runtime.Localization.LanguageChanged -= showGhostChoice;

    // The ghost the choice comes to on this level: the next star's (the autopilot's run
    // stretched to its time), else the best run of this very level file, else none.
    // Another player's ride picked on the map wins over the choice: it is what the player came to race.
    private void beginGhost()
    {
        var choice = GhostChoice.Of(Runtime);
        if (levelManager?.levelData is not { } level) return;
        var hash = levelManager.levelFileHash;
        int world = SharedData.selectedWorld, number = SharedData.selectedLevel;
        Replay? run = _chosenGhost is { } chosen && chosen.LevelHash.AsSpan().SequenceEqual(hash) ? chosen : null;
        if (run == null && choice == GhostChoice.Off) return;
        float pace = 1f;
        if (run == null && choice == GhostChoice.Star && GhostChoice.NextStar(ProgressionManager.instance?.getStars() ?? 0) is > 0 and var star
            && StarGhosts.For(Runtime).run(world, number, hash) is { } autopilot)
        {
            run = autopilot;
            pace = StarGhosts.Stretch(autopilot, GhostChoice.StarTime(level, star));
        }
        if (run == null && ReplayStore.For(Runtime).best(world, number) is { } best && best.LevelHash.AsSpan().SequenceEqual(hash))
            run = best;
        if (run == null) return;
        var splits = RideSplits.For(this);
        var times = run.Splits.Count == 2 && pace == 1f ? run.Splits : splits?.TimesAlong(run) ?? new List<float>();
        ghostRace = GameObject.AddComponent<GhostRace>();
        ghostRace.begin(run, pace, times, this, splitText);
    }

    /// <summary>The home menu's ghost button: best run, the next star's ghost, or none, in turn.</summary>
    public void clickOnGhostButton()
    {
        PlaySound(SoundManager.Sound.Click);
        // A ride brought from the map is raced until the player picks a ghost of their own.
        if (_chosenGhost != null)
        {
            _chosenGhost = null;
            showGhostChoice();
            return;
        }
        var next = GhostChoice.Of(Runtime) switch
        {
            GhostChoice.Best => GhostChoice.Star,
            GhostChoice.Star => GhostChoice.Off,
            _ => GhostChoice.Best,
        };
        // With all three stars there is no star to race for.
        if (next == GhostChoice.Star && GhostChoice.NextStar(ProgressionManager.instance?.getStars() ?? 0) == 0) next = GhostChoice.Off;
        GhostChoice.Set(Runtime, next);
        showGhostChoice();
    }

    public void showGhostChoice()
    {
        if (ghostButtonText == null) return;
        if (_chosenGhost != null)
        {
            ghostButtonText.text = Text("ghost shared");
            return;
        }
        var choice = GhostChoice.Of(Runtime);
        int star = GhostChoice.NextStar(ProgressionManager.instance?.getStars() ?? 0);
        ghostButtonText.text = choice == GhostChoice.Off ? Text("ghost off")
            : choice == GhostChoice.Star && star > 0 ? Runtime.Localization.Format("ghost star", new string('\u2605', star))
            : Text("ghost best");
    }

    /// <summary>Shows the won panel's line, green for a new best, red when slower.</summary>
    private void showImprovement(float previousBest, float time)
    {
        if (improvementText == null) return;
        improvementText.text = improvementLine(previousBest, time);
        float gained = MathF.Round((previousBest - time) * 100f);
        improvementText.color = gained > 0f ? GhostRace.aheadColor : gained < 0f ? GhostRace.behindColor : new Color(0.23f, 0.18f, 0.42f);
    }

    /// <summary>The won panel's line: "New best by 0.83 s!" or "0.40 s slower than your best"; nothing on a first win.</summary>
    public string improvementLine(float previousBest, float time)
    {
        if (!(previousBest > 0f)) return "";
        float gained = MathF.Round((previousBest - time) * 100f) / 100f;
        string amount = MathF.Abs(gained).ToString("F2", CultureInfo.InvariantCulture);
        return gained > 0f ? Runtime.Localization.Format("new best by", amount)
            : gained == 0f ? Text("same as best")
            : Runtime.Localization.Format("slower than best", amount);
    }
}
