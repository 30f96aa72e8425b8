using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// What the house ads promote, in turn: a ball skin the player has not unlocked, a trail they
/// have not unlocked, then the next level. Items come from the shop catalogue, pictures from
/// the items' own art, texts from the current language.
/// </summary>
public sealed class HousePromo(GameRuntime runtime)
{
    public enum Kind { Skin, Trail, Level }

    /// <summary>A promotion; <paramref name="Caption"/> is written over the picture (a level's number).</summary>
    public sealed record Promo(Kind Kind, string Title, string Body, Sprite? Picture, string Caption = "");

    private int _count, _items;

    /// <summary>The next promotion of the three kinds in turn.</summary>
    public Promo Next()
    {
        var promo = Make((Kind)(_count % 3), _count / 3);
        _count++;
        return promo;
    }

    /// <summary>The next skin or trail: banners sit over the home menu, which names the level already.</summary>
    public Promo NextItem()
    {
        var promo = Make(_items % 2 == 0 ? Kind.Skin : Kind.Trail, _items / 2);
        _items++;
        return promo;
    }

    private Promo Make(Kind kind, int round)
    {
        var config = ShopManager.shopConfigData ?? ShopManager.loadConfigFile();
        var game = ProgressionManager.instance?.gameData;
        switch (kind)
        {
            case Kind.Skin:
                var skin = Pick(config.ballSkins.Select(s => s.path), game?.shop?.ballSkins?.Where(s => s.isUnlocked).Select(s => s.path), round);
                if (skin != null) return Item(kind, skin, ProgressionManager.ballSkinFolder + skin, "ad skin body");
                break;
            case Kind.Trail:
                var trail = Pick(config.trails.Select(t => t.path), game?.shop?.trails?.Where(t => t.isUnlocked).Select(t => t.path), round);
                if (trail != null) return Item(kind, trail, ProgressionManager.trailFolder + trail + ProgressionManager.trailImageSuffix, "ad trail body");
                break;
        }
        return NextLevel(game);
    }

    // Locked items first; with everything unlocked, any item of the catalogue.
    private static string? Pick(IEnumerable<string> all, IEnumerable<string>? unlocked, int round)
    {
        var items = all.Where(p => !string.IsNullOrEmpty(p)).ToList();
        var owned = unlocked?.ToHashSet() ?? [];
        var locked = items.Where(p => !owned.Contains(p)).ToList();
        var from = locked.Count > 0 ? locked : items;
        return from.Count == 0 ? null : from[round % from.Count];
    }

    private Promo Item(Kind kind, string key, string picture, string bodyKey) =>
        new(kind, runtime.Localization.Get(key), runtime.Localization.Get(bodyKey), runtime.Assets.LoadSprite(picture));

    private Promo NextLevel(ProgressionManager.GameData? game)
    {
        int level = Math.Clamp(game?.maxLevelUnlocked ?? 1, 1, SharedData.maxLevel);
        var loc = runtime.Localization;
        string title = loc.Get("level") + " " + level.ToString(CultureInfo.InvariantCulture);
        string name = "level_" + level.ToString(CultureInfo.InvariantCulture) + "_title";
        if (loc.Has(name)) title += ": " + loc.Get(name);
        return new Promo(Kind.Level, title, loc.Get("ad level body"), runtime.Assets.LoadSprite("Data/Sprites/UI/tile_level"),
            level.ToString(CultureInfo.InvariantCulture));
    }
}
