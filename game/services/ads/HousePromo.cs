using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// What the house ads promote, in turn: a ball skin the player has not unlocked, a trail they
/// have not unlocked, then the next level. Items come from the shop catalogue, pictures from
/// the items' own art, texts from the current language. A promotion is chosen when the ad is
/// shown and never names an item the player owns or a level they have finished; with nothing
/// left to promote there is none.
/// </summary>
public sealed class HousePromo(GameRuntime runtime)
{
    public enum Kind { Skin, Trail, Level }

    /// <summary>
    /// A promotion; <paramref name="Caption"/> is written over the picture (a level's number).
    /// <paramref name="Subject"/> is the item's key or the level's number, from which the texts
    /// are made again when the player changes language.
    /// </summary>
    public sealed record Promo(Kind Kind, string Title, string Body, Sprite? Picture, string Caption = "", string Subject = "");

    private int _count, _items;

    /// <summary>The next promotion of the three kinds in turn (a kind with nothing left gives way to the next).</summary>
    public Promo? Next()
    {
        var promo = Make((Kind)(_count % 3), _count / 3, Kind.Skin, Kind.Trail, Kind.Level);
        _count++;
        return promo;
    }

    /// <summary>The next skin or trail (else the next level): banners sit over the home menu, which names the level already.</summary>
    public Promo? NextItem()
    {
        var promo = Make(_items % 2 == 0 ? Kind.Skin : Kind.Trail, _items / 2, Kind.Skin, Kind.Trail, Kind.Level);
        _items++;
        return promo;
    }

    private Promo? Make(Kind first, int round, params Kind[] others)
    {
        var game = ProgressionManager.instance?.gameData;
        return Make(first, round, game) ?? others.Where(k => k != first).Select(k => Make(k, round, game)).FirstOrDefault(p => p != null);
    }

    private Promo? Make(Kind kind, int round, ProgressionManager.GameData? game)
    {
        switch (kind)
        {
            case Kind.Skin:
                var skin = Pick(LockedSkins(game), round);
                return skin == null ? null : Item(kind, skin, ProgressionManager.ballSkinFolder + skin);
            case Kind.Trail:
                var trail = Pick(LockedTrails(game), round);
                return trail == null ? null : Item(kind, trail, ProgressionManager.trailFolder + trail + ProgressionManager.trailImageSuffix);
            default:
                return NextLevel(game);
        }
    }

    /// <summary>Whether a promotion still names something the player lacks (a shown banner checks it as the game goes on).</summary>
    public static bool StillWanted(Promo promo)
    {
        var game = ProgressionManager.instance?.gameData;
        return promo.Kind switch
        {
            Kind.Skin => LockedSkins(game).Contains(promo.Subject),
            Kind.Trail => LockedTrails(game).Contains(promo.Subject),
            _ => NextLevelNumber(game)?.ToString(CultureInfo.InvariantCulture) == promo.Subject,
        };
    }

    private static List<string> LockedSkins(ProgressionManager.GameData? game) =>
        Locked(ShopManager.loadConfigFile().ballSkins.Select(s => s.path), game?.shop?.ballSkins?.Where(s => s.isUnlocked).Select(s => s.path));

    private static List<string> LockedTrails(ProgressionManager.GameData? game) =>
        Locked(ShopManager.loadConfigFile().trails.Select(t => t.path), game?.shop?.trails?.Where(t => t.isUnlocked).Select(t => t.path));

    private static List<string> Locked(IEnumerable<string> all, IEnumerable<string>? unlocked)
    {
        var owned = unlocked?.ToHashSet() ?? [];
        return all.Where(p => !string.IsNullOrEmpty(p) && !owned.Contains(p)).ToList();
    }

    private static string? Pick(List<string> items, int round) => items.Count == 0 ? null : items[round % items.Count];

    // The first level the player may ride and has not finished yet; none once every one is done.
    private static int? NextLevelNumber(ProgressionManager.GameData? game)
    {
        int unlocked = Math.Clamp(game?.maxLevelUnlocked ?? 1, 1, SharedData.maxLevel);
        for (int n = 1; n <= unlocked; n++)
        {
            var levels = game?.levels;
            if (levels == null || n > levels.Count || !levels[n - 1].isCompleted) return n;
        }
        return null;
    }

    /// <summary>The same promotion with its texts in the current language.</summary>
    public Promo Relocalized(Promo promo)
    {
        var (title, body) = Texts(promo.Kind, promo.Subject);
        return promo with { Title = title, Body = body };
    }

    private (string Title, string Body) Texts(Kind kind, string subject)
    {
        var loc = runtime.Localization;
        switch (kind)
        {
            case Kind.Skin: return (loc.Get(subject), loc.Get("ad skin body"));
            case Kind.Trail: return (loc.Get(subject), loc.Get("ad trail body"));
        }
        string title = loc.Get("level") + " " + subject;
        string name = "level_" + subject + "_title";
        if (loc.Has(name)) title += ": " + loc.Get(name);
        return (title, loc.Get("ad level body"));
    }

    private Promo Item(Kind kind, string key, string picture)
    {
        var (title, body) = Texts(kind, key);
        return new Promo(kind, title, body, runtime.Assets.LoadSprite(picture), Subject: key);
    }

    private Promo? NextLevel(ProgressionManager.GameData? game)
    {
        if (NextLevelNumber(game) is not { } n) return null;
        string level = n.ToString(CultureInfo.InvariantCulture);
        var (title, body) = Texts(Kind.Level, level);
        return new Promo(Kind.Level, title, body, runtime.Assets.LoadSprite("Data/Sprites/UI/tile_level"), level, level);
    }
}
