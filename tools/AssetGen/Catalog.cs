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
        // The palette, so tints and label colours in scenes can match the art.
        sb.Append("\n## Palette\n\n| Name | Colour |\n|---|---|\n");
        foreach (var f in typeof(Drawing.Palette).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            if (f.GetValue(null) is Drawing.Col c) sb.Append($"| {f.Name} | #{To8(c.R):X2}{To8(c.G):X2}{To8(c.B):X2} |\n");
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

    private static int To8(float v) => Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
