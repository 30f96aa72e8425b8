using System.Runtime.CompilerServices;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The colours the maze and its hazards are drawn in. The art is made in the game's own colours
/// (<see cref="Standard"/>); the colour-blind-safe palette (<see cref="Safe"/>) swaps each thing's
/// colours for ones told apart by lightness as well as hue, and the high-contrast theme makes the
/// track white on a plain dark ground. Pictures are recoloured as they are drawn
/// (<see cref="SpriteRecolour"/> on the maze's sprites) and the hazards' tinted glows take their
/// tint from here (<see cref="PaletteTint"/>), so a change shows at once, in a ride too.
/// </summary>
public static class TrackPalette
{
    /// <summary>The game's own colours.</summary>
    public const string standard = "standard";

    /// <summary>Colours told apart by lightness as well as hue, for players who see some hues alike.</summary>
    public const string colourBlindSafe = "safe";

    /// <summary>The things a player must tell apart in a ride.</summary>
    public enum Role { Track, Wall, BreakableWall, Laser, LaserWarning, Goal, Boss }

    /// <summary>Each thing's main colour in the art as made (the laser's warning is a tinted glow).</summary>
    public static readonly IReadOnlyDictionary<Role, Color> Standard = new Dictionary<Role, Color>
    {
        [Role.Track] = Hex("#FFF1DA"), [Role.Wall] = Hex("#6A58E0"), [Role.BreakableWall] = Hex("#FF8A4C"),
        [Role.Laser] = Hex("#FF4F5E"), [Role.LaserWarning] = new(1f, 0.25f, 0.2f), [Role.Goal] = Hex("#FFD23F"),
        [Role.Boss] = Hex("#8E63F0"),
    };

    /// <summary>
    /// The colour-blind-safe colours: a light track, dark blue walls, dark brown breakable walls,
    /// a vermilion beam with an amber warning, a bluish-green goal and a near-black boss. Under
    /// simulated protanopia, deuteranopia and tritanopia every two of them stay well apart.
    /// </summary>
    public static readonly IReadOnlyDictionary<Role, Color> Safe = new Dictionary<Role, Color>
    {
        [Role.Track] = Hex("#FFF1DA"), [Role.Wall] = Hex("#1D3F8A"), [Role.BreakableWall] = Hex("#5C3A1E"),
        [Role.Laser] = Hex("#D55E00"), [Role.LaserWarning] = Hex("#F5C400"), [Role.Goal] = Hex("#009E73"),
        [Role.Boss] = Hex("#1A1A1A"),
    };

    /// <summary>The high-contrast track (white, its checker a light grey), walls (near black) and the plain ground behind the maze.</summary>
    public static readonly Color contrastTrack = Hex("#FFFFFF"), contrastTrackAlt = Hex("#ECECEC"),
        contrastWall = Hex("#15151C"), contrastWallTop = Hex("#2B2B38"), contrastGround = Hex("#0A0A10");

    public static IReadOnlyDictionary<Role, Color> Colours(string palette) => palette == colourBlindSafe ? Safe : Standard;

    // The art's own colours, as the asset generator paints them.
    private static readonly Color Floor = Hex("#FFF1DA"), FloorAlt = Hex("#FBE6C6"), Wall = Hex("#6A58E0"), WallTop = Hex("#8C7CFF"),
        Red = Hex("#FF4F5E"), Pink = Hex("#FF7EB9"), Brick = Hex("#FF8A4C"), Orange = Hex("#FF9A2E"), Yellow = Hex("#FFD23F"),
        Purple = Hex("#8E63F0"), Mint = Hex("#4FD8A8"), Green = Hex("#78D24E"), Teal = Hex("#2FB5C0");

    /// <summary>The recolouring for a sprite of the maze under a palette and theme, or null to draw it as made.</summary>
    public static SpriteRecolour? RecolourFor(string spritePath, string palette, bool highContrast) =>
        Cache(palette, highContrast).TryGetValue(GroupOf(spritePath), out var r) ? r : null;

    private enum Group { None, Track, Goal, Laser, BreakableWall, Enemy, Chameleon, Runner }

    private static Group GroupOf(string path)
    {
        const string sprites = "Data/Sprites/";
        if (!path.StartsWith(sprites, StringComparison.Ordinal)) return Group.None;
        var p = path.AsSpan(sprites.Length);
        if (p.StartsWith("Tiles/end")) return Group.Goal;
        if (p.StartsWith("Tiles/")) return Group.Track;
        if (p.StartsWith("Hazards/laser_beam") || p.SequenceEqual("Hazards/laser_emitter")) return Group.Laser;
        if (p.StartsWith("Hazards/breakable_wall") || p.StartsWith("Hazards/wall_debris")) return Group.BreakableWall;
        if (p.SequenceEqual("Hazards/enemy")) return Group.Enemy;
        if (p.SequenceEqual("Bosses/chameleon")) return Group.Chameleon;
        if (p.SequenceEqual("Bosses/runner")) return Group.Runner;
        return Group.None;
    }

    private static readonly Dictionary<(string, bool), Dictionary<Group, SpriteRecolour>> s_cache = new();

    private static Dictionary<Group, SpriteRecolour> Cache(string palette, bool highContrast)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue((palette, highContrast), out var made)) s_cache[(palette, highContrast)] = made = Make(palette == colourBlindSafe, highContrast);
            return made;
        }
    }

    private static Dictionary<Group, SpriteRecolour> Make(bool safe, bool contrast)
    {
        var groups = new Dictionary<Group, SpriteRecolour>();
        var track = new List<(Color, Color)>();
        if (contrast) track.AddRange([(Floor, contrastTrack), (FloorAlt, contrastTrackAlt)]);
        if (safe) track.AddRange([(Wall, Safe[Role.Wall]), (WallTop, Lighter(Safe[Role.Wall], 0.15f))]);
        else if (contrast) track.AddRange([(Wall, contrastWall), (WallTop, contrastWallTop)]);
        if (track.Count > 0)
        {
            groups[Group.Track] = new SpriteRecolour(track);
            groups[Group.Goal] = new SpriteRecolour(safe ? [.. track, (Yellow, Lighter(Safe[Role.Goal], 0.2f)), (Orange, Safe[Role.Goal])] : track);
        }
        if (!safe) return groups;
        groups[Group.Laser] = new SpriteRecolour([(Red, Safe[Role.Laser]), (Pink, Lighter(Safe[Role.Laser], 0.3f))]);
        groups[Group.BreakableWall] = new SpriteRecolour([(Brick, Safe[Role.BreakableWall]), (Orange, Lighter(Safe[Role.BreakableWall], 0.1f))]);
        var boss = Safe[Role.Boss];
        groups[Group.Enemy] = new SpriteRecolour([(Purple, boss)]);
        groups[Group.Chameleon] = new SpriteRecolour([(Mint, boss), (Green, Lighter(boss, 0.08f)), (Teal, Lighter(boss, 0.15f))]);
        groups[Group.Runner] = new SpriteRecolour([(Red, boss), (Orange, Lighter(boss, 0.1f))]);
        return groups;
    }

    /// <summary>The tint of a hazard's glow under a palette: its own colour in the standard one.</summary>
    public static Color TintFor(PaletteTint.Part part, string palette, Color own)
    {
        if (palette != colourBlindSafe) return own;
        var c = part switch
        {
            PaletteTint.Part.Warning => Safe[Role.LaserWarning],
            PaletteTint.Part.Beam => Safe[Role.Laser],
            _ => Color.White,   // the beam's picture is recoloured already: drawn as it is
        };
        return c with { A = own.A };
    }

    private static Color Lighter(Color c, float by) => Color.Lerp(c, Color.White, by) with { A = 1f };

    private static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException(hex);

    private static readonly ConditionalWeakTable<GameRuntime, object> s_watched = new();

    /// <summary>
    /// Puts the player's palette and theme on every maze sprite loaded so far and on each one
    /// loaded later, and the interface's strong-contrast look on or off.
    /// </summary>
    public static void Apply(GameRuntime runtime)
    {
        var settings = GameSettings.For(runtime);
        foreach (var sprite in runtime.Assets.LoadedSprites) Dress(sprite, settings);
        if (!s_watched.TryGetValue(runtime, out _))
        {
            s_watched.Add(runtime, new object());
            runtime.Assets.SpriteLoaded += sprite => Dress(sprite, GameSettings.For(runtime));
        }
        runtime.Display.Contrast = settings.highContrast ? UIContrast.Strong : null;
    }

    private static void Dress(Sprite sprite, GameSettings settings) => sprite.Recolour = RecolourFor(sprite.Path, settings.palette, settings.highContrast);
}
