using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using System.Text;
using static ProgressionManager;

namespace Tumbleroll;

/// <summary>
/// Decodes a save file written by any writer of the binary message format: classes are
/// matched by name whatever library they claim, strings may be written in full or by
/// reference, null runs in any of the format's forms, lists of any capacity, records in any
/// order the format allows, and whatever follows the message end is ignored. Only the saved
/// game's own classes are built; a message naming anything else is refused.
/// </summary>
/// <remarks>
/// The message is parsed by the class library's reader for untrusted input, which checks
/// every record against the bytes that exist and keeps no recursion. Lengths are checked
/// here before anything is allocated for them.
/// </remarks>
public static class SaveFileReader
{
    /// <summary>Far above any real list (100 levels, a catalogue of a few dozen items).</summary>
    public const int MaxListCapacity = 1 << 16;

    private static readonly PayloadOptions Options = new();

    /// <exception cref="SaveFormatException">The bytes are not a saved game.</exception>
    public static GameData Decode(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        return Decode(stream);
    }

    /// <exception cref="SaveFormatException">The stream does not hold a saved game.</exception>
    public static GameData Decode(Stream stream)
    {
        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records;
        try
        {
            root = NrbfDecoder.Decode(stream, out records, Options, leaveOpen: true);
        }
        catch (Exception e) when (IsFormatFault(e))
        {
            throw new SaveFormatException(Describe(e), e);
        }

        var kinds = new Kinds();
        foreach (var record in records.Values) CheckAllowed(record, kinds);
        try
        {
            if (root is not ClassRecord rootClass || kinds.Of(rootClass.TypeName) != Kind.GameData)
                throw new SaveFormatException($"the root object is {NameOf(root)}, not the saved game");
            return ReadGameData(rootClass, kinds);
        }
        catch (Exception e) when (IsFormatFault(e))
        {
            throw new SaveFormatException(Describe(e), e);
        }
    }

    private static GameData ReadGameData(ClassRecord r, Kinds kinds)
    {
        var shopRecord = r.GetClassRecord("shop");
        if (shopRecord != null && kinds.Of(shopRecord.TypeName) != Kind.ShopData)
            throw new SaveFormatException($"'shop' is {NameOf(shopRecord)}, not {SaveFileWriter.ShopDataClass}");
        return new GameData
        {
            maxWorldUnlocked = r.GetInt32("maxWorldUnlocked"),
            maxLevelUnlocked = r.GetInt32("maxLevelUnlocked"),
            totalCoins = r.GetInt32("totalCoins"),
            totalStars = r.GetInt32("totalStars"),
            starsLeft = r.GetInt32("starsLeft"),
            levels = List(r, "levels", kinds, Kind.LevelList, ReadLevel)!,
            language = r.GetString("language")!,
            musicVolume = r.GetSingle("musicVolume"),
            soundVolume = r.GetSingle("soundVolume"),
            shop = shopRecord == null ? null! : new ShopData
            {
                ballSkins = List(shopRecord, "ballSkins", kinds, Kind.SkinList,
                    x => new BallSkinData { path = x.GetString("path")!, isUnlocked = x.GetBoolean("isUnlocked") })!,
                trails = List(shopRecord, "trails", kinds, Kind.TrailList,
                    x => new TrailData { path = x.GetString("path")!, isUnlocked = x.GetBoolean("isUnlocked") })!,
            },
            ballSkin = r.GetString("ballSkin")!,
            trail = r.GetString("trail")!,
        };
    }

    private static LevelData ReadLevel(ClassRecord x) => new()
    {
        stars = x.GetInt32("stars"),
        isCompleted = x.GetBoolean("isCompleted"),
        bestTime = x.GetSingle("bestTime"),
    };

    private static List<T>? List<T>(ClassRecord owner, string member, Kinds kinds, Kind listKind, Func<ClassRecord, T> build) where T : class
    {
        var listRecord = owner.GetClassRecord(member);
        if (listRecord == null) return null;
        // The kinds run list, then array, then element, each a fixed distance apart.
        var arrayKind = listKind + (Kind.LevelArray - Kind.LevelList);
        var elementKind = listKind - (Kind.LevelList - Kind.Level);
        if (kinds.Of(listRecord.TypeName) != listKind)
            throw new SaveFormatException($"'{member}' is {NameOf(listRecord)}, not {Name(listKind)}");
        int size = listRecord.GetInt32("_size");
        int version = listRecord.GetInt32("_version");
        if (listRecord.GetArrayRecord("_items") is not SZArrayRecord<SerializationRecord> array || kinds.Of(array.TypeName) != arrayKind)
            throw new SaveFormatException($"'{member}' has no {Name(arrayKind)}");
        int capacity = array.Length;
        if (capacity > MaxListCapacity) throw new SaveFormatException($"'{member}' claims a capacity of {capacity}");
        if (size < 0 || size > capacity) throw new SaveFormatException($"'{member}' claims {size} entries in a capacity of {capacity}");

        var entries = array.GetArray();
        var list = new List<T>(capacity);
        for (int i = 0; i < size; i++)
        {
            var entry = entries[i];
            if (entry == null)
            {
                list.Add(null!);
                continue;
            }
            if (entry is not ClassRecord c || kinds.Of(c.TypeName) != elementKind)
                throw new SaveFormatException($"entry {i} of '{member}' is {NameOf(entry)}, not {Name(elementKind)}");
            list.Add(build(c));
        }
        // Kept as written, so saving an unchanged game writes the same bytes again.
        ListAccess<T>.Version(list) = version;
        return list;
    }

    /// <summary>Every record of the message must belong to the saved game's classes.</summary>
    private static void CheckAllowed(SerializationRecord record, Kinds kinds)
    {
        switch (record)
        {
            case ClassRecord c when kinds.Of(c.TypeName) is >= Kind.GameData and <= Kind.TrailList:
            case SZArrayRecord<SerializationRecord> a when kinds.Of(a.TypeName) is >= Kind.LevelArray and <= Kind.TrailArray:
            case PrimitiveTypeRecord<string>:
                return;
        }
        if (record.RecordType == SerializationRecordType.BinaryLibrary) return;
        throw new SaveFormatException($"the file holds {NameOf(record)}, which is not part of a saved game");
    }

    private static string Name(Kind k) => k switch
    {
        Kind.Level => $"a {SaveFileWriter.LevelDataClass}",
        Kind.Skin => $"a {SaveFileWriter.BallSkinDataClass}",
        Kind.Trail => $"a {SaveFileWriter.TrailDataClass}",
        >= Kind.LevelList and <= Kind.TrailList => $"a list of {Name(k - (Kind.LevelList - Kind.Level))[2..]}",
        >= Kind.LevelArray and <= Kind.TrailArray => $"an array of {Name(k - (Kind.LevelArray - Kind.Level))[2..]}",
        _ => k.ToString(),
    };

    private enum Kind { Unknown, GameData, ShopData, Level, Skin, Trail, LevelList, SkinList, TrailList, LevelArray, SkinArray, TrailArray }

    /// <summary>
    /// What each type name of one message stands for. Objects that share their class's
    /// metadata share its name object, so each distinct name is worked out once.
    /// </summary>
    private sealed class Kinds
    {
        private readonly Dictionary<TypeName, Kind> _known = new(ReferenceEqualityComparer.Instance);

        public Kind Of(TypeName t)
        {
            if (!_known.TryGetValue(t, out var kind)) _known[t] = kind = Classify(t);
            return kind;
        }

        private static Kind Classify(TypeName t)
        {
            if (t.IsSZArray)
            {
                return ClassKind(t.GetElementType()) switch
                {
                    Kind.Level => Kind.LevelArray,
                    Kind.Skin => Kind.SkinArray,
                    Kind.Trail => Kind.TrailArray,
                    _ => Kind.Unknown,
                };
            }
            if (t.IsConstructedGenericType)
            {
                if (t.GetGenericTypeDefinition().FullName != SaveFileWriter.ListClass || t.GetGenericArguments() is not [var element]) return Kind.Unknown;
                return ClassKind(element) switch
                {
                    Kind.Level => Kind.LevelList,
                    Kind.Skin => Kind.SkinList,
                    Kind.Trail => Kind.TrailList,
                    _ => Kind.Unknown,
                };
            }
            return ClassKind(t);
        }

        private static Kind ClassKind(TypeName t)
        {
            if (t.IsArray || t.IsConstructedGenericType) return Kind.Unknown;
            return t.FullName switch
            {
                SaveFileWriter.GameDataClass => Kind.GameData,
                SaveFileWriter.ShopDataClass => Kind.ShopData,
                SaveFileWriter.LevelDataClass => Kind.Level,
                SaveFileWriter.BallSkinDataClass => Kind.Skin,
                SaveFileWriter.TrailDataClass => Kind.Trail,
                _ => Kind.Unknown,
            };
        }
    }

    private static string NameOf(SerializationRecord? r) => r switch
    {
        null => "nothing",
        ClassRecord c => $"an object of class '{c.TypeName.FullName}'",
        ArrayRecord a => $"an array '{a.TypeName.FullName}'",
        _ => $"a {r.RecordType} record",
    };

    private static bool IsFormatFault(Exception e) =>
        e is SerializationException or NotSupportedException or DecoderFallbackException or EndOfStreamException
            or InvalidOperationException or KeyNotFoundException or ArgumentException or OverflowException
            or FormatException or InvalidCastException or IOException;

    private static string Describe(Exception e) => e switch
    {
        SaveFormatException => e.Message,
        EndOfStreamException => "the file ends before the message does",
        KeyNotFoundException => $"a member is missing ({e.Message})",
        _ => e.Message,
    };
}
