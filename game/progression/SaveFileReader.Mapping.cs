/*
 * Turns the records of a decoded save into a GameData, refusing records that do not have the
 * expected shape. Game is the way in: it reads plain values through Int, Single, Bool and Text,
 * and references through List and Object. These all pass through Require, so an absent member ends
 * in a SaveFormatException. Levels, skins and trails are built through Once, which shares one
 * table of finished objects across the whole game.
 */
using System.Formats.Nrbf;
using System.Runtime.InteropServices;
using static ProgressionManager;

namespace Tumbleroll;

public static partial class SaveFileReader
{
    /// <summary>
    /// Builds the saved game from its records along the one shape a save has, so nothing is
    /// followed that the game does not read. A record reached twice gives the same object twice,
    /// as it was written (a level shared by two places is then caught by the game's check).
    /// </summary>
    private sealed class Mapping
    {
        /// <summary>
        /// Keyed by record identity rather than content, so two separate levels with equal values
        /// stay two objects.
        /// </summary>
        private readonly Dictionary<SerializationRecord, object> _built = new(ReferenceEqualityComparer.Instance);

        public GameData Game(ClassRecord r)
        {
            // The "!" marks only quiet the compiler: a string or list stored as null passes
            // through as null, and numbers are not checked for range here.
            var g = new GameData
            {
                maxWorldUnlocked = Int(r, "maxWorldUnlocked"),
                maxLevelUnlocked = Int(r, "maxLevelUnlocked"),
                totalCoins = Int(r, "totalCoins"),
                totalStars = Int(r, "totalStars"),
                starsLeft = Int(r, "starsLeft"),
                language = Text(r, "language")!,
                musicVolume = Single(r, "musicVolume"),
                soundVolume = Single(r, "soundVolume"),
                ballSkin = Text(r, "ballSkin")!,
                trail = Text(r, "trail")!,
            };
            g.levels = List(r, "levels", Kind.LevelList, Kind.Level, Level)!;
            // A null shop is accepted and leaves g.shop unassigned; a shop of another class throws
            // in Object.
            var shop = Object(r, "shop", Kind.ShopData);
            if (shop != null)
            {
                g.shop = new ShopData
                {
                    ballSkins = List(shop, "ballSkins", Kind.SkinList, Kind.Skin, rec => Once(rec, x => new BallSkinData { path = Text(x, "path")!, isUnlocked = Bool(x, "isUnlocked") }))!,
                    trails = List(shop, "trails", Kind.TrailList, Kind.Trail, rec => Once(rec, x => new TrailData { path = Text(x, "path")!, isUnlocked = Bool(x, "isUnlocked") }))!,
                };
            }
            return g;
        }

        private LevelData Level(ClassRecord r) =>
            Once(r, x => new LevelData { stars = Int(x, "stars"), isCompleted = Bool(x, "isCompleted"), bestTime = Single(x, "bestTime") });

        /// <summary>
        /// The cast holds because List checks a record's kind before calling the builder, so one
        /// record is never asked for as two types.
        /// </summary>
        private T Once<T>(ClassRecord r, Func<ClassRecord, T> build) where T : class
        {
            if (_built.TryGetValue(r, out var done)) return (T)done;
            var made = build(r);
            _built[r] = made;
            return made;
        }

        /// <summary>A list as written: its entries, its capacity and its modification counter, so an unchanged game saves to the same bytes.</summary>
        private static List<T>? List<T>(ClassRecord owner, string member, Kind listKind, Kind elementKind, Func<ClassRecord, T> element) where T : class
        {
            var list = Object(owner, member, listKind);
            if (list == null) return null;
            var items = Member(list, "_items");
            // A null array fails this pattern too, so even an empty list must have its array. The
            // element type is compared as well, because arrays of other classes match the same
            // record type.
            if (items is not SZArrayRecord<SerializationRecord> array || KindOf(array.TypeName.GetElementType()) != elementKind)
                throw new SaveFormatException($"'{member}' has {Describe(items)} in place of its array of entries");
            int size = Int(list, "_size");
            // Both limits come before GetArray, which allocates the full length, while a run of
            // nulls takes only a few bytes in the file. With a capacity of 128, a size of 100
            // passes and 129 throws.
            if (array.Length > MaxListCapacity) throw new SaveFormatException($"the array of '{member}' claims a capacity of {array.Length}");
            if (size < 0 || size > array.Length) throw new SaveFormatException($"'{member}' claims {size} entries in a capacity of {array.Length}");

            var entries = array.GetArray();
            // Capacity comes from the array and count from _size, so 100 entries in an array of
            // 128 keep their 28 spare slots. SetCount then never regrows the list, and the span
            // stays valid while it is filled.
            var result = new List<T>(array.Length);
            CollectionsMarshal.SetCount(result, size);
            var span = CollectionsMarshal.AsSpan(result);
            for (int i = 0; i < size; i++)
            {
                var entry = entries[i];
                // A null entry stays null at its index, so later entries keep their positions.
                if (entry == null) continue;
                if (entry is not ClassRecord c || KindOf(c.TypeName) != elementKind)
                    throw new SaveFormatException($"entry {i} of '{member}' is {Describe(entry)}, not one of its entries");
                span[i] = element(c);
            }
            // Set last, because SetCount advances the list's own counter and would spoil a value
            // stored earlier.
            ListAccess<T>.Version(result) = Int(list, "_version");
            return result;
        }

        private static ClassRecord? Object(ClassRecord owner, string member, Kind kind)
        {
            var value = Member(owner, member);
            if (value == null) return null;
            if (value is not ClassRecord c || KindOf(c.TypeName) != kind)
                throw new SaveFormatException($"'{member}' of {Describe(owner)} refers to {Describe(value)}, not what the saved game keeps there");
            return c;
        }

        private static SerializationRecord? Member(ClassRecord owner, string member)
        {
            // Checked first because the library throws its own exception type for an unknown
            // member.
            Require(owner, member);
            return owner.GetSerializationRecord(member);
        }

        private static void Require(ClassRecord owner, string member)
        {
            if (!owner.HasMember(member)) throw new SaveFormatException($"member '{member}' of {Describe(owner)} is missing");
        }

        /// <summary>
        /// A primitive can arrive bare or wrapped in a record; unwrapping lets the typed readers
        /// test one form.
        /// </summary>
        private static object? Raw(ClassRecord owner, string member)
        {
            Require(owner, member);
            var raw = owner.GetRawValue(member);
            return raw is PrimitiveTypeRecord p ? p.Value : raw;
        }

        /// <summary>
        /// The type must match exactly, with no conversion: a stored long or a null throws.
        /// </summary>
        private static int Int(ClassRecord r, string member) =>
            Raw(r, member) is int v ? v : throw NotA(r, member, "whole number");

        private static float Single(ClassRecord r, string member) =>
            Raw(r, member) is float v ? v : throw NotA(r, member, "number with a fraction");

        private static bool Bool(ClassRecord r, string member) =>
            Raw(r, member) is bool v ? v : throw NotA(r, member, "yes or no");

        /// <summary>
        /// Unlike the numeric readers, this lets null through.
        /// </summary>
        private static string? Text(ClassRecord r, string member) => Raw(r, member) switch
        {
            null => null,
            string s => s,
            _ => throw NotA(r, member, "string"),
        };

        private static SaveFormatException NotA(ClassRecord r, string member, string what) =>
            new($"member '{member}' of {Describe(r)} does not hold a {what}");
    }
}
