/*
 * Checks how RenderList picks and orders what a frame draws. The tests build a scene in a
 * TestRuntime, call Gather on it and read World, Screen or Camera from the list, with
 * Camera.FindMain held to the same camera. The last test measures bytes allocated on the current
 * thread, so its Gather and draw calls run directly in the test method, after one unmeasured
 * frame.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Render;

// Counts this thread's allocations to the byte: beside other classes it now and then counts bytes its frames did not make.
[Collection(ProcessWide.Name)]
public sealed class RenderListTests
{
    /// <summary>
    /// Draws nothing: the ordering test needs just its ScreenOrder and name, and the allocation
    /// test needs it as something for Gather to collect.
    /// </summary>
    private sealed class Hud : Component, IScreenDrawable
    {
        public int order;
        public int ScreenOrder => order;
        public void DrawScreen(IDraw2D draw) { }
    }

    /// <summary>
    /// Depth is the object's z, while order separates sprites at the same z. Without an order the
    /// sprites tie, and creation order decides.
    /// </summary>
    private static SpriteRenderer Sprite(GameRuntime rt, string name, float z, int order = 0)
    {
        var r = rt.CreateObject(name, new Vector3(0, 0, z)).AddComponent<SpriteRenderer>();
        r.sortingOrder = order;
        return r;
    }

    [Fact]
    public void World_is_drawn_back_to_front_then_by_order_then_in_scene_order()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        Sprite(rt, "ball", -3);
        Sprite(rt, "decorB", 400, order: 2);
        Sprite(rt, "maze1", 0);
        Sprite(rt, "backdrop", 500);
        Sprite(rt, "decorA", 400, order: 1);
        Sprite(rt, "maze2", 0);
        // Two ways to be left out: an inactive object here, a disabled component on the next line.
        // Their depths, 10 and 20, would put them between decorB and maze1 if they were gathered.
        Sprite(rt, "hidden", 10).GameObject.SetActive(false);
        Sprite(rt, "off", 20).Enabled = false;

        var list = new RenderList();
        list.Gather(rt);
        // Larger z is farther away, so 500 comes first and -3 last. At z 400 order 1 precedes
        // order 2 although decorB was created earlier; maze1 and maze2 tie on both and keep
        // creation order.
        Assert.Equal(["backdrop", "decorA", "decorB", "maze1", "maze2", "ball"], list.World.ToArray().Select(r => r.Name));
    }

    [Fact]
    public void Screen_drawables_come_by_their_order_and_scene_order_for_ties()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        foreach (var (name, order) in new[] { ("popup", 10), ("hudA", 0), ("back", -5), ("hudB", 0) })
            rt.CreateObject(name).AddComponent<Hud>().order = order;
        var list = new RenderList();
        list.Gather(rt);
        Assert.Equal(["back", "hudA", "hudB", "popup"], list.Screen.ToArray().Select(s => ((Component)s).Name));
    }

    [Fact]
    public void The_main_camera_is_the_flagged_one_else_the_deepest_active_one()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var list = new RenderList();
        list.Gather(rt);
        Assert.Null(list.Camera);

        var low = rt.CreateObject("low").AddComponent<Camera>();
        var high = rt.CreateObject("high").AddComponent<Camera>();
        high.depth = 5;
        // Depth 9 beats the 5 of high, so this camera would win if inactive objects were
        // considered.
        var off = rt.CreateObject("off").AddComponent<Camera>();
        off.depth = 9;
        off.GameObject.SetActive(false);
        list.Gather(rt);
        Assert.Same(high, list.Camera);
        Assert.Same(high, Camera.FindMain(rt));

        // The flag outranks depth: low keeps its default depth against 5 and is still chosen.
        low.isMain = true;
        list.Gather(rt);
        Assert.Same(low, list.Camera);
        Assert.Same(low, Camera.FindMain(rt));
    }

    [Fact]
    public void A_steady_scene_gathers_and_draws_without_allocating()
    {
        using var t = new TestRuntime();
        var rt = t.Runtime;
        var sprite = rt.Assets.LoadSprite("Data/Sprites/none");
        // The depth is (i % 7) * 10, seven values from 0 to 60, and the order one of three. 300
        // sprites share these 21 pairs, so the sort has many ties to settle.
        for (int i = 0; i < 300; i++) Sprite(rt, "s" + i, i % 7 * 10, i % 3).sprite = sprite;
        var trail = rt.CreateObject("trail").AddComponent<TrailRenderer>();
        var burst = rt.CreateObject("burst").AddComponent<ParticleEmitter>();
        burst.autoDestroy = false;
        // Far longer than the 20 frames stepped below, so particles born there are still alive
        // when the frames are measured.
        burst.lifetime = 100f;
        rt.CreateObject("hud").AddComponent<Hud>();
        // The trail needs movement over several frames to have points to draw. All stepping
        // happens before measuring, so its allocations are not counted.
        for (int i = 0; i < 20; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            t.Host.Step();
        }

        var list = new RenderList();
        var draw = new RecordingDraw { CountOnly = true };
        var view = CameraView.Default(new Vector2(1280, 720));
        void Frame()
        {
            list.Gather(rt);
            foreach (var r in list.World) r.DrawWorld(draw, view);
        }
        // One-time costs such as JIT compilation and first buffer growth fall in this frame,
        // before the counter is read.
        Frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Zero bytes would prove little if nothing were drawn. The recorder has counted the
        // warm-up frame too, so eleven frames of draws stand against ten frames' worth of sprites
        // and live particles.
        Assert.True(draw.Calls > 10 * (300 + burst.LiveCount), $"{draw.Calls} draw calls");
    }
}
