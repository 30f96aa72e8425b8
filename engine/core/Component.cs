using System.Collections;
using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// Base of every scene component. Public fields are set from template and scene files by name
/// before <see cref="Awake"/> runs. The runtime calls Awake once the object is first active,
/// Start before the first frame it takes part in, then Update and LateUpdate once per frame.
/// Every component of a scene, shown or not, is also prepared once while the scene loads.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public GameRuntime Runtime => GameObject.Runtime;

    /// <summary>Scaled and unscaled time of the runtime this component belongs to.</summary>
    public GameTime Time => GameObject.Runtime.Time;

    public Input Input => GameObject.Runtime.Input;

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    public bool IsDestroyed { get; internal set; }
    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool Prepared { get; set; }

    /// <summary>
    /// A disabled component gets no per-frame calls; its object stays in the scene. Switching it
    /// on or off while its object is active calls OnEnable or OnDisable, so a collider switched
    /// off leaves the physics at once.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!Awoken || IsDestroyed || !GameObject.ActiveInHierarchy) return;
            if (value) OnEnable();
            else OnDisable();
        }
    }

    /// <summary>Takes part in frames: enabled, not removed, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>
    /// Called once while the scene this component came with loads, before its first frame, its
    /// object active or not: what its first showing would otherwise do in a frame (resolving its
    /// actions, sizing its buffers) goes here, so a panel shown in the middle of a ride costs
    /// nothing then. Components made later (a spawned template) are not prepared.
    /// </summary>
    protected virtual void Prepare() { }

    /// <summary>
    /// Called in place of <see cref="OnDestroy"/> when a component that was prepared but never
    /// woken goes (a panel never shown), so what <see cref="Prepare"/> made is let go.
    /// </summary>
    protected virtual void Unprepare() { }

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>A trigger collider began touching one of this object's colliders.</summary>
    protected virtual void OnTriggerEnter2D(Collider2D other) { }

    /// <summary>A trigger contact ended.</summary>
    protected virtual void OnTriggerExit2D(Collider2D other) { }

    /// <summary>A solid contact began (neither collider is a trigger).</summary>
    protected virtual void OnCollisionEnter2D(Collider2D other) { }

    // The runtime calls the lifecycle through these, so overrides stay protected.
    internal void CallPrepare() => Prepare();
    internal void CallUnprepare() => Unprepare();
    internal void CallAwake() => Awake();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallTriggerEnter(Collider2D other) => OnTriggerEnter2D(other);
    internal void CallTriggerExit(Collider2D other) => OnTriggerExit2D(other);
    internal void CallCollisionEnter(Collider2D other) => OnCollisionEnter2D(other);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Calls the named method of this component after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Scheduler.Invoke(this, methodName, delay);

    public void CancelInvoke() => Runtime.Scheduler.CancelInvokes(this);

    public bool IsInvoking(string methodName) => Runtime.Scheduler.IsInvoking(this, methodName);

    /// <summary>Starts a timed routine: its first step runs now, then it resumes once per frame.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Runtime.Scheduler.StartRoutine(this, routine);

    public void StopCoroutine(Routine routine) => Runtime.Scheduler.StopRoutine(routine);

    public void StopAllCoroutines() => Runtime.Scheduler.StopRoutines(this);

    public void Destroy(GameObject obj, float delay = 0f) => Runtime.Destroy(obj, delay);

    public void Destroy(Component component) => Runtime.Destroy(component);

    public GameObject Instantiate(Template template) => template.Instantiate(Runtime, null);

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation) =>
        template.Instantiate(Runtime, position, rotation);

    public GameObject Instantiate(Template template, Transform parent) => template.Instantiate(Runtime, parent);

    /// <summary>The loaded scenes' single object of a class, or null.</summary>
    public T? FindObjectOfType<T>() where T : class => Runtime.FindObjectOfType<T>();

    public void DontDestroyOnLoad(GameObject obj) => Runtime.Scenes.DontDestroyOnLoad(obj);

    /// <summary>
    /// The rule of the long-lived managers: the first one claims the class-wide instance and is
    /// kept across scene loads; a later one removes its own object. True when this one has
    /// just claimed it.
    /// </summary>
    protected bool ClaimInstance<T>(ref T? instance) where T : Component
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(GameObject);
            return false;
        }
        bool claimed = instance == null;
        instance = (T)this;
        DontDestroyOnLoad(GameObject);
        return claimed;
    }

    public override string ToString() => $"{GetType().Name} on {GameObject?.Name}";
}
