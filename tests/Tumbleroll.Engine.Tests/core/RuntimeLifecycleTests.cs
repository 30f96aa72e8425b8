/*
 * Checks the order in which the runtime prepares, wakes, starts, updates and destroys components,
 * and when scene loads, removals and delayed calls take effect. The constructor writes three
 * scenes for the probe components, which note what happens to them in LifecycleProbe.Journal or in
 * fields of their own. Host.LoadScene returns with the scene in place, while
 * Runtime.Scenes.LoadScene only asks for it and needs a frame to end. The small components at the
 * end run a test's own actions inside a frame or a removal.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Core;

public sealed class RuntimeLifecycleTests : IDisposable
{
    private readonly TestRuntime _game;

    public RuntimeLifecycleTests()
    {
        _game = new TestRuntime(TestRuntime.MakeDataFolder(null,
            ("Scenes/Order.json", """
            { "objects": [
              { "name": "A", "components": [ { "type": "LifecycleProbe", "label": "A" } ] },
              { "name": "B", "components": [ { "type": "LifecycleProbe", "label": "B" } ],
                "children": [ { "name": "Hidden", "active": false, "components": [ { "type": "LifecycleProbe", "label": "H" } ] } ] }
            ] }
            """),
            ("Scenes/Prepared.json", """
            { "objects": [
              { "name": "Shown", "components": [ { "type": "PrepareProbe" } ],
                "children": [ { "name": "Panel", "active": false, "components": [ { "type": "PrepareProbe" } ],
                  "children": [ { "name": "Inner", "components": [ { "type": "PrepareProbe" } ] } ] } ] }
            ] }
            """),
            ("Scenes/Managed.json", """
            { "objects": [ { "name": "Manager", "components": [ { "type": "ProbeManager", "value": 7 } ] },
                           { "name": "Other" } ] }
            """)));
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Every_object_of_a_scene_is_created_before_any_starts_and_starts_before_its_first_frame()
    {
        // A scene starts as it loads, so what its start-up sets already holds for its first frame.
        _game.Host.LoadScene("Order");
        // B does not start until both are awake, so a Start may rely on the other objects of its
        // scene. Hidden leaves no entry yet.
        Assert.Equal(["awake A", "awake B", "start A", "start B"], LifecycleProbe.Journal);

        _game.Host.Step();
        Assert.Equal(["awake A", "awake B", "start A", "start B", "update A", "update B"], LifecycleProbe.Journal);

        // An inactive object is created only when it is first shown, and starts before its next frame.
        LifecycleProbe.Journal.Clear();
        _game.Runtime.Scenes.ActiveScene.Find("B/Hidden")!.SetActive(true);
        // Waking happens inside SetActive itself; only the start waits for the frame.
        Assert.Equal(["awake H"], LifecycleProbe.Journal);
        _game.Host.Step();
        // The start of H comes before the updates of A and B, although H joined last: a frame does
        // its starts first.
        Assert.Equal(["awake H", "start H", "update A", "update B", "update H"], LifecycleProbe.Journal);
    }

    [Fact]
    public void Every_component_of_a_scene_is_prepared_once_as_it_loads_hidden_ones_included()
    {
        _game.Host.LoadScene("Prepared");
        var scene = _game.Runtime.Scenes.ActiveScene;
        // Looks the object up by its path on each call and reads its probe, which counts how often
        // it was prepared and woken.
        PrepareProbe Probe(string path) => scene.Find(path)!.GetComponent<PrepareProbe>()!;
        Assert.Equal((1, 1), (Probe("Shown").prepared, Probe("Shown").awoken));
        Assert.Equal((1, 0), (Probe("Shown/Panel").prepared, Probe("Shown/Panel").awoken));
        // Inner is active itself but sits under the inactive Panel, so it too is prepared and not
        // woken.
        Assert.Equal((1, 0), (Probe("Shown/Panel/Inner").prepared, Probe("Shown/Panel/Inner").awoken));

        // Shown later, shown again: woken once, never prepared again.
        scene.Find("Shown/Panel")!.SetActive(true);
        _game.Host.Step();
        scene.Find("Shown/Panel")!.SetActive(false);
        scene.Find("Shown/Panel")!.SetActive(true);
        _game.Host.Step();
        Assert.Equal((1, 1), (Probe("Shown/Panel").prepared, Probe("Shown/Panel").awoken));
        Assert.Equal((1, 1), (Probe("Shown/Panel/Inner").prepared, Probe("Shown/Panel/Inner").awoken));
        // An object made during the ride is not prepared.
        var made = _game.Runtime.CreateObject("Made").AddComponent<PrepareProbe>();
        _game.Host.Step();
        Assert.Equal((0, 1), (made.prepared, made.awoken));
    }

    [Fact]
    public void A_scene_load_takes_effect_at_the_end_of_the_frame_that_asks_for_it()
    {
        _game.Host.LoadScene("Order");
        _game.Host.Step();
        _game.Runtime.Scenes.LoadScene("Managed");
        // Still the old scene right after the request, so the code that asked can finish its frame
        // on living objects.
        Assert.Equal("Order", _game.Runtime.Scenes.ActiveScene.Name);
        _game.Host.Step();
        Assert.Equal("Managed", _game.Runtime.Scenes.ActiveScene.Name);
        Assert.Contains("destroy A", LifecycleProbe.Journal);
    }

    [Fact]
    public void A_long_lived_manager_survives_scene_loads_and_a_second_copy_removes_itself()
    {
        _game.Host.LoadScene("Managed");
        // Kept from the first load, to be compared with what is there after the second.
        var first = ProbeManager.instance!;
        _game.Host.Step();

        _game.Runtime.Scenes.LoadScene("Managed");
        // The first frame ends with the load; the second lets the new scene run, by when its own
        // copy of the manager must have gone.
        _game.Host.Step(2);

        Assert.Same(first, ProbeManager.instance);
        Assert.False(first.IsDestroyed);
        var managers = new List<ProbeManager>();
        _game.Runtime.Objects.FindObjectsOfType(managers);
        Assert.Single(managers);
        // The rest of the scene did load, so the single manager is not the result of a load that
        // failed.
        Assert.NotNull(_game.Runtime.Scenes.ActiveScene.Find("Other"));
        Assert.Same(first, _game.Runtime.FindObjectOfType<ProbeManager>());
    }

    [Fact]
    public void Removal_after_a_delay_counts_game_time_and_waits_while_time_is_frozen()
    {
        var go = _game.Runtime.CreateObject("Doomed");
        go.AddComponent<LifecycleProbe>().label = "D";
        _game.Runtime.Destroy(go, 0.5f);

        _game.Runtime.Time.TimeScale = 0f;
        // Two seconds are four times the delay, but at a time scale of 0 none of them count.
        _game.Host.RunFor(2f);
        Assert.False(go.IsDestroyed);

        _game.Runtime.Time.TimeScale = 1f;
        // At 1/60 s a frame, 29 frames are 0.483 s, just short of the delay. Two more make 0.517
        // s, which leaves room for rounding in the sum.
        _game.Host.Step(29);
        Assert.False(go.IsDestroyed);
        _game.Host.Step(2);
        Assert.True(go.IsDestroyed);
        Assert.DoesNotContain(go, _game.Runtime.Objects.All);
        Assert.Contains("destroy D", LifecycleProbe.Journal);
    }

    [Fact]
    public void Objects_may_spawn_and_remove_others_during_a_frame()
    {
        var spawner = _game.Runtime.CreateObject("Spawner").AddComponent<SpawnEveryFrame>();
        _game.Host.Step(10);
        // One new object per frame, each removed the frame after it was made.
        Assert.Equal(10, spawner.made);
        // The spawner and its newest object make two; a third may be the one just being removed.
        Assert.InRange(_game.Runtime.Objects.All.Count, 2, 3);
    }

    [Fact]
    public void Removals_asked_for_while_others_are_removed_are_applied_in_the_same_frame_boundary()
    {
        var victim = _game.Runtime.CreateObject("Victim").AddComponent<LifecycleProbe>();
        victim.label = "V";
        var killer = _game.Runtime.CreateObject("Killer").AddComponent<OnDestroyAction>();
        // Runs while removals are already being carried out, and both asks for one more and
        // creates an object. The removal is of the component alone, not of Victim.
        killer.action = rt => { rt.Destroy(victim); rt.CreateObject("Debris"); };
        _game.Host.Step();
        _game.Runtime.Destroy(killer.GameObject);
        _game.Host.Step();
        Assert.Contains("destroy V", LifecycleProbe.Journal);
        // Victim's object stays, so its list of components can still be read and must no longer
        // hold the probe.
        Assert.DoesNotContain(victim, victim.GameObject.Components);

        // What the old scene makes while it goes (an explosion) goes with it.
        _game.Host.LoadScene("Managed");
        var spawner = _game.Runtime.CreateObject("Spawner").AddComponent<OnDestroyAction>();
        spawner.action = rt => rt.CreateObject("Leftover");
        // This load destroys the spawner, whose action makes Leftover at a time when the old scene
        // is already going.
        _game.Host.LoadScene("Order");
        _game.Host.LoadScene("Managed");
        // An object already marked as destroyed may still be listed, so only a living Leftover
        // would be a failure.
        Assert.DoesNotContain(_game.Runtime.Objects.All, o => o.Name == "Leftover" && !o.IsDestroyed);
    }

    [Fact]
    public void A_delayed_call_may_cancel_another_due_in_the_same_frame_without_delaying_the_rest()
    {
        var a = _game.Runtime.CreateObject("A").AddComponent<CallOrder>();
        var b = _game.Runtime.CreateObject("B").AddComponent<CallOrder>();
        var c = _game.Runtime.CreateObject("C").AddComponent<CallOrder>();
        // Takes b's call away while the runtime is working through the calls due in this frame,
        // with c's still to come.
        a.onCall = () => b.CancelInvoke();
        a.Invoke(nameof(CallOrder.Run), 0.5f);
        b.Invoke(nameof(CallOrder.Run), 0.5f);
        c.Invoke(nameof(CallOrder.Run), 0.5f);
        // 31 frames are 0.517 s, so all three delays of 0.5 s have run out.
        _game.Host.Step(31);
        Assert.Equal((1, 0, 1), (a.runs, b.runs, c.runs));
        // The counts alone would also hold if c had run a frame late. The frame numbers show that
        // taking b out did not make the runtime skip c.
        Assert.Equal(a.ranAt, c.ranAt);
    }

    private sealed class CallOrder : Component
    {
        public int runs;
        public long ranAt;
        public Action? onCall;

        public void Run()
        {
            runs++;
            ranAt = Time.FrameCount;
            onCall?.Invoke();
        }
    }

    /// <summary>
    /// Lets a test run code of its own in the middle of a removal, with the runtime at hand to
    /// destroy or create objects.
    /// </summary>
    private sealed class OnDestroyAction : Component
    {
        public Action<GameRuntime>? action;

        protected override void OnDestroy() => action?.Invoke(Runtime);
    }

    private sealed class SpawnEveryFrame : Component
    {
        public int made;
        private GameObject? _last;

        protected override void Update()
        {
            // Null only in the first frame. From then on each update asks for the previous
            // object's removal before it makes the next.
            if (_last != null) Destroy(_last);
            _last = Runtime.CreateObject("Spawned" + made++);
            _last.AddComponent<LifecycleProbe>();
        }
    }
}
