using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// A laser barrier across a track tile: its beam is off for two seconds, then on and lethal for
/// one, over and over, in game time. Every laser of a level starts together, so they switch as one.
/// </summary>
public class Laser : Component
{
    /// <summary>Column and row of its cell, from 0, as "column-row".</summary>
    public string id = "";

    /// <summary>The beam: the object tagged "Death", shown only while the laser is on.</summary>
    public GameObject? laser;

    public bool isVisible;

    /// <summary>Glows at the emitters, shown for the last moments before the beam lights.</summary>
    public List<GameObject> warnings = new();

    /// <summary>Seconds of warning before the beam lights.</summary>
    public const float warningSeconds = 0.6f;

    /// <summary>Seconds left until the next switch.</summary>
    public float nextCycleAt;

    // The rhythm is the same for every laser in the game, so a level cannot retune it.
    public readonly float onDuration = 1f;
    public readonly float offDuration = 2f;

    /// <summary>Half the beam's length between the emitters' faces, along the laser's own axis.</summary>
    public const float beamHalfLength = 1.85f;

    /// <summary>The ring and stripes that tell its state by shape (made at start, just in front of the beam).</summary>
    public LaserCues? cues;

    // Made as the level is built, so the first frame of its scene finds everything in place.
    protected override void Awake()
    {
        if (cues == null)
        {
            var go = Runtime.CreateObject("Cues");
            go.Transform.SetParent(Transform, worldPositionStays: false);
            go.Transform.LocalPosition = new System.Numerics.Vector3(0f, 0f, -0.25f);
            cues = go.AddComponent<LaserCues>();
            cues.owner = this;
            cues.sortingOrder = 12;
        }
    }

    protected override void Start()
    {
        isVisible = false;
        laser?.SetActive(false);
        nextCycleAt = offDuration;
        Warn(false);
    }

    protected override void Update()
    {
        nextCycleAt -= Time.DeltaTime;
        Warn(!isVisible && nextCycleAt <= warningSeconds);
        if (nextCycleAt > 0f) return;
        isVisible = !isVisible;
        laser?.SetActive(isVisible);
        if (isVisible) SoundManager.instance?.playSound(SoundManager.Sound.Laser);
        // The overshoot is dropped: the next phase counts from this frame.
        nextCycleAt = isVisible ? onDuration : offDuration;
        Warn(false);
    }

    private bool _warning;

    private void Warn(bool on)
    {
        if (on == _warning) return;
        _warning = on;
        foreach (var w in warnings) w.SetActive(on);
    }
}
