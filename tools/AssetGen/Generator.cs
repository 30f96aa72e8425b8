using Tumbleroll.AssetGen.Art;

namespace Tumbleroll.AssetGen;

/// <summary>Runs the art and sound makers; each makes its own files from the seed alone.</summary>
public static class Generator
{
    private static readonly (string Name, Action<Output, int> Make)[] Makers =
    [
        ("tiles", (o, _) => TileArt.Make(o)),
    ];

    public static IEnumerable<string> Groups => Makers.Select(m => m.Name);

    public static void Run(Output output, int seed, IReadOnlyCollection<string>? only = null)
    {
        var chosen = Makers.Where(m => only == null || only.Contains(m.Name)).ToArray();
        Parallel.ForEach(chosen, m => m.Make(output, seed));
        if (only == null) Catalog.Write(output);
    }
}
