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

        foreach (var record in records.Values) CheckAllowed(record);
        try
        {
            if (root is not ClassRecord rootClass || !IsClass(rootClass.TypeName, SaveFileWriter.GameDataClass))
                throw new SaveFormatException($"the root object is {NameOf(root)}, not the saved game");
            return ReadGameData(rootClass);
        }
        catch (Exception e) when (IsFormatFault(e))
        {
            throw new SaveFormatException(Describe(e), e);
        }
    }

    private static GameData ReadGameData(ClassRecord r)
    {
        var shopRecord = Class(r, "shop", SaveFileWriter.ShopDataClass);
        return new GameData
        {
            maxWorldUnlocked = r.GetInt32("maxWorldUnlocked"),
            maxLevelUnlocked = r.GetInt32("maxLevelUnlocked"),
            totalCoins = r.GetInt32("totalCoins"),
            totalStars = r.GetInt32("totalStars"),
            starsLeft = r.GetInt32("starsLeft"),
            levels = List(r, "levels", SaveFileWriter.LevelDataClass, ReadLevel)!,
            language = r.GetString("language")!,
            musicVolume = r.GetSingle("musicVolume"),
            soundVolume = r.GetSingle("soundVolume"),
            shop = shopRecord == null ? null! : new ShopData
            {
                ballSkins = List(shopRecord, "ballSkins", SaveFileWriter.BallSkinDataClass,
                    x => new BallSkinData { path = x.GetString("path")!, isUnlocked = x.GetBoolean("isUnlocked") })!,
                trails = List(shopRecord, "trails", SaveFileWriter.TrailDataClass,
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

    private static List<T>? List<T>(ClassRecord owner, string member, string elementClass, Func<ClassRecord, T> build) where T : class
    {
        var listRecord = owner.GetClassRecord(member);
        if (listRecord == null) return null;
        if (!IsListOf(listRecord.TypeName, elementClass))
            throw new SaveFormatException($"'{member}' is {NameOf(listRecord)}, not a list of {elementClass}");
        int size = listRecord.GetInt32("_size");
        int version = listRecord.GetInt32("_version");
        if (listRecord.GetArrayRecord("_items") is not SZArrayRecord<SerializationRecord> array || !IsArrayOf(array.TypeName, elementClass))
            throw new SaveFormatException($"'{member}' has no array of {elementClass}");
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
            if (entry is not ClassRecord c || !IsClass(c.TypeName, elementClass))
                throw new SaveFormatException($"entry {i} of '{member}' is {NameOf(entry)}, not {elementClass}");
            list.Add(build(c));
        }
        // Kept as written, so saving an unchanged game writes the same bytes again.
        ListAccess<T>.Version(list) = version;
        return list;
    }

    private static ClassRecord? Class(ClassRecord owner, string member, string className)
    {
        var record = owner.GetClassRecord(member);
        if (record != null && !IsClass(record.TypeName, className))
            throw new SaveFormatException($"'{member}' is {NameOf(record)}, not {className}");
        return record;
    }

    /// <summary>Every record of the message must belong to the saved game's classes.</summary>
    private static void CheckAllowed(SerializationRecord record)
    {
        switch (record)
        {
            case ClassRecord c when IsKnownClass(c.TypeName):
            case SZArrayRecord<SerializationRecord> a when IsKnownArray(a.TypeName):
            case PrimitiveTypeRecord<string>:
                return;
        }
        if (record.RecordType == SerializationRecordType.BinaryLibrary) return;
        throw new SaveFormatException($"the file holds {NameOf(record)}, which is not part of a saved game");
    }

    private static bool IsKnownClass(TypeName t) =>
        IsClass(t, SaveFileWriter.GameDataClass) || IsClass(t, SaveFileWriter.ShopDataClass)
        || IsClass(t, SaveFileWriter.LevelDataClass) || IsClass(t, SaveFileWriter.BallSkinDataClass) || IsClass(t, SaveFileWriter.TrailDataClass)
        || IsListOf(t, SaveFileWriter.LevelDataClass) || IsListOf(t, SaveFileWriter.BallSkinDataClass) || IsListOf(t, SaveFileWriter.TrailDataClass);

    private static bool IsKnownArray(TypeName t) =>
        IsArrayOf(t, SaveFileWriter.LevelDataClass) || IsArrayOf(t, SaveFileWriter.BallSkinDataClass) || IsArrayOf(t, SaveFileWriter.TrailDataClass);

    private static bool IsClass(TypeName t, string className) => !t.IsArray && !t.IsConstructedGenericType && t.FullName == className;

    private static bool IsArrayOf(TypeName t, string className) => t.IsSZArray && IsClass(t.GetElementType(), className);

    private static bool IsListOf(TypeName t, string className) =>
        t.IsConstructedGenericType
        && t.GetGenericTypeDefinition().FullName == SaveFileWriter.ListClass
        && t.GetGenericArguments() is [var element]
        && IsClass(element, className);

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
