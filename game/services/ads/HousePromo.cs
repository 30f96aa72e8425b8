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

    /// <summary>
    /// A promotion; <paramref name="Caption"/> is written over the picture (a level's number).
    /// <paramref name="Subject"/> is the item's key or the level's number, from which the texts
    /// are made again when the player changes language.
    /// </summary>
    public sealed record Promo(Kind Kind, string Title, string Body, Sprite? Picture, string Caption = "", string Subject = "");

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
        var config = ShopManager.loadConfigFile();
        var game = ProgressionManager.instance?.gameData;
        switch (kind)
        {
            case Kind.Skin:
                var skin = Pick(config.ballSkins.Select(s => s.path), game?.shop?.ballSkins?.Where(s => s.isUnlocked).Select(s => s.path), round);
                if (skin != null) return Item(kind, skin, ProgressionManager.ballSkinFolder + skin);
                break;
            case Kind.Trail:
                var trail = Pick(config.trails.Select(t => t.path), game?.shop?.trails?.Where(t => t.isUnlocked).Select(t => t.path), round);
                if (trail != null) return Item(kind, trail, ProgressionManager.trailFolder + trail + ProgressionManager.trailImageSuffix);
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

    private Promo NextLevel(ProgressionManager.GameData? game)
    {
        string level = Math.Clamp(game?.maxLevelUnlocked ?? 1, 1, SharedData.maxLevel).ToString(CultureInfo.InvariantCulture);
        var (title, body) = Texts(Kind.Level, level);
        return new Promo(Kind.Level, title, body, runtime.Assets.LoadSprite("Data/Sprites/UI/tile_level"), level, level);
    }
}
