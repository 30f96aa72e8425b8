using System.Collections;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Core;

/// <summary>Records every lifecycle call into its runtime's journal, for order tests.</summary>
public sealed class LifecycleProbe : Component
{
    public sealed class Entries : List<string>;

    public static List<string> Journal => GameRuntime.Running.Service<Entries>();
    public string label = "";

    protected override void Awake() => Journal.Add($"awake {label}");
    protected override void Start() => Journal.Add($"start {label}");
    protected override void Update() => Journal.Add($"update {label}");
    protected override void OnDestroy() => Journal.Add($"destroy {label}");
}

/// <summary>Counts how often it is prepared and woken, and whether it was woken before being prepared.</summary>
public sealed class PrepareProbe : Component
{
    public int prepared, awoken;

    protected override void Prepare() => prepared++;
    protected override void Awake() => awoken++;
}

/// <summary>Counts delayed calls and routine steps.</summary>
public sealed class TimingProbe : Component
{
    public int calls;
    public int routineSteps;
    public double routineDoneAt = -1;

    public void Ping() => calls++;

    public IEnumerator RealTimeRoutine(float seconds)
    {
        routineSteps++;
        yield return new WaitForSecondsRealtime(seconds);
        routineSteps++;
        routineDoneAt = Time.UnscaledTime;
    }

    public IEnumerator FrameRoutine(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            routineSteps++;
            yield return null;
        }
    }
}

/// <summary>A long-lived manager: the first claims the instance, a later one removes its own object.</summary>
public sealed class ProbeManager : Component
{
    private sealed class RunState
    {
        public ProbeManager? instance;
    }

    public static ProbeManager? instance { get => GameRuntime.Running.Service<RunState>().instance; set => GameRuntime.Running.Service<RunState>().instance = value; }
    public int value;

    protected override void Awake() => ClaimInstance(ref GameRuntime.Running.Service<RunState>().instance);
}

public enum ProbeMood { Calm, Wild }

public sealed class ProbeRecord
{
    public string key = "";
    public int amount;
}

/// <summary>One field of every kind a data file can set.</summary>
public sealed class FieldProbe : Component
{
    public float speed;
    public int count;
    public bool on;
    public string title = "";
    public System.Numerics.Vector2 offset;
    public System.Numerics.Vector3 spot;
    public Color tint = Color.White;
    public ProbeMood mood;
    public List<int> numbers = new();
    public string[] words = [];
    public List<ProbeRecord> records = new();
    public GameObject? target;
    public Transform? marker;
    public FieldProbe? buddy;
    public Template? spawn;
    public Sprite? picture;
}
