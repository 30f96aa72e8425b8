using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Shows the on-screen steering control the player chose and hides the others. The choice
/// comes from the settings, or from the command line for a whole run.
/// </summary>
public class ControlSelector : Component
{
    public const string wheel = "wheel";
    public const string swipe = "swipe";
    public const string slider = "slider";

    /// <summary>The control rides offer: "wheel", "swipe" or "slider".</summary>
    // What one run keeps, held by its runtime: runtimes side by side each have their own.
    private sealed class RunState
    {
        public string chosen = wheel;
    }

    private static RunState ThisRun => GameRuntime.Running.Service<RunState>();

    public static string chosen { get => ThisRun.chosen; set => ThisRun.chosen = value; }

    public GameObject? wheelPanel;
    public GameObject? swipePanel;
    public GameObject? sliderPanel;

    protected override void Awake() => show(chosen);

    public void show(string control)
    {
        if (control is not (wheel or swipe or slider))
        {
            Debug.LogWarning($"ControlSelector: unknown control '{control}', the wheel is shown.");
            control = wheel;
        }
        wheelPanel?.SetActive(control == wheel);
        swipePanel?.SetActive(control == swipe);
        sliderPanel?.SetActive(control == slider);
    }
}
