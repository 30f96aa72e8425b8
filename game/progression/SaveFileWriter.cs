using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static ProgressionManager;

namespace Tumbleroll;

/// <summary>
/// Encodes the saved game as one binary message, byte for byte as the class library's
/// standard binary formatter writes this graph: objects breadth first in the order they are
/// first reached, ids handed out in that order, the first object of each class with its
/// member names and types and later ones by reference to it, every string object written
/// once and referenced afterwards, and the lists with their spare capacity.
/// </summary>
public sealed class SaveFileWriter
{
    /// <summary>The library record's name: what the formatter writes for the game's assembly.</summary>
    public const string LibraryName = "Tumbleroll, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    internal const string GameDataClass = "ProgressionManager+GameData";
    internal const string ShopDataClass = "ProgressionManager+ShopData";
    internal const string LevelDataClass = "ProgressionManager+LevelData";
    internal const string BallSkinDataClass = "ProgressionManager+BallSkinData";
    internal const string TrailDataClass = "ProgressionManager+TrailData";
    internal const string ListClass = "System.Collections.Generic.List`1";

    private const int LibraryId = 2;

    /// <summary>What an object waiting in the queue is, so writing it needs no type tests.</summary>
    private enum Shape : byte { GameData, ShopData, Level, Skin, Trail, LevelList, SkinList, TrailList, LevelArray, SkinArray, TrailArray }

    private const int ClassShapes = (int)Shape.TrailList + 1;

    private readonly NrbfOutput _out = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<(object Obj, int Id, Shape Shape)> _queue = new();
    /// <summary>The id of the first object of each class, whose record carries the class's metadata; 0 before it.</summary>
    private readonly int[] _classIds = new int[ClassShapes];
    /// <summary>Each class's name and member metadata as written after its first object's id, encoded once.</summary>
    private readonly byte[][] _metadata = new byte[ClassShapes][];
    private readonly object _library = new();
    private readonly string _libraryName;
    private readonly string _levelListClass, _skinListClass, _trailListClass;
    private int _counter;
    private object? _previous;
    private int _previousId;

    public SaveFileWriter(string libraryName = LibraryName)
    {
        _libraryName = libraryName;
        _levelListClass = ListOf(LevelDataClass);
        _skinListClass = ListOf(BallSkinDataClass);
        _trailListClass = ListOf(TrailDataClass);
        EncodeMetadata();
    }

    /// <summary>The message for <paramref name="data"/>; the span is valid until the next call.</summary>
    public ReadOnlySpan<byte> Encode(GameData data)
    {
        _out.Clear();
        _ids.Clear();
        _queue.Clear();
        Array.Clear(_classIds);
        _counter = 1;
        _previous = null;

        int rootId = Id(data, out _);
        _out.Byte(RecordType.SerializedStreamHeader);
        _out.Int32(rootId);
        _out.Int32(-1);
        _out.Int32(1);
        _out.Int32(0);
        // The formatter names the game's library as it reaches the root's class, so the
        // library takes the id after the root's.
        _out.Byte(RecordType.BinaryLibrary);
        _out.Int32(Id(_library, out _));
        _out.String(_libraryName);

        _queue.Enqueue((data, rootId, Shape.GameData));
        while (_queue.TryDequeue(out var next))
        {
            var (obj, id, shape) = next;
            switch (shape)
            {
                case Shape.GameData: WriteGameData(Unsafe.As<GameData>(obj), id); break;
                case Shape.ShopData: WriteShopData(Unsafe.As<ShopData>(obj), id); break;
                case Shape.Level: WriteLevel(Unsafe.As<LevelData>(obj), id); break;
                case Shape.Skin:
                {
                    var b = Unsafe.As<BallSkinData>(obj);
                    WriteItem(id, Shape.Skin, b.path, b.isUnlocked);
                    break;
                }
                case Shape.Trail:
                {
                    var t = Unsafe.As<TrailData>(obj);
                    WriteItem(id, Shape.Trail, t.path, t.isUnlocked);
                    break;
                }
                case Shape.LevelList: WriteList(Unsafe.As<List<LevelData>>(obj), id, Shape.LevelList, Shape.LevelArray); break;
                case Shape.SkinList: WriteList(Unsafe.As<List<BallSkinData>>(obj), id, Shape.SkinList, Shape.SkinArray); break;
                case Shape.TrailList: WriteList(Unsafe.As<List<TrailData>>(obj), id, Shape.TrailList, Shape.TrailArray); break;
                case Shape.LevelArray: WriteArray(Unsafe.As<LevelData?[]>(obj), id, LevelDataClass, Shape.Level); break;
                case Shape.SkinArray: WriteArray(Unsafe.As<BallSkinData?[]>(obj), id, BallSkinDataClass, Shape.Skin); break;
                case Shape.TrailArray: WriteArray(Unsafe.As<TrailData?[]>(obj), id, TrailDataClass, Shape.Trail); break;
            }
        }
        _out.Byte(RecordType.MessageEnd);
        return _out.Written;
    }

    /// <summary>A copy of the message, for callers that keep it.</summary>
    public static byte[] EncodeToArray(GameData data) => new SaveFileWriter().Encode(data).ToArray();

    /// <summary>The list type as the formatter names it, qualified by the element class's library.</summary>
    internal string ListOf(string elementClass) => $"{ListClass}[[{elementClass}, {_libraryName}]]";

    private void EncodeMetadata()
    {
        var o = new NrbfOutput(512);
        byte[] Take()
        {
            var block = o.Written.ToArray();
            o.Clear();
            return block;
        }

        o.String(GameDataClass);
        Members(o, "maxWorldUnlocked", "maxLevelUnlocked", "totalCoins", "totalStars", "starsLeft",
            "levels", "language", "musicVolume", "soundVolume", "shop", "ballSkin", "trail");
        Kinds(o, BinaryType.Primitive, BinaryType.Primitive, BinaryType.Primitive, BinaryType.Primitive, BinaryType.Primitive,
            BinaryType.SystemClass, BinaryType.String, BinaryType.Primitive, BinaryType.Primitive, BinaryType.Class,
            BinaryType.String, BinaryType.String);
        for (int i = 0; i < 5; i++) o.Byte(PrimitiveType.Int32);
        o.String(_levelListClass);
        o.Byte(PrimitiveType.Single);
        o.Byte(PrimitiveType.Single);
        ClassInfo(o, ShopDataClass);
        o.Int32(LibraryId);
        _metadata[(int)Shape.GameData] = Take();

        o.String(ShopDataClass);
        Members(o, "ballSkins", "trails");
        Kinds(o, BinaryType.SystemClass, BinaryType.SystemClass);
        o.String(_skinListClass);
        o.String(_trailListClass);
        o.Int32(LibraryId);
        _metadata[(int)Shape.ShopData] = Take();

        o.String(LevelDataClass);
        Members(o, "stars", "isCompleted", "bestTime");
        Kinds(o, BinaryType.Primitive, BinaryType.Primitive, BinaryType.Primitive);
        o.Byte(PrimitiveType.Int32);
        o.Byte(PrimitiveType.Boolean);
        o.Byte(PrimitiveType.Single);
        o.Int32(LibraryId);
        _metadata[(int)Shape.Level] = Take();

        foreach (var (shape, className) in new[] { (Shape.Skin, BallSkinDataClass), (Shape.Trail, TrailDataClass) })
        {
            o.String(className);
            Members(o, "path", "isUnlocked");
            Kinds(o, BinaryType.String, BinaryType.Primitive);
            o.Byte(PrimitiveType.Boolean);
            o.Int32(LibraryId);
            _metadata[(int)shape] = Take();
        }

        // A list is a class of the class library: it carries no library id of its own.
        foreach (var (shape, listClass, elementClass) in new[]
        {
            (Shape.LevelList, _levelListClass, LevelDataClass), (Shape.SkinList, _skinListClass, BallSkinDataClass),
            (Shape.TrailList, _trailListClass, TrailDataClass),
        })
        {
            o.String(listClass);
            Members(o, "_items", "_size", "_version");
            Kinds(o, BinaryType.Class, BinaryType.Primitive, BinaryType.Primitive);
            ClassInfo(o, elementClass + "[]");
            o.Byte(PrimitiveType.Int32);
            o.Byte(PrimitiveType.Int32);
            _metadata[(int)shape] = Take();
        }
    }

    private void WriteGameData(GameData g, int id)
    {
        BeginClass(id, Shape.GameData, RecordType.ClassWithMembersAndTypes);
        _out.Int32(g.maxWorldUnlocked);
        _out.Int32(g.maxLevelUnlocked);
        _out.Int32(g.totalCoins);
        _out.Int32(g.totalStars);
        _out.Int32(g.starsLeft);
        Reference(g.levels, Shape.LevelList);
        StringMember(g.language);
        _out.Single(g.musicVolume);
        _out.Single(g.soundVolume);
        Reference(g.shop, Shape.ShopData);
        StringMember(g.ballSkin);
        StringMember(g.trail);
    }

    private void WriteShopData(ShopData s, int id)
    {
        BeginClass(id, Shape.ShopData, RecordType.ClassWithMembersAndTypes);
        Reference(s.ballSkins, Shape.SkinList);
        Reference(s.trails, Shape.TrailList);
    }

    private void WriteLevel(LevelData l, int id)
    {
        BeginClass(id, Shape.Level, RecordType.ClassWithMembersAndTypes);
        _out.Int32(l.stars);
        _out.Boolean(l.isCompleted);
        _out.Single(l.bestTime);
    }

    private void WriteItem(int id, Shape shape, string? path, bool isUnlocked)
    {
        BeginClass(id, shape, RecordType.ClassWithMembersAndTypes);
        StringMember(path);
        _out.Boolean(isUnlocked);
    }

    private void WriteList<T>(List<T> list, int id, Shape shape, Shape arrayShape) where T : class
    {
        BeginClass(id, shape, RecordType.SystemClassWithMembersAndTypes);
        Reference(ListAccess<T>.Items(list), arrayShape);
        _out.Int32(list.Count);
        _out.Int32(ListAccess<T>.Version(list));
    }

    private void WriteArray<T>(T?[] items, int id, string elementClass, Shape elementShape) where T : class
    {
        _out.Byte(RecordType.BinaryArray);
        _out.Int32(id);
        _out.Byte(0); // single-dimensional, lower bound 0
        _out.Int32(1);
        _out.Int32(items.Length);
        _out.Byte(BinaryType.Class);
        ClassInfo(_out, elementClass);
        int nulls = 0;
        foreach (var item in items)
        {
            if (item == null)
            {
                nulls++;
                continue;
            }
            Nulls(nulls);
            nulls = 0;
            Reference(item, elementShape);
        }
        Nulls(nulls);
    }

    private void Nulls(int count)
    {
        if (count == 0) return;
        if (count == 1) _out.Byte(RecordType.ObjectNull);
        else if (count < 256)
        {
            _out.Byte(RecordType.ObjectNullMultiple256);
            _out.Byte((byte)count);
        }
        else
        {
            _out.Byte(RecordType.ObjectNullMultiple);
            _out.Int32(count);
        }
    }

    /// <summary>The record's header: the class's metadata with its first object, a reference to that object's after.</summary>
    private void BeginClass(int id, Shape shape, byte recordWithMetadata)
    {
        ref int metadata = ref _classIds[(int)shape];
        if (metadata != 0)
        {
            _out.Byte(RecordType.ClassWithId);
            _out.Int32(id);
            _out.Int32(metadata);
            return;
        }
        metadata = id;
        _out.Byte(recordWithMetadata);
        _out.Int32(id);
        _out.Bytes(_metadata[(int)shape]);
    }

    private static void Members(NrbfOutput o, params ReadOnlySpan<string> names)
    {
        o.Int32(names.Length);
        foreach (var n in names) o.String(n);
    }

    private static void Kinds(NrbfOutput o, params ReadOnlySpan<byte> kinds)
    {
        foreach (var k in kinds) o.Byte(k);
    }

    private static void ClassInfo(NrbfOutput o, string className)
    {
        o.String(className);
        o.Int32(LibraryId);
    }

    private void Reference(object? obj, Shape shape)
    {
        if (obj == null)
        {
            _out.Byte(RecordType.ObjectNull);
            return;
        }
        int id = Id(obj, out bool isNew);
        if (isNew) _queue.Enqueue((obj, id, shape));
        _out.Byte(RecordType.MemberReference);
        _out.Int32(id);
    }

    private void StringMember(string? value)
    {
        if (value == null)
        {
            _out.Byte(RecordType.ObjectNull);
            return;
        }
        int id = Id(value, out bool isNew);
        if (isNew)
        {
            _out.Byte(RecordType.BinaryObjectString);
            _out.Int32(id);
            _out.String(value);
        }
        else
        {
            _out.Byte(RecordType.MemberReference);
            _out.Int32(id);
        }
    }

    /// <summary>
    /// The object's id, as the formatter hands them out: every lookup takes the next number,
    /// whether or not the object already has an id, except a repeat of the object looked up
    /// just before. A new object's id is the number its first lookup took.
    /// </summary>
    private int Id(object obj, out bool isNew)
    {
        if (ReferenceEquals(obj, _previous))
        {
            isNew = false;
            return _previousId;
        }
        int number = _counter++;
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_ids, obj, out bool exists);
        isNew = !exists;
        if (isNew) slot = number;
        _previous = obj;
        _previousId = slot;
        return slot;
    }

    internal static class RecordType
    {
        public const byte SerializedStreamHeader = 0;
        public const byte ClassWithId = 1;
        public const byte SystemClassWithMembersAndTypes = 4;
        public const byte ClassWithMembersAndTypes = 5;
        public const byte BinaryObjectString = 6;
        public const byte BinaryArray = 7;
        public const byte MemberReference = 9;
        public const byte ObjectNull = 10;
        public const byte MessageEnd = 11;
        public const byte BinaryLibrary = 12;
        public const byte ObjectNullMultiple256 = 13;
        public const byte ObjectNullMultiple = 14;
    }

    internal static class BinaryType
    {
        public const byte Primitive = 0;
        public const byte String = 1;
        public const byte SystemClass = 3;
        public const byte Class = 4;
    }

    internal static class PrimitiveType
    {
        public const byte Boolean = 1;
        public const byte Int32 = 8;
        public const byte Single = 11;
    }
}

/// <summary>The list's own backing array and modification counter, which the file carries.</summary>
internal static class ListAccess<T>
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_items")]
    public static extern ref T[] Items(List<T> list);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_version")]
    public static extern ref int Version(List<T> list);
}
