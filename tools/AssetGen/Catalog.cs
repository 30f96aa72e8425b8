using System.Text;

namespace Tumbleroll.AssetGen;

/// <summary>Writes Sprites/CATALOG.md: every generated file, what it is for and its size.</summary>
public static class Catalog
{
    public static void Write(Output o, int seed)
    {
        var sb = new StringBuilder();
        sb.Append("# Generated assets\n\n");
        sb.Append($"Made by tools/AssetGen (`dotnet run --project tools/AssetGen -- --seed {seed} --out data`); do not edit by hand.\n");
        sb.Append("Paths are relative to data/. Sprite sizes are pixels; sprites are drawn at a world size, so pixel size is free.\n");
        string? section = null;
        foreach (var (path, (use, size)) in o.Entries)
        {
            var top = path.Contains('/') ? path[..path.LastIndexOf('/')] : ".";
            if (top != section)
            {
                section = top;
                sb.Append($"\n## {top}/\n\n| File | Use | Size |\n|---|---|---|\n");
            }
            sb.Append($"| {path[(path.LastIndexOf('/') + 1)..]} | {use} | {size} |\n");
        }
        File.WriteAllText(o.PathOf("Sprites/CATALOG.md"), sb.ToString());
    }
}
