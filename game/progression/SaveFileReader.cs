using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using System.Text;
using static ProgressionManager;

namespace Tumbleroll;

/// <summary>
/// Decodes a save file through the class library's reader of the binary message format, which
/// is made for untrusted input, and maps its records onto the saved game's classes. Classes are
/// matched by name whatever library they claim, strings may be written in full or by
/// reference, null runs in any of the format's forms, lists of any capacity, and whatever
/// follows the message end is ignored. A message holding anything but the saved game's own
/// classes, their lists and arrays, strings and primitives is refused.
/// </summary>
/// <remarks>
/// Nothing in a file is trusted: every record's class is checked before any object is built,
/// each place must hold the kind of record it needs, and a list's capacity is checked before
/// its array is asked for.
/// </remarks>
public static partial class SaveFileReader
{
    /// <summary>Far above any real list (100 levels, a catalogue of a few dozen items).</summary>
    public const int MaxListCapacity = 1 << 16;

    /// <exception cref="SaveFormatException">The bytes are not a saved game.</exception>
    public static GameData Decode(ReadOnlySpan<byte> bytes) => Decode(bytes.ToArray());

    /// <exception cref="SaveFormatException">The bytes are not a saved game.</exception>
    public static GameData Decode(byte[] bytes)
    {
        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            if (!NrbfDecoder.StartsWithPayloadHeader(bytes)) throw new SaveFormatException("the file does not start with a message header");
            root = NrbfDecoder.Decode(stream, out records, leaveOpen: true);
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or EndOfStreamException
            or DecoderFallbackException or OverflowException or FormatException)
        {
            throw new SaveFormatException(Unreadable(e));
        }
        try
        {
            foreach (var record in records.Values) CheckAllowed(record);
            if (root is not ClassRecord game || KindOf(game.TypeName) != Kind.GameData)
                throw new SaveFormatException($"the root object is {Describe(root)}, not the saved game");
            return new Mapping().Game(game);
        }
        catch (SerializationException e)
        {
            // References are followed as the game is built, so a dangling one shows only then.
            throw new SaveFormatException(Unreadable(e));
        }
        catch (InvalidOperationException e)
        {
            // The record reader's own word for a member of another type than asked for.
            throw new SaveFormatException($"a member does not hold what the saved game needs there ({e.Message})");
        }
    }

    private static string Unreadable(Exception e) => e switch
    {
        EndOfStreamException => "the file ends before the message does",
        DecoderFallbackException => "a string is not valid UTF-8",
        NotSupportedException => $"the file holds a record the saved game never has ({e.Message})",
        _ => $"the message is damaged ({e.Message})",
    };

    /// <summary>Refuses a record of anything but the saved game's own classes, their lists and arrays, strings and primitives.</summary>
    private static void CheckAllowed(SerializationRecord record)
    {
        switch (record.RecordType)
        {
            case SerializationRecordType.BinaryObjectString:
            case SerializationRecordType.MemberPrimitiveTyped:
            case SerializationRecordType.BinaryLibrary:
                return;
            case SerializationRecordType.ClassWithMembersAndTypes:
            case SerializationRecordType.SystemClassWithMembersAndTypes:
            case SerializationRecordType.ClassWithId:
                if (KindOf(record.TypeName) == Kind.None)
                    throw new SaveFormatException($"the file holds an object of class '{record.TypeName.FullName}', which is not part of a saved game");
                return;
            case SerializationRecordType.BinaryArray:
                var array = (ArrayRecord)record;
                if (array.Rank != 1 || !record.TypeName.IsSZArray || KindOf(record.TypeName.GetElementType()) is not (Kind.Level or Kind.Skin or Kind.Trail))
                    throw new SaveFormatException($"the file holds an array of '{record.TypeName.FullName}', which is not part of a saved game");
                return;
            case SerializationRecordType.ArraySinglePrimitive:
                throw new SaveFormatException("the file holds an array of primitives, which is not part of a saved game");
            case SerializationRecordType.ArraySingleObject:
                throw new SaveFormatException("the file holds an array of objects, which is not part of a saved game");
            case SerializationRecordType.ArraySingleString:
                throw new SaveFormatException("the file holds an array of strings, which is not part of a saved game");
            default:
                throw new SaveFormatException($"the file holds a {record.RecordType} record, which is not part of a saved game");
        }
    }

    private enum Kind { None, GameData, ShopData, Level, Skin, Trail, LevelList, SkinList, TrailList }

    /// <summary>What a class name stands for, matched by name alone: other writers name other libraries.</summary>
    private static Kind KindOf(TypeName name)
    {
        if (name.IsConstructedGenericType)
        {
            if (name.GetGenericTypeDefinition().FullName != SaveFileWriter.ListClass) return Kind.None;
            var args = name.GetGenericArguments();
            return args.Length != 1 ? Kind.None : KindOf(args[0]) switch
            {
                Kind.Level => Kind.LevelList,
                Kind.Skin => Kind.SkinList,
                Kind.Trail => Kind.TrailList,
                _ => Kind.None,
            };
        }
        if (!name.IsSimple && !name.IsNested) return Kind.None;
        return name.FullName switch
        {
            SaveFileWriter.GameDataClass => Kind.GameData,
            SaveFileWriter.ShopDataClass => Kind.ShopData,
            SaveFileWriter.LevelDataClass => Kind.Level,
            SaveFileWriter.BallSkinDataClass => Kind.Skin,
            SaveFileWriter.TrailDataClass => Kind.Trail,
            _ => Kind.None,
        };
    }

    private static string Describe(SerializationRecord? r) => r switch
    {
        null => "nothing",
        ClassRecord c => $"an object of class '{c.TypeName.FullName}'",
        ArrayRecord a => $"an array of '{a.TypeName.FullName}'",
        PrimitiveTypeRecord<string> => "a string",
        _ => "a number",
    };
}
