namespace Tumbleroll;

/// <summary>
/// What makes a catalogue unusable: coin packs that would not add coins (buying one must never
/// lower the balance), repeated product keys or item keys, and keys that occur
/// inside another item's asset path (loot prizes are found by their path, so such a key could
/// unlock the wrong item).
/// </summary>
public static class ShopConfigCheck
{
    public static List<string> Problems(ShopManager.ShopConfigSerializer config)
    {
        var problems = new List<string>();
        var products = new HashSet<string>();
        foreach (var pack in config.hardCurrencies)
        {
            if (string.IsNullOrEmpty(pack.productKey)) problems.Add("a coin pack has no product key");
            else if (!products.Add(pack.productKey)) problems.Add($"product key '{pack.productKey}' is used twice");
            if (pack.value <= 0) problems.Add($"coin pack '{pack.productKey}' gives {pack.value} coins");
        }

        var items = new List<(string Key, string[] Paths)>();
        foreach (var s in config.ballSkins) items.Add((s.path, [ProgressionManager.ballSkinFolder + s.path]));
        foreach (var t in config.trails) items.Add((t.path, [ProgressionManager.trailFolder + t.path, ProgressionManager.trailFolder + t.path + ProgressionManager.trailImageSuffix]));

        var keys = new HashSet<string>();
        foreach (var (key, _) in items)
        {
            if (string.IsNullOrEmpty(key)) problems.Add("an item has no key");
            else if (!keys.Add(key)) problems.Add($"item key '{key}' is used twice");
        }
        for (int i = 0; i < items.Count; i++)
            for (int j = 0; j < items.Count; j++)
            {
                if (i == j || string.IsNullOrEmpty(items[i].Key)) continue;
                foreach (var path in items[j].Paths)
                    if (path.Contains(items[i].Key, StringComparison.Ordinal))
                        problems.Add($"item key '{items[i].Key}' occurs in the asset path '{path}' of '{items[j].Key}'");
            }
        return problems;
    }
}
