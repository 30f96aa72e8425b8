/*
 * Creates a runtime's objects and components, drives their callbacks and takes destroyed ones out
 * in batches. CreateComponent puts a component in the update lists only if its class overrides the
 * matching method; Wake then runs Awake and OnEnable and queues it for RunStarts, which sets the
 * Started flag that both update passes require. Destroy only marks and queues, so the lists keep
 * their length until FlushRemovals runs the closing callbacks and compacts them. Every callback
 * goes through Call, which logs a failure and carries on where that is allowed. The instance lists
 * are not locked.
 */
using System.Reflection;

namespace Tumbleroll.Engine;

/// <summary>
/// Every live object and component of a runtime, and the lifecycle calls made on them.
/// Iteration is by index over lists that only grow during a frame; removals are applied at
/// the frame boundary, so components may spawn and destroy freely from their callbacks.
/// </summary>
public sealed class ObjectRegistry
{
    /// <summary>
    /// Static, so all runtimes share it and Hooks locks it; the reflection runs once per component
    /// type.
    /// </summary>
    private static readonly Dictionary<Type, TypeHooks> HooksCache = new();

    private readonly GameRuntime _runtime;
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _updaters = new();
    private readonly List<Component> _lateUpdaters = new();
    /// <summary>
    /// Woken components whose Start has not run. Wake adds a component at most once, because it
    /// passes its Awoken check only once.
    /// </summary>
    private readonly List<Component> _pendingStart = new();
    // Room for a frame's removals from the start: the first in a ride then allocates nothing.
    private readonly List<GameObject> _pendingRemoval = new(16);
    private readonly List<Component> _pendingComponentRemoval = new(16);

    internal ObjectRegistry(GameRuntime runtime) => _runtime = runtime;

    public IReadOnlyList<GameObject> All => _objects;

    internal GameObject CreateObject(string name, Scene? scene)
    {
        var go = new GameObject(_runtime, name) { Scene = scene };
        _objects.Add(go);
        scene?.AddRoot(go);
        return go;
    }

    internal Component CreateComponent(GameObject go, Type type, bool awakeNow)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        var component = (Component)Activator.CreateInstance(type)!;
        // The owner is set and the component attached and listed before Wake, so Awake already
        // sees its object and lookups can find the component. With awakeNow false, the caller must
        // see that it is woken later.
        component.GameObject = go;
        go.AttachComponent(component);
        var hooks = Hooks(type);
        if (hooks.Update) _updaters.Add(component);
        if (hooks.LateUpdate) _lateUpdaters.Add(component);
        if (awakeNow) Wake(component);
        return component;
    }

    /// <summary>Creation work of a component whose object is active: Awake, OnEnable, Start queued.</summary>
    internal void Wake(Component c)
    {
        // A component on an inactive object stays unwoken here; WakeTree calls again when the
        // object is activated.
        if (c.Awoken || c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        // Set before the call, so an Awake that toggles its own object cannot run Awake twice, and
        // one that throws is not retried.
        c.Awoken = true;
        Call(c, static x => x.CallAwake(), "Awake");
        if (c.IsDestroyed) return;
        if (c.Enabled) Call(c, static x => x.CallOnEnable(), "OnEnable");
        // Queued even while disabled: RunStarts passes it over until it is enabled.
        if (!c.Started) _pendingStart.Add(c);
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool active)
    {
        if (active) WakeTree(root);
        else DisableTree(root);
    }

    internal void OnParentChanged(GameObject go)
    {
        // A root that gains a parent leaves its scene's root list; one that loses it joins.
        var scene = go.Transform.Parent?.GameObject.Scene ?? go.Scene;
        // Must come before SetSceneTree, which overwrites go.Scene. For a root of scene A put
        // under an object of scene B, A drops it here and then its whole tree is set to B.
        if (go.Scene != null && go.Transform.Parent != null) go.Scene.RemoveRoot(go);
        if (go.Transform.Parent == null && go.Scene != null) go.Scene.AddRoot(go);
        if (!go.IsPersistent && scene != go.Scene) SetSceneTree(go, scene);
    }

    private static void SetSceneTree(GameObject go, Scene? scene)
    {
        go.Scene = scene;
        foreach (var child in go.Transform.Children) SetSceneTree(child.GameObject, scene);
    }

    private void WakeTree(GameObject go)
    {
        // An object switched off itself stops the walk, so its children stay asleep even if they
        // are switched on.
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // The first activation takes the full Wake path; later ones repeat only OnEnable,
            // never Awake or Start.
            if (!c.Awoken) Wake(c);
            else if (c.Enabled && !c.IsDestroyed) Call(c, static x => x.CallOnEnable(), "OnEnable");
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) WakeTree(children[i].GameObject);
    }

    /// <summary>Prepares every component of the tree once, active or not.</summary>
    internal void PrepareTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Prepared || c.IsDestroyed) continue;
            // Makes repeated walks cheap: scene loads go over the persistent objects again, and
            // only components not yet prepared get the call.
            c.Prepared = true;
            Call(c, static x => x.CallPrepare(), "Prepare");
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) PrepareTree(children[i].GameObject);
    }

    private void DisableTree(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Mirrors WakeTree: a component that never woke or is disabled gets no OnDisable.
            if (c.Awoken && c.Enabled && !c.IsDestroyed) Call(c, static x => x.CallOnDisable(), "OnDisable");
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) DisableTree(children[i].GameObject);
    }

    internal void RunStarts()
    {
        // Start may create objects whose own Start must still come before their first frame.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue;
            // Set before the call, so a component whose Start throws still counts as started and
            // goes on to receive updates.
            c.Started = true;
            Call(c, static x => x.CallStart(), "Start");
        }
        // Compacting waits until the loop is over, so indices stay valid. What remains was
        // inactive or disabled and is tried again at the next call.
        _pendingStart.RemoveAll(static c => c.Started || c.IsDestroyed);
    }

    internal void RunUpdates()
    {
        // Fixed up front: with 5 updaters, a sixth added by the third waits for the next pass.
        // FlushRemovals must not run inside this loop, since it could shrink the list below this
        // count.
        int count = _updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (c.Started && c.IsActiveAndEnabled) Call(c, static x => x.CallUpdate(), "Update");
        }
    }

    internal void RunLateUpdates()
    {
        int count = _lateUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = _lateUpdaters[i];
            if (c.Started && c.IsActiveAndEnabled) Call(c, static x => x.CallLateUpdate(), "LateUpdate");
        }
    }

    internal void Destroy(GameObject go)
    {
        // Also covers children of an object already destroyed, since MarkDestroyed flagged them;
        // the parent's removal takes them along.
        if (go.IsDestroyed) return;
        MarkDestroyed(go);
        _pendingRemoval.Add(go);
    }

    internal void Destroy(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyed = true;
        _pendingComponentRemoval.Add(c);
    }

    private static void MarkDestroyed(GameObject go)
    {
        // The flags take effect at once, so lookups and update passes skip the whole tree although
        // it is still listed.
        go.IsDestroyed = true;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++) comps[i].IsDestroyed = true;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i].GameObject);
    }

    /// <summary>Applies the removals asked for during the frame.</summary>
    internal void FlushRemovals()
    {
        if (_pendingRemoval.Count == 0 && _pendingComponentRemoval.Count == 0) return;
        // OnDestroy may ask for more removals; they are applied in this same flush, batch by batch.
        int index = 0, componentIndex = 0;
        while (componentIndex < _pendingComponentRemoval.Count || index < _pendingRemoval.Count)
        {
            // Single components go first and are detached, so RemoveTree does not give them a
            // second OnDestroy when their object goes in the same batch. Both indices persist
            // across rounds: if an object's OnDestroy queues a second component, the next round
            // handles only that one.
            for (; componentIndex < _pendingComponentRemoval.Count; componentIndex++)
            {
                var c = _pendingComponentRemoval[componentIndex];
                // A component that woke gets OnDestroy; one that was only prepared gets Unprepare;
                // one that was neither gets no call.
                if (c.Awoken) Call(c, static x => x.CallOnDestroy(), "OnDestroy");
                else if (c.Prepared) Call(c, static x => x.CallUnprepare(), "Unprepare");
                c.GameObject.DetachComponent(c);
            }
            for (; index < _pendingRemoval.Count; index++)
            {
                var go = _pendingRemoval[index];
                RemoveTree(go);
                go.Scene?.RemoveRoot(go);
                go.Transform.DetachFromParentForRemoval();
            }
        }
        _pendingRemoval.Clear();
        _pendingComponentRemoval.Clear();
        // Compacting comes after all callbacks, when no more removals can be queued by them.
        _objects.RemoveAll(static o => o.IsDestroyed);
        _updaters.RemoveAll(static c => c.IsDestroyed);
        _lateUpdaters.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
        _runtime.Scheduler.ClearDestroyed();
        _runtime.Localization.ForgetRemoved();
    }

    private void RemoveTree(GameObject go)
    {
        var children = go.Transform.Children;
        // Children go first, so a child's OnDestroy runs before those of its parent's components.
        for (int i = 0; i < children.Count; i++) RemoveTree(children[i].GameObject);
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].Awoken) Call(comps[i], static x => x.CallOnDestroy(), "OnDestroy");
            else if (comps[i].Prepared) Call(comps[i], static x => x.CallUnprepare(), "Unprepare");
        }
    }

    /// <summary>The single live, active component of a class, or null.</summary>
    // Loops by index over the lists themselves: a foreach over the read-only view would box an
    // enumerator for every object, and the game looks things up from its frames.
    public T? FindObjectOfType<T>() where T : class
    {
        // Takes the first match in creation order, even if there are several. Only the object's
        // active state is tested, so a disabled component matches too.
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var comps = go.ComponentList;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is T t && !comps[j].IsDestroyed) return t;
        }
        return null;
    }

    /// <summary>
    /// Appends without clearing, so a caller that reuses its list must empty it first.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> into) where T : class
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            var go = _objects[i];
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var comps = go.ComponentList;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is T t && !comps[j].IsDestroyed) into.Add(t);
        }
    }

    private void Call(Component c, Action<Component> call, string what)
    {
        var watch = _runtime.Allocations;
        // Without a watch the mark is a default value and End is skipped. An exception the filter
        // refuses leaves this method before End is reached.
        var mark = watch?.Begin() ?? default;
        try
        {
            call(c);
        }
        catch (Exception e) when (GameCrashException.CanGoOn(e))
        {
            // A failing component is logged and the frame goes on, as the game expects.
            Debug.LogError($"{what} of {c.GetType().Name} on '{c.GameObject.Name}' failed: {e}");
        }
        watch?.End(mark, what, c);
    }

    private static TypeHooks Hooks(Type type)
    {
        lock (HooksCache)
        {
            if (!HooksCache.TryGetValue(type, out var hooks))
            {
                hooks = new TypeHooks(Overrides(type, "Update"), Overrides(type, "LateUpdate"));
                HooksCache[type] = hooks;
            }
            return hooks;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // True only for a real override of Component's method. An inherited, untouched Update is
        // still declared by Component, and an unrelated Update hiding it has its own class as base
        // definition; both give false. An override in an intermediate base class counts.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    private readonly record struct TypeHooks(bool Update, bool LateUpdate);
}
