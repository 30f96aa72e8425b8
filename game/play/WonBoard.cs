using System.Globalization;
using System.Text;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The won panel's board: the player's rank on the level and its top three, once the service has
/// ridden the new best time again (or at once when the ride was no new best); a quiet line when
/// there is no login or no service to ask; and the button that copies the ride as a share line.
/// </summary>
public sealed class WonBoard : Component
{
    public const int shownTop = 3;

    /// <summary>Real seconds the panel waits for the service to take and then verify a time before it shows the board as it stands.</summary>
    public float submitWaitSeconds = 15f;
    public float verifyWaitSeconds = 20f;
    public float pollSeconds = 0.4f;
    public float copiedSeconds = 2f;

    /// <summary>The board's column (title, status, top lines): hidden in a game with no account service at all.</summary>
    public GameObject? boardColumn;
    public Label? statusText;
    public Label? topText;
    public Label? copyText;
    public GameObject? copyButton;

    private enum Step { Idle, Submitting, Verifying, Asking, Shown }

    private Step _step;
    private int _world, _level;
    private long _run;
    private float _waited, _sincePoll, _copiedLeft;
    private bool _asking;
    private Replay? _ride;
    private string? _refusal;

    /// <summary>What is being shown, for a test: the status line and the top lines.</summary>
    public string status => statusText?.text ?? "";

    public string top => topText?.text ?? "";

    /// <summary>The won panel opens: <paramref name="sent"/> when this ride's time went to the outbox.</summary>
    public void show(int world, int level, Replay? ride, bool sent)
    {
        _world = world;
        _level = level;
        _ride = ride;
        _refusal = null;
        _waited = _sincePoll = 0f;
        _asking = false;
        copyButton?.SetActive(ride is { Outcome: ReplayOutcome.Won });
        ShowCopy(false);
        SetTop("");
        var accounts = HttpManager.instance;
        showColumn(accounts != null);
        if (accounts == null)
        {
            _step = Step.Idle;
            SetStatus("");
            return;
        }
        if (!accounts.isLoggedIn)
        {
            _step = Step.Idle;
            SetStatus(sent && accounts.hasRememberedLogin ? Text("board offline") : Text("board log in"));
            return;
        }
        if (sent)
        {
            _step = Step.Submitting;
            SetStatus(Text("board sending"));
        }
        else AskBoard();
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (_copiedLeft > 0f && (_copiedLeft -= dt) <= 0f) ShowCopy(false);
        if (_step is Step.Idle or Step.Shown or Step.Asking || _asking) return;
        var accounts = HttpManager.instance;
        if (accounts?.times == null)
        {
            _step = Step.Idle;
            return;
        }
        _waited += dt;
        _sincePoll += dt;
        if (_step == Step.Submitting)
        {
            if (accounts.times.SubmittedRun(_world, _level) is { } run)
            {
                _run = run;
                _step = Step.Verifying;
                _waited = 0f;
                SetStatus(Text("board checking"));
            }
            else if (accounts.times.Refusal(_world, _level) is { } why)
            {
                _step = Step.Shown;
                SetStatus(Runtime.Localization.Format("board refused", why));
            }
            else if (_waited > submitWaitSeconds)
            {
                _step = Step.Shown;
                SetStatus(Text("board offline"));
            }
            return;
        }
        if (_sincePoll < pollSeconds) return;
        _sincePoll = 0f;
        if (_waited > verifyWaitSeconds)
        {
            AskBoard();
            return;
        }
        _asking = true;
        accounts.runState(_run, state =>
        {
            _asking = false;
            if (!state.settled || IsDestroyed) return;
            if (state.state == "refused") _refusal = state.error?.report ?? "";
            AskBoard();
        }, _ => _asking = false);
    }

    private void AskBoard()
    {
        if (HttpManager.instance is not { } accounts)
        {
            _step = Step.Idle;
            return;
        }
        _step = Step.Asking;
        accounts.board(_world, _level, shownTop, board =>
        {
            if (IsDestroyed) return;
            _step = Step.Shown;
            ShowBoard(board);
        }, error =>
        {
            if (IsDestroyed) return;
            _step = Step.Shown;
            SetStatus(error.name == HttpManager.ServiceError.unreachable ? Text("board unreachable") : "");
        });
    }

    /// <summary>Shows a board as the service gave it: its top lines and the player's rank (or why the run was refused).</summary>
    public void ShowBoard(HttpManager.BoardResult board)
    {
        var lines = new StringBuilder();
        foreach (var entry in board.times!)
        {
            if (lines.Length > 0) lines.Append('\n');
            lines.Append(EntryLine(entry, shortNameChars));
        }
        SetTop(lines.Length > 0 ? lines.ToString() : Text("board empty"));
        if (_refusal != null) SetStatus(Runtime.Localization.Format("board refused", _refusal));
        else if (board.you is { } you) SetStatus(Runtime.Localization.Format("board rank", you.rank.ToString(CultureInfo.InvariantCulture)));
        else SetStatus("");
    }

    /// <summary>The won panel's column is narrow: longer nicknames are cut there.</summary>
    public const int shortNameChars = 9;

    /// <summary>One place as a board shows it: "1. Ann  12.34 s" (a nickname longer than <paramref name="nameChars"/> cut with "…").</summary>
    public static string EntryLine(HttpManager.BoardEntry entry, int nameChars = int.MaxValue)
    {
        string name = entry.nickname.Length > nameChars ? entry.nickname[..(nameChars - 1)] + "\u2026" : entry.nickname;
        return string.Create(CultureInfo.InvariantCulture, $"{entry.rank}. {name}  {entry.time:F2} s");
    }

    /// <summary>"Copy ride": the ride as a share line on the clipboard, and a short "Copied".</summary>
    public void clickOnCopyRide()
    {
        SoundManager.instance?.playSound(SoundManager.Sound.Click);
        if (_ride == null) return;
        Runtime.Clipboard.SetText(ShareLine.Encode(null, _ride));
        ShowCopy(true);
    }

    private void ShowCopy(bool copied)
    {
        _copiedLeft = copied ? copiedSeconds : 0f;
        if (copyText != null) copyText.text = Text(copied ? "copied" : "copy ride");
    }

    /// <summary>The board's column is shown only in a game with an account service.</summary>
    public void showColumn(bool shown)
    {
        boardColumn?.SetActive(shown);
        // Without the board the card is only as tall as its button.
        if (GetComponent<UIElement>() is { } card) card.sizeDelta = new System.Numerics.Vector2(card.sizeDelta.X, shown ? columnHeight : buttonOnlyHeight);
    }

    public float columnHeight = 440f;
    public float buttonOnlyHeight = 124f;

    private void SetStatus(string text)
    {
        if (statusText == null) return;
        statusText.text = text;
        statusText.GameObject.SetActive(text.Length > 0);
    }

    private void SetTop(string text)
    {
        if (topText == null) return;
        topText.text = text;
        topText.GameObject.SetActive(text.Length > 0);
    }

    private string Text(string key) => Runtime.Localization.Get(key);
}
