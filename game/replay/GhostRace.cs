using System.Globalization;
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The race against a ghost: a translucent ball that follows a recorded path at its recorded pace
/// (the best run, or the autopilot's run stretched to finish at a star time), and at each split
/// point the time against the ghost's, under the timer: ahead in green with a minus and an arrow
/// up, behind in red with a plus and an arrow down.
/// </summary>
public sealed class GhostRace : Component
{
    public static readonly Color aheadColor = new(0.12f, 0.62f, 0.24f);
    public static readonly Color behindColor = new(0.85f, 0.2f, 0.17f);
    public static readonly Color ghostColor = new(1f, 1f, 1f, 0.42f);

    /// <summary>Real seconds a split stays under the timer.</summary>
    public const float splitShownFor = 3f;

    private Replay? _run;
    private float _pace = 1f;
    private Timer? _timer;
    private Label? _splitText;
    private RideRecorder? _recorder;
    private List<float> _ghostSplits = new();
    private int _splitsShown;
    private float _splitLeft;
    private float _z;

    /// <summary>The ghost ball (null without a ghost).</summary>
    public GameObject? ghost;

    /// <summary>The ghost's run and how its time runs against the ride's (1: as recorded).</summary>
    public Replay? run => _run;

    public float pace => _pace;

    /// <summary>The last split shown: ride time minus the ghost's at the same point (negative: ahead).</summary>
    public float? lastSplit;

    /// <summary>
    /// Sets the race up: <paramref name="run"/> played at <paramref name="pace"/> (ghost seconds per
    /// ride second), its split times <paramref name="splits"/> in ghost time.
    /// </summary>
    public void begin(Replay run, float pace, List<float> splits, RideGameManager ride, Label? splitText)
    {
        _run = run;
        _pace = pace;
        _timer = ride.timer;
        _recorder = ride.recorder;
        _splitText = splitText;
        _ghostSplits = splits;
        if (_splitText != null) _splitText.GameObject.SetActive(false);
        var ball = ride.character;
        _z = ball != null ? ball.Transform.Position.Z : 0f;
        ghost = Runtime.CreateObject("Ghost");
        var sprite = ghost.AddComponent<SpriteRenderer>();
        sprite.sprite = Runtime.Assets.LoadSprite(ProgressionManager.ballSkinFolder + Character.defaultSkin);
        sprite.size = new Vector2(1.6f, 1.6f);
        sprite.color = ghostColor;
        // Under the ball, over the track.
        sprite.sortingOrder = 9;
        Place();
    }

    /// <summary>Where the ghost is <paramref name="rideTime"/> seconds into the race.</summary>
    public Vector2 At(float rideTime) => _run?.GhostAt(rideTime * _pace) ?? default;

    protected override void LateUpdate()
    {
        if (_run == null) return;
        Place();
        ShowSplits();
    }

    private void Place()
    {
        if (ghost == null || ghost.IsDestroyed || _timer == null) return;
        var p = At(_timer.time);
        ghost.Transform.Position = new Vector3(p.X, p.Y, _z);
    }

    private void ShowSplits()
    {
        if (_splitText == null) return;
        if (_splitLeft > 0f)
        {
            _splitLeft -= Time.UnscaledDeltaTime;
            if (_splitLeft <= 0f) _splitText.GameObject.SetActive(false);
        }
        var mine = _recorder?.replay?.Splits;
        if (mine == null || _splitsShown >= mine.Count) return;
        int i = _splitsShown++;
        if (i >= _ghostSplits.Count) return;
        float delta = mine[i] - _ghostSplits[i] / _pace;
        lastSplit = delta;
        _splitText.text = SplitText(delta);
        _splitText.color = delta <= 0f ? aheadColor : behindColor;
        _splitText.GameObject.SetActive(true);
        _splitLeft = splitShownFor;
    }

    // Splits within this many hundredths of the ghost's come from a table made once, at the ride
    // scene's load, so passing a split point formats nothing; a wider gap is formatted as passed.
    private const int TabledHundredths = 999;
    private static string[]? _splitTexts;

    /// <summary>Makes the table of split texts (once a process; the ride scene's load asks).</summary>
    public static void PrepareSplitTexts()
    {
        if (_splitTexts != null) return;
        var table = new string[2 * TabledHundredths + 1];
        for (int h = -TabledHundredths; h <= TabledHundredths; h++) table[h + TabledHundredths] = Formatted(h / 100f);
        _splitTexts = table;
    }

    /// <summary>A split as shown: "↑ -0.42" ahead, "↓ +0.31" behind, "= 0.00" level (to the hundredth).</summary>
    public static string SplitText(float delta)
    {
        float rounded = MathF.Round(delta * 100f);
        if (_splitTexts is { } table && MathF.Abs(rounded) <= TabledHundredths) return table[(int)rounded + TabledHundredths];
        return Formatted(delta);
    }

    private static string Formatted(float delta)
    {
        float hundredths = MathF.Round(delta * 100f) / 100f;
        string amount = MathF.Abs(hundredths).ToString("F2", CultureInfo.InvariantCulture);
        return hundredths < 0f ? "\u2191 -" + amount : hundredths > 0f ? "\u2193 +" + amount : "= " + amount;
    }
}
