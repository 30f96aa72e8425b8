/*
 * Runs a table of named makers in parallel against one shared Output and seed, then writes the
 * catalogue. Main takes its --only names and usage text from the same table.
 */
using Tumbleroll.AssetGen.Art;

namespace Tumbleroll.AssetGen;

/// <summary>Runs the art and sound makers; each makes its own files from the seed alone.</summary>
public static class Generator
{
    private static readonly (string Name, Action<Output, int> Make)[] Makers =
    [
        ("tiles", (o, _) => TileArt.Make(o)),
        ("balls", BallArt.Make),
        ("trails", TrailArt.Make),
        ("fx", (o, _) => FxArt.Make(o)),
        ("ui", (o, _) => UiArt.Make(o)),
        ("icons", (o, _) => IconArt.Make(o)),
        ("appicon", AppIconArt.Make),
        ("chests", (o, _) => ChestArt.Make(o)),
        ("hazards", HazardArt.Make),
        ("bosses", BossArt.Make),
        ("backgrounds", BackgroundArt.Make),
        ("sounds", Audio.SoundEffects.Make),
        ("music", Audio.Music.Make),
    ];

    public static IEnumerable<string> Groups => Makers.Select(m => m.Name);

    public static void Run(Output output, int seed, IReadOnlyCollection<string>? only = null)
    {
        var chosen = Makers.Where(m => only == null || only.Contains(m.Name)).ToArray();
        // Returns only when all chosen makers are done, so the catalogue sees their entries.
        // Makers run in no fixed order and must not rely on each other's files.
        Parallel.ForEach(chosen, m => m.Make(output, seed));
        // A partial run skips this, as its entries would cover just the chosen groups.
        if (only == null) Catalog.Write(output, seed);
    }
}
