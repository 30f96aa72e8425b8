/*
 * Asks HttpManager for a level's board, builds one row per entry from a template, and fetches a
 * replay when a row's button is clicked. Replies arrive later through callbacks, so open, play and
 * close share the counter _asked: a reply acts only if its request is still the latest. A fetched
 * replay goes to SelectLevelManager, and a refusal comes back as the status text.
 */
using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// A level's top ten on the level map: rank, nickname and time of each place, with its ride to
/// race as a ghost or to watch on its own (the replay downloaded when asked for, read by the
/// replay's own checks before it is played).
/// </summary>
public sealed class LevelBoardPanel : Component
{
    /// <summary>
    /// Sent with the request as the number of places wanted; show itself adds a row for each entry
    /// it gets, without cutting the list.
    /// </summary>
    public const int shownTop = 10;

    public Label? titleText;
    public Label? statusText;
    public GameObject? rowsContainer;
    public Template? rowTemplate;
    public SelectLevelManager? selectLevelManager;

    private int _level;
    /// <summary>
    /// Number of the latest request. If level 3 is asked as 1 and level 5 as 2, the late reply for
    /// level 3 finds 1 != 2 and is dropped, so it cannot overwrite level 5's rows.
    /// </summary>
    private int _asked;
    private readonly List<GameObject> _rows = new();

    public int level => _level;

    /// <summary>The places shown, as their lines read ("1. Ann  12.34 s").</summary>
    public IEnumerable<string> places => _rows.Select(r => r.Transform.Find("Place")?.GameObject.GetComponent<Label>()?.text ?? "");

    /// <summary>
    /// Empty while the label is missing or hidden.
    /// </summary>
    public string status => statusText is { GameObject.ActiveSelf: true } s ? s.text : "";

    public void open(int level)
    {
        _level = level;
        GameObject.SetActive(true);
        if (titleText != null) titleText.text = Runtime.Localization.Format("board top ten", level.ToString(CultureInfo.InvariantCulture));
        ClearRows();
        SetStatus(Text("board loading"));
        if (HttpManager.instance is not { } accounts)
        {
            SetStatus(Text("board unreachable"));
            return;
        }
        int asked = ++_asked;
        accounts.board(1, level, shownTop, board =>
        {
            if (IsDestroyed || asked != _asked) return;
            show(board);
        }, error =>
        {
            if (IsDestroyed || asked != _asked) return;
            // Only an unreachable service has its own translated text here; other errors show
            // their report.
            SetStatus(error.name == HttpManager.ServiceError.unreachable ? Text("board unreachable") : error.report);
        });
    }

    /// <summary>Shows a board as the service gave it, a row a place.</summary>
    public void show(HttpManager.BoardResult board)
    {
        ClearRows();
        // An empty text hides the status label, which clears "board loading" once rows arrive. The
        // board's times must not be null.
        SetStatus(board.times!.Count == 0 ? Text("board empty") : "");
        foreach (var entry in board.times) AddRow(entry);
    }

    public void close()
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        // Makes pending replies stale, so a replay still on its way cannot start a ride after the
        // panel is closed.
        _asked++;
        GameObject.SetActive(false);
    }

    private void AddRow(HttpManager.BoardEntry entry)
    {
        if (rowTemplate == null || rowsContainer == null) return;
        var row = Instantiate(rowTemplate, rowsContainer.Transform);
        row.Name = "Place" + entry.rank.ToString(CultureInfo.InvariantCulture);
        if (row.Transform.Find("Place")?.GameObject.GetComponent<Label>() is { } place) place.text = WonBoard.EntryLine(entry);
        // Each row's handlers capture their own entry; a button missing from the template is
        // skipped.
        row.Transform.Find("Race")?.GameObject.GetComponent<Button>()?.onClick.AddListener(() => play(entry, race: true));
        row.Transform.Find("Watch")?.GameObject.GetComponent<Button>()?.onClick.AddListener(() => play(entry, race: false));
        _rows.Add(row);
    }

    private void play(HttpManager.BoardEntry entry, bool race)
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        if (HttpManager.instance is not { } accounts) return;
        // Clicking a second row before the first replay arrives drops the first, so one ride at
        // most starts.
        int asked = ++_asked;
        SetStatus(Text("board loading"));
        accounts.runReplay(entry.run, replay =>
        {
            if (IsDestroyed || asked != _asked) return;
            // A non-null answer is the reason the ride was refused; on null the status is left
            // unchanged.
            string? why = selectLevelManager?.playRide(replay, race, _level);
            if (why != null) SetStatus(Runtime.Localization.Format("paste refused", why));
        }, error =>
        {
            if (IsDestroyed || asked != _asked) return;
            SetStatus(error.name == HttpManager.ServiceError.unreachable ? Text("board unreachable") : Runtime.Localization.Format("paste refused", error.report));
        });
    }

    private void ClearRows()
    {
        foreach (var row in _rows) Destroy(row);
        // The list must be emptied along with the objects, since places reads its rows from it.
        _rows.Clear();
    }

    private void SetStatus(string text)
    {
        if (statusText == null) return;
        statusText.text = text;
        statusText.GameObject.SetActive(text.Length > 0);
    }

    private string Text(string key) => Runtime.Localization.Get(key);
}
