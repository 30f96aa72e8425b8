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

    private readonly NrbfOutput _out = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<object> _queue = new();
    private readonly Dictionary<string, int> _classIds = new();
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
    }

    /// <summary>The message for <paramref name="data"/>; the span is valid until the next call.</summary>
    public ReadOnlySpan<byte> Encode(GameData data)
    {
        _out.Clear();
        _ids.Clear();
        _queue.Clear();
        _classIds.Clear();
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
        _out.Int32(Id(new object(), out _));
        _out.String(_libraryName);

        _queue.Enqueue(data);
        while (_queue.TryDequeue(out var next))
        {
            switch (next)
            {
                case GameData g: WriteGameData(g); break;
                case ShopData s: WriteShopData(s); break;
                case LevelData l: WriteLevel(l); break;
                case BallSkinData b: WriteItem(b, BallSkinDataClass, b.path, b.isUnlocked); break;
                case TrailData t: WriteItem(t, TrailDataClass, t.path, t.isUnlocked); break;
                case List<LevelData> list: WriteList(list, _levelListClass, LevelDataClass); break;
                case List<BallSkinData> list: WriteList(list, _skinListClass, BallSkinDataClass); break;
                case List<TrailData> list: WriteList(list, _trailListClass, TrailDataClass); break;
                case LevelData?[] a: WriteArray(a, a.Length, LevelDataClass); break;
                case BallSkinData?[] a: WriteArray(a, a.Length, BallSkinDataClass); break;
                case TrailData?[] a: WriteArray(a, a.Length, TrailDataClass); break;
            }
        }
        _out.Byte(RecordType.MessageEnd);
        return _out.Written;
    }

    /// <summary>A copy of the message, for callers that keep it.</summary>
    public static byte[] EncodeToArray(GameData data) => new SaveFileWriter().Encode(data).ToArray();

    /// <summary>The list type as the formatter names it, qualified by the element class's library.</summary>
    internal string ListOf(string elementClass) => $"{ListClass}[[{elementClass}, {_libraryName}]]";

    private void WriteGameData(GameData g)
    {
        if (BeginClass(g, GameDataClass, out int id))
        {
            Members("maxWorldUnlocked", "maxLevelUnlocked", "totalCoins", "totalStars", "starsLeft",
                "levels", "language", "musicVolume", "soundVolume", "shop", "ballSkin", "trail");
            Kinds(BinaryType.Primitive, BinaryType.Primitive, BinaryType.Primitive, BinaryType.Primitive, BinaryType.Primitive,
                BinaryType.SystemClass, BinaryType.String, BinaryType.Primitive, BinaryType.Primitive, BinaryType.Class,
                BinaryType.String, BinaryType.String);
            for (int i = 0; i < 5; i++) _out.Byte(PrimitiveType.Int32);
            _out.String(_levelListClass);
            _out.Byte(PrimitiveType.Single);
            _out.Byte(PrimitiveType.Single);
            ClassInfo(ShopDataClass);
            _out.Int32(LibraryId);
        }
        _out.Int32(g.maxWorldUnlocked);
        _out.Int32(g.maxLevelUnlocked);
        _out.Int32(g.totalCoins);
        _out.Int32(g.totalStars);
        _out.Int32(g.starsLeft);
        Reference(g.levels);
        StringMember(g.language);
        _out.Single(g.musicVolume);
        _out.Single(g.soundVolume);
        Reference(g.shop);
        StringMember(g.ballSkin);
        StringMember(g.trail);
    }

    private void WriteShopData(ShopData s)
    {
        if (BeginClass(s, ShopDataClass, out _))
        {
            Members("ballSkins", "trails");
            Kinds(BinaryType.SystemClass, BinaryType.SystemClass);
            _out.String(_skinListClass);
            _out.String(_trailListClass);
            _out.Int32(LibraryId);
        }
        Reference(s.ballSkins);
        Reference(s.trails);
    }

    private void WriteLevel(LevelData l)
    {
        if (BeginClass(l, LevelDataClass, out _))
        {
            Members("stars", "isCompleted", "bestTime");
            Kinds(BinaryType.Primitive, BinaryType.Primitive, BinaryType.Primitive);
            _out.Byte(PrimitiveType.Int32);
            _out.Byte(PrimitiveType.Boolean);
            _out.Byte(PrimitiveType.Single);
            _out.Int32(LibraryId);
        }
        _out.Int32(l.stars);
        _out.Boolean(l.isCompleted);
        _out.Single(l.bestTime);
    }

    private void WriteItem(object item, string className, string? path, bool isUnlocked)
    {
        if (BeginClass(item, className, out _))
        {
            Members("path", "isUnlocked");
            Kinds(BinaryType.String, BinaryType.Primitive);
            _out.Byte(PrimitiveType.Boolean);
            _out.Int32(LibraryId);
        }
        StringMember(path);
        _out.Boolean(isUnlocked);
    }

    private void WriteList<T>(List<T> list, string listClass, string elementClass) where T : class
    {
        // A list is a class of the class library: it carries no library id of its own.
        int id = _ids[list];
        if (_classIds.TryGetValue(listClass, out int metadata))
        {
            _out.Byte(RecordType.ClassWithId);
            _out.Int32(id);
            _out.Int32(metadata);
        }
        else
        {
            _classIds[listClass] = id;
            _out.Byte(RecordType.SystemClassWithMembersAndTypes);
            _out.Int32(id);
            _out.String(listClass);
            Members("_items", "_size", "_version");
            Kinds(BinaryType.Class, BinaryType.Primitive, BinaryType.Primitive);
            ClassInfo(elementClass + "[]");
            _out.Byte(PrimitiveType.Int32);
            _out.Byte(PrimitiveType.Int32);
        }
        Reference(ListAccess<T>.Items(list));
        _out.Int32(list.Count);
        _out.Int32(ListAccess<T>.Version(list));
    }

    private void WriteArray<T>(T?[] items, int length, string elementClass) where T : class
    {
        _out.Byte(RecordType.BinaryArray);
        _out.Int32(_ids[items]);
        _out.Byte(0); // single-dimensional, lower bound 0
        _out.Int32(1);
        _out.Int32(length);
        _out.Byte(BinaryType.Class);
        ClassInfo(elementClass);
        int nulls = 0;
        for (int i = 0; i < length; i++)
        {
            var item = items[i];
            if (item == null)
            {
                nulls++;
                continue;
            }
            Nulls(nulls);
            nulls = 0;
            Reference(item);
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

    /// <summary>Writes the class header; true when the member metadata must follow.</summary>
    private bool BeginClass(object obj, string className, out int id)
    {
        id = _ids[obj];
        if (_classIds.TryGetValue(className, out int metadata))
        {
            _out.Byte(RecordType.ClassWithId);
            _out.Int32(id);
            _out.Int32(metadata);
            return false;
        }
        _classIds[className] = id;
        _out.Byte(RecordType.ClassWithMembersAndTypes);
        _out.Int32(id);
        _out.String(className);
        return true;
    }

    private void Members(params ReadOnlySpan<string> names)
    {
        _out.Int32(names.Length);
        foreach (var n in names) _out.String(n);
    }

    private void Kinds(params ReadOnlySpan<byte> kinds)
    {
        foreach (var k in kinds) _out.Byte(k);
    }

    private void ClassInfo(string className)
    {
        _out.String(className);
        _out.Int32(LibraryId);
    }

    private void Reference(object? obj)
    {
        if (obj == null)
        {
            _out.Byte(RecordType.ObjectNull);
            return;
        }
        int id = Id(obj, out bool isNew);
        if (isNew) _queue.Enqueue(obj);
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
