using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The race timer: counts game time against the level's limit, shows the time left, and
/// drops the reachable stars (end stars and the display's colour) as thresholds pass.
/// </summary>
public class Timer : Component
{
    /// <summary>Race time in seconds to the stars it earns (1 to 3).</summary>
    public delegate int StarsFunction(float time);

    public static readonly Color twoStarsColor = new(1f, 165f / 255f, 0f);
    public static readonly Color oneStarColor = new(1f, 0f, 0f);

    public RideGameManager? rideGameManager;
    public Label? timeText;

    /// <summary>
    /// The small line under the time: during the race, the time left at which each star still
    /// held is lost; once the race is won, the time it took.
    /// </summary>
    public Label? marksText;

    private float time3Star, time2Star;
    public float time;
    public float maxTime;
    public bool isPaused = true;
    public int lastNbStars;
    public StarsFunction? getStarsFromTime;

    protected override void Start()
    {
        rideGameManager ??= FindObjectOfType<RideGameManager>();
        isPaused = true;
    }

    public void reset(float time, StarsFunction getStars)
    {
        this.time = 0f;
        maxTime = time;
        getStarsFromTime = getStars;
        TimeTexts.Prepare(maxTime);
        updateTime();
        lastNbStars = getStarsFromTime(0f);
        PrepareMarks();
        updateMarks();
    }

    /// <summary>Arms the timer and marks the two star times on it.</summary>
    public void reset(float time, StarsFunction getStars, float time3Star, float time2Star)
    {
        this.time3Star = time3Star;
        this.time2Star = time2Star;
        reset(time, getStars);
    }

    // By the stars still held: made when the timer is armed, so a racing frame makes no text.
    private readonly string[] _marks = ["", "", "", ""];

    /// <summary>
    /// "★★★ 20.00 · ★★ 10.00": the time left when three stars, then two, are lost. A mark whose
    /// stars are lost turns hollow ("☆☆☆ · ★★ 10.00"), so its state shows by shape as well as by
    /// the time's colour.
    /// </summary>
    public void updateMarks()
    {
        if (marksText != null) marksText.text = _marks[Math.Clamp(lastNbStars, 0, 3)];
    }

    private void PrepareMarks()
    {
        bool hasThree = time3Star > 0f && time3Star < maxTime, hasTwo = time2Star > 0f && time2Star < maxTime;
        string three = hasThree ? "★★★ " + TimeTexts.Of(maxTime - time3Star) : "";
        string two = hasTwo ? "★★ " + TimeTexts.Of(maxTime - time2Star) : "";
        _marks[3] = Joined(three, two);
        _marks[2] = Joined(hasThree ? LostThree : "", two);
        _marks[1] = Joined(hasThree ? LostThree : "", hasTwo ? LostTwo : "");
        _marks[0] = _marks[1];
    }

    /// <summary>The marks of stars already lost: hollow, without their time.</summary>
    public const string LostThree = "☆☆☆", LostTwo = "☆☆";

    private static string Joined(string a, string b) => a.Length > 0 && b.Length > 0 ? a + "  ·  " + b : a + b;

    /// <summary>Once the race is won: the time it took, small, under the time that was left.</summary>
    public void showTimeTaken()
    {
        if (marksText != null) marksText.text = Runtime.Localization.Format("time taken", getTime().ToString("F2", CultureInfo.InvariantCulture));
    }

    public void pause() => isPaused = true;

    public void resume() => isPaused = false;

    protected override void Update()
    {
        if (isPaused || maxTime <= 0f) return;
        time += Time.DeltaTime;
        if (time >= maxTime)
        {
            time = maxTime;
            rideGameManager?.loseByTimer();
            FindObjectOfType<EndStars>()?.setStars(0);
        }
        int nb = getStarsFromTime?.Invoke(time) ?? lastNbStars;
        if (nb < lastNbStars)
        {
            lastNbStars = nb;
            FindObjectOfType<EndStars>()?.setStars(nb);
            if (timeText != null)
            {
                if (nb == 1)
                {
                    timeText.color = oneStarColor;
                    timeText.bold = true;
                }
                else if (nb == 2) timeText.color = twoStarsColor;
            }
            updateMarks();
        }
        updateTime();
    }

    public void updateTime()
    {
        if (timeText != null) timeText.text = TimeTexts.Of(maxTime - getTime());
    }

    /// <summary>Race time to hundredths; an exact half goes to the even neighbour.</summary>
    public float getTime() => MathF.Round(time * 100f, MidpointRounding.ToEven) / 100f;

    /// <summary>
    /// The time-left texts, made once for every hundredth up to the longest limit seen, so the
    /// display changes every frame without making a new string.
    /// </summary>
    private static class TimeTexts
    {
        // Shared by every runtime of the process and only ever grown: readers take the array as
        // it is, growers take turns, so a shorter table never replaces a longer one another
        // runtime is counting down on.
        private static readonly object Growing = new();
        private static string[] s_texts = [];

        public static void Prepare(float limit)
        {
            if (limit <= 0f || limit > 3600f) return;
            int n = (int)MathF.Ceiling(limit * 100f) + 1;
            if (n <= s_texts.Length) return;
            lock (Growing)
            {
                var old = s_texts;
                if (n <= old.Length) return;
                var texts = new string[n];
                Array.Copy(old, texts, old.Length);
                for (int i = old.Length; i < n; i++) texts[i] = (i / 100f).ToString("F2", CultureInfo.InvariantCulture);
                s_texts = texts;
            }
        }

        public static string Of(float seconds)
        {
            float hundredths = MathF.Round(seconds * 100f);
            // Only a whole number of hundredths is sure to read the same from the table.
            if (MathF.Abs(seconds * 100f - hundredths) < 0.01f && hundredths >= 0f && hundredths < s_texts.Length)
                return s_texts[(int)hundredths];
            return seconds.ToString("F2", CultureInfo.InvariantCulture);
        }
    }
}
