using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>The whole seconds before a race, one beep each, then the race starts.</summary>
public class Countdown : Component
{
    public delegate void countdownCallback();

    public GameObject? panel;
    public Label? countdownText;
    public float countdown;
    public float lastSecond;
    public countdownCallback? callback;

    public void init(countdownCallback cb, float seconds)
    {
        lastSecond = seconds;
        callback = cb;
        countdown = seconds;
        ShowSecond();
    }

    protected override void Update()
    {
        if (callback == null) return;
        countdown -= Time.DeltaTime;
        // One step a frame at most: a long frame catches up over the next ones.
        if (lastSecond - countdown < 1f) return;
        lastSecond -= 1f;
        ShowSecond();
        SoundManager.instance?.playSound(SoundManager.Sound.Countdown);
        if (countdown <= 0f)
        {
            panel?.SetActive(false);
            var cb = callback;
            callback = null;
            Destroy(this);
            cb();
        }
    }

    // The seconds a countdown shows, written once rather than every beat.
    private static readonly string[] Seconds = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private void ShowSecond()
    {
        if (countdownText == null) return;
        int whole = (int)lastSecond;
        countdownText.text = whole == lastSecond && whole >= 0 && whole < Seconds.Length
            ? Seconds[whole] : lastSecond.ToString(CultureInfo.InvariantCulture);
    }
}
