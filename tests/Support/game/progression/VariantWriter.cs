/*
 * Turns a GameData object graph into the bytes of a binary save message, with the layout picked by
 * public fields that have to be set before Encode runs. Encode writes the header, the library and
 * the root, then drains a queue of objects that were referenced but not yet written. Each object
 * goes out as a header, member metadata when needed, then its values. IdOf numbers objects by
 * reference, and those ids tie references, queued objects and reused metadata together. Output,
 * ids and queue carry over between calls, so use a new instance per message.
 */
using static ProgressionManager;
using R = Tumbleroll.SaveFileWriter.RecordType;
using B = Tumbleroll.SaveFileWriter.BinaryType;
using P = Tumbleroll.SaveFileWriter.PrimitiveType;

namespace Tumbleroll.Tests;

/// <summary>
/// How a run of n nulls in an array is written: n single records, counted records of at most 255
/// each, or one record with a 32-bit count.
/// </summary>
public enum NullRuns { OneByOne, Multiple256, Multiple }

/// <summary>
/// Another writer of the message format, making the choices the game's own writer does not:
/// a different library, strings always in full, other null-run records, every object with its
/// full metadata, referenced objects written inline where they are first used, classes without
/// member types (their primitives then come as typed records), a tail.
/// </summary>
internal sealed class VariantWriter
{
    public string LibraryName = "SomeOtherTool, Version=3.1.0.0, Culture=neutral, PublicKeyToken=0123456789abcdef";
    /// <summary>
    /// Object ids count up from 1, so this number stays distinct from them while fewer than 1000
    /// are handed out.
    /// </summary>
    public int LibraryId = 1000;
    // Set by the save-file tests; other layers compile this helper without them.
#pragma warning disable CS0649
    public bool StringsInFull;
    public NullRuns Nulls = NullRuns.Multiple256;
    public bool FullMetadataEveryTime;
    public bool Inline;
    public bool Untyped;
#pragma warning restore CS0649
    public byte[] Tail = [];

    private readonly NrbfOutput _out = new();
    /// <summary>
    /// Compared by reference: two equal strings held in separate instances get separate ids, and
    /// only the same instance counts as seen before.
    /// </summary>
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Maps a class name to the id of the first object written with that class's full metadata,
    /// which later ClassWithId records point to.
    /// </summary>
    private readonly Dictionary<string, int> _classIds = new();
    private readonly Queue<object> _queue = new();
    private int _next = 1;

    public byte[] Encode(GameData g)
    {
        // The root takes its id first, so it is 1 on a new instance, and Header finds the same id
        // again when g is written.
        int root = IdOf(g);
        _out.Byte(R.SerializedStreamHeader);
        _out.Int32(root);
        _out.Int32(-1);
        _out.Int32(1);
        _out.Int32(0);
        _out.Byte(R.BinaryLibrary);
        _out.Int32(LibraryId);
        _out.String(LibraryName);
        WriteObject(g);
        while (_queue.TryDequeue(out var o)) WriteObject(o);
        _out.Byte(R.MessageEnd);
        return [.. _out.Written, .. Tail];
    }

    private string ListOf(string element) => $"System.Collections.Generic.List`1[[{element}, {LibraryName}]]";

    private void WriteObject(object o)
    {
        // A type reached through Ref needs a case here: without one nothing is written, and the
        // reference to its id has no object behind it.
        switch (o)
        {
            case GameData g:
                // The values written below must follow this member list in order and type, because
                // names are stored with the metadata and values only by position.
                Class(g, SaveFileWriter.GameDataClass, [
                    ("maxWorldUnlocked", B.Primitive, P.Int32), ("maxLevelUnlocked", B.Primitive, P.Int32),
                    ("totalCoins", B.Primitive, P.Int32), ("totalStars", B.Primitive, P.Int32), ("starsLeft", B.Primitive, P.Int32),
                    ("levels", B.SystemClass, ListOf(SaveFileWriter.LevelDataClass)), ("language", B.String, null),
                    ("musicVolume", B.Primitive, P.Single), ("soundVolume", B.Primitive, P.Single),
                    ("shop", B.Class, SaveFileWriter.ShopDataClass), ("ballSkin", B.String, null), ("trail", B.String, null)]);
                I32(g.maxWorldUnlocked); I32(g.maxLevelUnlocked); I32(g.totalCoins);
                I32(g.totalStars); I32(g.starsLeft);
                Ref(g.levels); Str(g.language); F32(g.musicVolume); F32(g.soundVolume);
                Ref(g.shop); Str(g.ballSkin); Str(g.trail);
                break;
            case ShopData s:
                Class(s, SaveFileWriter.ShopDataClass, [
                    ("ballSkins", B.SystemClass, ListOf(SaveFileWriter.BallSkinDataClass)),
                    ("trails", B.SystemClass, ListOf(SaveFileWriter.TrailDataClass))]);
                Ref(s.ballSkins); Ref(s.trails);
                break;
            case LevelData l:
                Class(l, SaveFileWriter.LevelDataClass, [("stars", B.Primitive, P.Int32), ("isCompleted", B.Primitive, P.Boolean), ("bestTime", B.Primitive, P.Single)]);
                I32(l.stars); Bool(l.isCompleted); F32(l.bestTime);
                break;
            case BallSkinData b:
                Class(b, SaveFileWriter.BallSkinDataClass, [("path", B.String, null), ("isUnlocked", B.Primitive, P.Boolean)]);
                Str(b.path); Bool(b.isUnlocked);
                break;
            case TrailData t:
                Class(t, SaveFileWriter.TrailDataClass, [("path", B.String, null), ("isUnlocked", B.Primitive, P.Boolean)]);
                Str(t.path); Bool(t.isUnlocked);
                break;
            case List<LevelData> list: List(list, SaveFileWriter.LevelDataClass); break;
            case List<BallSkinData> list: List(list, SaveFileWriter.BallSkinDataClass); break;
            case List<TrailData> list: List(list, SaveFileWriter.TrailDataClass); break;
            case object?[] items: Array(items); break;
        }
    }

    private void List<T>(List<T> list, string element) where T : class
    {
        var name = ListOf(element);
        bool system = true;
        if (!Header(list, name, system))
        {
            Members(("_items", B.Class, element + "[]"), ("_size", B.Primitive, P.Int32), ("_version", B.Primitive, P.Int32));
        }
        // The array is as long as the list's capacity, not its count: 3 items with capacity 4 give
        // three references and one trailing null, while _size still says 3.
        var items = new object?[list.Capacity];
        for (int i = 0; i < list.Count; i++) items[i] = list[i];
        // Recorded before the array can be written, because an object?[] does not carry the class
        // name its record needs.
        _elementClass[items] = element;
        Ref(items);
        I32(list.Count);
        I32(ListAccess<T>.Version(list));
    }

    private readonly Dictionary<object, string> _elementClass = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Works only on arrays prepared by List: the id and the element class are both looked up
    /// without a fallback.
    /// </summary>
    private void Array(object?[] items)
    {
        _out.Byte(R.BinaryArray);
        _out.Int32(_ids[items]);
        _out.Byte(0);
        _out.Int32(1);
        _out.Int32(items.Length);
        _out.Byte(B.Class);
        _out.String(_elementClass[items]);
        _out.Int32(LibraryId);
        int run = 0;
        foreach (var item in items)
        {
            if (item == null) { run++; continue; }
            // Nulls are only counted until an item ends the run, so they must go out before it to
            // keep its index. The call after the loop writes the trailing ones.
            NullRun(run);
            run = 0;
            Ref(item);
        }
        NullRun(run);
    }

    private void NullRun(int count)
    {
        if (count == 0) return;
        switch (Nulls)
        {
            case NullRuns.OneByOne:
                for (int i = 0; i < count; i++) _out.Byte(R.ObjectNull);
                break;
            case NullRuns.Multiple256:
                // The count has to fit in one byte, so 300 nulls become a record of 255 followed
                // by one of 45.
                for (; count > 0; count -= Math.Min(count, 255))
                {
                    _out.Byte(R.ObjectNullMultiple256);
                    _out.Byte((byte)Math.Min(count, 255));
                }
                break;
            case NullRuns.Multiple:
                _out.Byte(R.ObjectNullMultiple);
                _out.Int32(count);
                break;
        }
    }

    private void Class(object o, string name, (string Name, byte Kind, object? Info)[] members)
    {
        if (!Header(o, name, system: false)) Members(members);
    }

    /// <summary>Writes the object's header; true when earlier metadata was reused.</summary>
    private bool Header(object o, string name, bool system)
    {
        int id = IdOf(o);
        if (!FullMetadataEveryTime && _classIds.TryGetValue(name, out int meta))
        {
            _out.Byte(R.ClassWithId);
            _out.Int32(id);
            _out.Int32(meta);
            return true;
        }
        // TryAdd keeps the first id when FullMetadataEveryTime brings the same class here again.
        _classIds.TryAdd(name, id);
        // Without member types the records are SystemClassWithMembers (2) and ClassWithMembers (3).
        _out.Byte(Untyped ? (system ? (byte)2 : (byte)3) : system ? R.SystemClassWithMembersAndTypes : R.ClassWithMembersAndTypes);
        _out.Int32(id);
        _out.String(name);
        _pendingSystem = system;
        return false;
    }

    /// <summary>
    /// Carries the system flag from Header to Members. Members must run straight after Header,
    /// before any value, since an inline object's own Header call can overwrite the flag.
    /// </summary>
    private bool _pendingSystem;

    /// <summary>
    /// Writes the count, all names, all kinds, then the extra info in the same order. B.String has
    /// no case in the switch because it carries no info. Only non-system classes end with the
    /// library id.
    /// </summary>
    private void Members(params (string Name, byte Kind, object? Info)[] members)
    {
        _out.Int32(members.Length);
        foreach (var m in members) _out.String(m.Name);
        if (Untyped)
        {
            if (!_pendingSystem) _out.Int32(LibraryId);
            return;
        }
        foreach (var m in members) _out.Byte(m.Kind);
        foreach (var m in members)
        {
            switch (m.Kind)
            {
                // This unboxes, so Info must hold exactly a byte; a boxed int would throw.
                case B.Primitive: _out.Byte((byte)m.Info!); break;
                case B.SystemClass: _out.String((string)m.Info!); break;
                case B.Class: _out.String((string)m.Info!); _out.Int32(LibraryId); break;
            }
        }
        if (!_pendingSystem) _out.Int32(LibraryId);
    }

    private void I32(int v) => Primitive(P.Int32).Int32(v);

    private void F32(float v) => Primitive(P.Single).Single(v);

    private void Bool(bool v) => Primitive(P.Boolean).Boolean(v);

    /// <summary>Without member types, each primitive is a MemberPrimitiveTyped record (8) naming its type.</summary>
    private NrbfOutput Primitive(byte type)
    {
        if (Untyped)
        {
            _out.Byte(8);
            _out.Byte(type);
        }
        return _out;
    }

    private void Ref(object? o)
    {
        if (o == null) { _out.Byte(R.ObjectNull); return; }
        // Must be read before IdOf, which registers the object and would make it look already
        // known.
        bool isNew = !_ids.ContainsKey(o);
        int id = IdOf(o);
        // Arrays are never nested inside another record's members; classes may be.
        if (isNew && Inline && o is not object?[])
        {
            // The id is registered by now, so a member pointing back to o becomes a
            // MemberReference instead of endless recursion.
            WriteObject(o);
            return;
        }
        if (isNew) _queue.Enqueue(o);
        _out.Byte(R.MemberReference);
        _out.Int32(id);
    }

    private void Str(string? s)
    {
        if (s == null) { _out.Byte(R.ObjectNull); return; }
        if (!StringsInFull && _ids.TryGetValue(s, out int id))
        {
            _out.Byte(R.MemberReference);
            _out.Int32(id);
            return;
        }
        _out.Byte(R.BinaryObjectString);
        // With StringsInFull the fresh id is not kept in _ids, so one instance used twice is
        // written twice, for example under ids 7 and 8. Otherwise IdOf registers it and the next
        // use is a reference.
        _out.Int32(StringsInFull ? _next++ : IdOf(s));
        _out.String(s);
    }

    private int IdOf(object o)
    {
        if (!_ids.TryGetValue(o, out int id)) _ids[o] = id = _next++;
        return id;
    }
}
