/*
 * Tests where BackgroundManager places decorations and how its layers follow the camera. Make
 * builds a world with a manager, two containers and up to two templates; the placement tests then
 * call init with a seed, a density and two opposite corners, and read the children of
 * depth1Container. Placement depends on the exact order of random draws, which the density test
 * repeats to count the cells. The drift test needs no init, only a camera and one step.
 */
using System.Numerics;
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Actors;
using Xunit;

namespace Tumbleroll.Tests.Game.Scenery;

public class BackgroundManagerTests
{
    /// <summary>
    /// Takes the first names up to the given count, so 0 leaves the manager without templates.
    /// DecoA has a scale of its own and DecoB none, which lets a test see that the template's scale
    /// is kept as a factor. The caller has to dispose the returned world.
    /// </summary>
    private static (BallWorld World, BackgroundManager Background) Make(int templates = 2)
    {
        var data = TestRuntime.MakeDataFolder(null,
            ("Templates/DecoA.json", """{ "name": "DecoA", "scale": [2, 2] }"""),
            ("Templates/DecoB.json", """{ "name": "DecoB" }"""));
        var w = new BallWorld();
        var go = w.Runtime.CreateObject("Background", Vector3.Zero);
        var bg = go.AddComponent<BackgroundManager>();
        bg.backgroundContainer = w.Runtime.CreateObject("Backdrop", Vector3.Zero);
        bg.depth1Container = w.Runtime.CreateObject("Decorations", Vector3.Zero);
        var store = new AssetStore(data);
        foreach (var n in new[] { "DecoA", "DecoB" }.Take(templates)) bg.depth1Objects.Add(store.LoadTemplate("Data/Templates/" + n)!);
        return (w, bg);
    }

    /// <summary>
    /// Gives plain values, so layouts from two worlds can be compared. The turn is rounded to whole
    /// degrees, since reading an angle back from a rotation can leave small errors.
    /// </summary>
    private static List<(string, Vector3, float, Vector3)> Layout(BackgroundManager bg) =>
        bg.depth1Container!.Transform.Children.Select(t => (t.GameObject.Name, t.Position, MathF.Round(t.EulerAngles.Z), t.LocalScale)).ToList();

    [Fact]
    public void The_same_seed_lays_out_the_same_decorations_on_the_spacing_grid()
    {
        var (w1, a) = Make();
        var (w2, b) = Make();
        using var _1 = w1;
        using var _2 = w2;
        var start = new Vector3(-20f, 15f, 0f);
        a.init(42, 0.3f, start, new Vector3(20f, -15f, 0f));
        b.init(42, 0.3f, start, new Vector3(20f, -15f, 0f));
        var layout = Layout(a);
        Assert.Equal(layout, Layout(b));
        Assert.NotEmpty(layout);
        foreach (var (name, p, _, scale) in layout)
        {
            Assert.Equal(400f, p.Z);
            // Whole-number spacings from the corner; the x shift is 2 to 4 units from its column.
            Assert.Equal(p.Y, MathF.Round(p.Y));
            // The area is 30 high and each step down is 5 to 9. A last step can begin just above
            // the lower edge and pass it, hence 30 + 9.
            Assert.InRange(start.Y - p.Y, 5f, 30f + 9f);
            // Divides out the template's own scale: a DecoA with a Y scale of 1 was drawn at 0.5.
            float s = scale.Y / (name == "DecoA" ? 2f : 1f);
            Assert.InRange(s, 0.2f - 1e-5f, 0.9f + 1e-5f);
        }
    }

    [Theory]
    [InlineData(0.99f, 1f)]
    [InlineData(0.3f, 0.31f)]
    [InlineData(0f, 0.01f)]
    public void Density_sets_the_share_of_filled_cells(float density, float share)
    {
        var (w, bg) = Make();
        using var _ = w;
        // A wide area gives enough cells for the share to show.
        bg.init(7, density, new Vector3(-600f, 600f, 0f), new Vector3(600f, -600f, 0f));
        int cells = 0;
        // Uses the seed given to init and must make the same draws in the same order, or the cell
        // count belongs to another layout.
        var r = new SeededRandom(7);
        for (float x = -600f; x < 600f;)
        {
            // One variable serves both directions: the first draw in a column is its first step
            // down, and the last one made in it moves x to the next column.
            int s = r.Range(5, 10);
            for (float y = 600f; y > -600f;)
            {
                int d = r.Range(0, 100);
                y -= s;
                cells++;
                // A filled cell uses four more draws, which are made here only to stay in step. At
                // density 0.3 the values 0 to 30 pass, 31 out of 100, hence the expected share of
                // 0.31; at 0 the value 0 still passes.
                if (d <= (int)(density * 100f)) { r.Range(0, 2); r.Range(5, 10); r.Range(0, 360); r.Range(2, 10); }
                s = r.Range(5, 10);
            }
            x += s;
        }
        float filled = bg.depth1Container!.Transform.ChildCount / (float)cells;
        Assert.InRange(filled, share - 0.02f, share + 0.02f);
    }

    [Theory]
    [InlineData(5f, 5f, 2)]
    [InlineData(10f, -10f, 2)]
    [InlineData(-10f, 10f, 0)]
    public void Nothing_is_placed_on_an_empty_area_or_without_templates(float startX, float endX, int templates)
    {
        var (w, bg) = Make(templates);
        using var _ = w;
        // Full density, so an empty result comes from the area or the missing templates and not
        // from chance.
        bg.init(3, 1f, new Vector3(startX, 10f, 0f), new Vector3(endX, -10f, 0f));
        Assert.Equal(0, bg.depth1Container!.Transform.ChildCount);
    }

    [Fact]
    public void The_layers_drift_behind_the_camera()
    {
        var (w, bg) = Make();
        using var _ = w;
        var rig = w.Load("Data/Templates/CameraRig").Instantiate(w.Runtime, new Vector3(10f, -20f, 0f), Quaternion.Identity);
        bg.cameraToFollow = rig.GetComponent<CameraInGame>();
        w.Host.Step();
        // The camera is at (10, -20): the backdrop takes 0.8 of that and the decorations 0.5, each
        // at its own fixed depth.
        Assert.Equal(new Vector3(8f, -16f, 500f), bg.backgroundContainer!.Transform.Position);
        Assert.Equal(new Vector3(5f, -10f, 400f), bg.depth1Container!.Transform.Position);
    }
}
