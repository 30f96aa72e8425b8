using static ProgressionManager;

namespace Tumbleroll;

/// <summary>
/// What a decoded game must satisfy before the game plays with it, and the repairs that let an
/// older save meet a newer catalogue.
/// </summary>
public static class GameDataCheck
{
    /// <summary>
    /// Why the game's shape cannot be played with, or null when it can. Values out of range are
    /// not a reason to give up a player's progress: <see cref="Repair"/> brings them back.
    /// </summary>
    public static string? Problem(GameData g)
    {
        if (g.levels == null) return "it has no level list";
        var seen = new HashSet<LevelData>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < g.levels.Count; i++)
        {
            var l = g.levels[i];
            if (l == null) return $"level {i + 1} has no record";
            if (!seen.Add(l)) return $"level {i + 1} shares its record with another level";
        }
        if (g.shop == null || g.shop.ballSkins == null || g.shop.trails == null) return "it has no shop lists";
        return null;
    }

    /// <summary>
    /// A sign that a game which decodes was damaged all the same: a count the game never lets go
    /// below zero (coins, the star total, stars left) is negative, as a flipped sign bit makes it.
    /// Null when there is none.
    /// </summary>
    public static string? DamageSign(GameData g) =>
        g.totalCoins < 0 ? $"its coins are {g.totalCoins}"
        : g.totalStars < 0 ? $"its star total is {g.totalStars}"
        : g.starsLeft < 0 ? $"its stars left are {g.starsLeft}"
        : null;

    /// <summary>The one world the game has; a save claiming more is brought back to it.</summary>
    public const int worldCount = 1;

    /// <summary>
    /// Brings the item lists in line with the catalogue and the equipped items with it; returns
    /// what it changed. Entries keep their saved order and catalogue items the save lacks are
    /// appended (unlocked when free). Of the entries the catalogue does not know, the locked
    /// ones go and the unlocked ones stay, so a purchase survives an item's absence from one
    /// release of the catalogue. A kind of item the catalogue has none of is left alone: that
    /// is a catalogue that failed to load, not a shop without items.
    /// </summary>
    public static List<string> Repair(GameData g, ShopManager.ShopConfigSerializer config)
    {
        var notes = new List<string>();
        g.language ??= SharedData.defaultLanguage;
        ClampValues(g, notes);
        var skins = config.ballSkins.Select(s => (s.path, s.price)).ToList();
        var trails = config.trails.Select(t => (t.path, t.price)).ToList();
        if (skins.Count > 0)
        {
            Align(g.shop.ballSkins, skins, x => x.path, x => x.isUnlocked, x => x.isUnlocked = true,
                (p, unlocked) => new BallSkinData { path = p, isUnlocked = unlocked }, "ball skin", notes);
            g.ballSkin = Equipped(g.ballSkin, g.shop.ballSkins, x => x.path, x => x.isUnlocked, skins, "ball skin", notes);
        }
        if (trails.Count > 0)
        {
            Align(g.shop.trails, trails, x => x.path, x => x.isUnlocked, x => x.isUnlocked = true,
                (p, unlocked) => new TrailData { path = p, isUnlocked = unlocked }, "trail", notes);
            g.trail = Equipped(g.trail, g.shop.trails, x => x.path, x => x.isUnlocked, trails, "trail", notes);
        }
        g.ballSkin ??= "";
        g.trail ??= "";
        return notes;
    }

    // One damaged number (a fifth star, a volume of 7, a level past the last, a debt of coins) is
    // set back in range. A short level list keeps its progress and gets empty records for the
    // levels it lacks, so the ride always finds the record of the level it plays; a longer one is
    // kept as it is.
    private static void ClampValues(GameData g, List<string> notes)
    {
        if (g.levels.Count < totalNbLevels)
        {
            notes.Add($"the level list had {g.levels.Count} records; added empty ones up to {totalNbLevels}");
            while (g.levels.Count < totalNbLevels) g.levels.Add(new LevelData());
        }
        g.totalCoins = AtLeastZero(g.totalCoins, "coins", notes);
        g.totalStars = AtLeastZero(g.totalStars, "total stars", notes);
        g.starsLeft = AtLeastZero(g.starsLeft, "stars left", notes);
        int world = Math.Clamp(g.maxWorldUnlocked, 1, worldCount);
        if (world != g.maxWorldUnlocked)
        {
            notes.Add($"the highest unlocked world was {g.maxWorldUnlocked}");
            g.maxWorldUnlocked = world;
        }
        for (int i = 0; i < g.levels.Count; i++)
        {
            var l = g.levels[i];
            if (l.stars is < 0 or > 3)
            {
                notes.Add($"level {i + 1} had {l.stars} stars");
                l.stars = Math.Clamp(l.stars, 0, 3);
            }
            if (!float.IsFinite(l.bestTime) || l.bestTime < 0f)
            {
                notes.Add($"level {i + 1} had a best time of {l.bestTime}");
                l.bestTime = 0f;
            }
        }
        int top = Math.Clamp(g.maxLevelUnlocked, 1, SharedData.maxLevel);
        if (top != g.maxLevelUnlocked)
        {
            notes.Add($"the highest unlocked level was {g.maxLevelUnlocked}");
            g.maxLevelUnlocked = top;
        }
        g.musicVolume = Volume(g.musicVolume, "music", notes);
        g.soundVolume = Volume(g.soundVolume, "sound", notes);
    }

    private static int AtLeastZero(int v, string what, List<string> notes)
    {
        if (v >= 0) return v;
        notes.Add($"the {what} were {v}");
        return 0;
    }

    private static float Volume(float v, string what, List<string> notes)
    {
        if (v is >= 0f and <= 1f) return v;
        notes.Add($"the {what} volume was {v}");
        return float.IsNaN(v) ? 1f : Math.Clamp(v, 0f, 1f);
    }

    private static void Align<T>(List<T> entries, List<(string Path, int Price)> catalogue, Func<T, string?> pathOf,
        Func<T, bool> isUnlocked, Action<T> unlock, Func<string, bool, T> make, string what, List<string> notes) where T : class
    {
        var keys = catalogue.Select(k => k.Path).ToHashSet(StringComparer.Ordinal);
        var first = new Dictionary<string, T>(StringComparer.Ordinal);
        // Removing in place keeps the list object, and with it the saved capacity, when nothing changes.
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var p = entry == null ? null : pathOf(entry);
            if (p != null && !first.ContainsKey(p) && (keys.Contains(p) || isUnlocked(entry!)))
            {
                first[p] = entry!;
                continue;
            }
            if (p != null && first.TryGetValue(p, out var kept) && isUnlocked(entry!)) unlock(kept);
            notes.Add($"dropped the {what} entry '{p ?? "(none)"}', which repeats another or is locked and not in the catalogue");
            entries.RemoveAt(i--);
        }
        foreach (var (path, price) in catalogue)
        {
            if (first.ContainsKey(path)) continue;
            entries.Add(make(path, price <= 0));
            notes.Add($"added the {what} '{path}' from the catalogue");
        }
    }

    /// <summary>
    /// The equipped item when the catalogue has it and the player owns it; else the last free
    /// item when owned, else the last owned one, else none (always the entry's own string).
    /// </summary>
    private static string Equipped<T>(string? equipped, List<T> entries, Func<T, string> pathOf, Func<T, bool> isUnlocked,
        List<(string Path, int Price)> catalogue, string what, List<string> notes)
    {
        bool Owned(string p) => entries.Any(e => pathOf(e) == p && isUnlocked(e));
        if (equipped != null && catalogue.Any(c => c.Path == equipped) && Owned(equipped)) return equipped;
        string? lastFree = null;
        foreach (var (path, price) in catalogue)
            if (price <= 0 && Owned(path)) lastFree = path;
        var owned = entries.Where(isUnlocked).Select(pathOf).Where(p => catalogue.Any(c => c.Path == p)).LastOrDefault();
        var fallback = lastFree ?? owned ?? "";
        fallback = entries.Select(pathOf).FirstOrDefault(p => p == fallback) ?? fallback;
        if (equipped != fallback) notes.Add($"the equipped {what} '{equipped ?? "(none)"}' is not in the shop or not owned; equipped '{fallback}'");
        return fallback;
    }
}
