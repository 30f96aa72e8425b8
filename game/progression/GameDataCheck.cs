using static ProgressionManager;

namespace Tumbleroll;

/// <summary>
/// What a decoded game must satisfy before the game plays with it, and the repairs that let an
/// older save meet a newer catalogue.
/// </summary>
public static class GameDataCheck
{
    /// <summary>Why the game cannot be played with, or null when it can (after <see cref="Repair"/>).</summary>
    public static string? Problem(GameData g)
    {
        if (g.levels == null) return "it has no level list";
        if (g.levels.Count != totalNbLevels) return $"it has {g.levels.Count} level records instead of {totalNbLevels}";
        var seen = new HashSet<LevelData>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < g.levels.Count; i++)
        {
            var l = g.levels[i];
            if (l == null) return $"level {i + 1} has no record";
            if (!seen.Add(l)) return $"level {i + 1} shares its record with another level";
            if (l.stars is < 0 or > 3) return $"level {i + 1} has {l.stars} stars";
            if (!float.IsFinite(l.bestTime) || l.bestTime < 0f) return $"level {i + 1} has a best time of {l.bestTime}";
        }
        if (g.maxLevelUnlocked < 1 || g.maxLevelUnlocked > totalNbLevels) return $"the highest unlocked level is {g.maxLevelUnlocked}";
        if (!IsVolume(g.musicVolume) || !IsVolume(g.soundVolume)) return "a volume is outside 0..1";
        if (g.shop == null || g.shop.ballSkins == null || g.shop.trails == null) return "it has no shop lists";
        return null;
    }

    /// <summary>
    /// Brings the item lists in line with the catalogue and the equipped items with the lists;
    /// returns what it changed. Entries keep their saved order; catalogue items the save lacks
    /// are appended (unlocked when free), entries the catalogue no longer has are dropped.
    /// </summary>
    public static List<string> Repair(GameData g, ShopManager.ShopConfigSerializer config)
    {
        var notes = new List<string>();
        g.language ??= SharedData.defaultLanguage;
        Align(g.shop.ballSkins, config.ballSkins.Select(s => (s.path, s.price)), x => x.path,
            (p, unlocked) => new BallSkinData { path = p, isUnlocked = unlocked }, "ball skin", notes);
        Align(g.shop.trails, config.trails.Select(t => (t.path, t.price)), x => x.path,
            (p, unlocked) => new TrailData { path = p, isUnlocked = unlocked }, "trail", notes);
        g.ballSkin = Equipped(g.ballSkin, g.shop.ballSkins, x => x.path, config.ballSkins.Select(s => (s.path, s.price)), "ball skin", notes);
        g.trail = Equipped(g.trail, g.shop.trails, x => x.path, config.trails.Select(t => (t.path, t.price)), "trail", notes);
        return notes;
    }

    private static bool IsVolume(float v) => v is >= 0f and <= 1f;

    private static void Align<T>(List<T> entries, IEnumerable<(string Path, int Price)> catalogue, Func<T, string?> pathOf,
        Func<string, bool, T> make, string what, List<string> notes) where T : class
    {
        var known = catalogue.ToList();
        var keys = known.Select(k => k.Path).ToHashSet(StringComparer.Ordinal);
        var kept = new HashSet<string>(StringComparer.Ordinal);
        // Removing in place keeps the list object, and with it the saved capacity, when nothing changes.
        for (int i = 0; i < entries.Count; i++)
        {
            var p = entries[i] == null ? null : pathOf(entries[i]);
            if (p != null && keys.Contains(p) && kept.Add(p)) continue;
            notes.Add($"dropped the {what} entry '{p ?? "(none)"}', which the catalogue does not have or repeats");
            entries.RemoveAt(i--);
        }
        foreach (var (path, price) in known)
        {
            if (kept.Contains(path)) continue;
            entries.Add(make(path, price <= 0));
            notes.Add($"added the {what} '{path}' from the catalogue");
        }
    }

    private static string Equipped<T>(string? equipped, List<T> entries, Func<T, string> pathOf,
        IEnumerable<(string Path, int Price)> catalogue, string what, List<string> notes)
    {
        if (equipped != null && entries.Any(e => pathOf(e) == equipped)) return equipped;
        string? lastFree = null;
        foreach (var (path, price) in catalogue)
            if (price <= 0) lastFree = path;
        // The entry's own string, as a new game shares it between the entry and the equipped slot.
        var fallback = lastFree == null ? "" : entries.Select(pathOf).First(p => p == lastFree);
        if (equipped != fallback) notes.Add($"the equipped {what} '{equipped ?? "(none)"}' is not in the shop; equipped '{fallback}'");
        return fallback;
    }
}
