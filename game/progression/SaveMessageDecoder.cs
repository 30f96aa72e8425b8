using R = Tumbleroll.SaveFileWriter.RecordType;
using B = Tumbleroll.SaveFileWriter.BinaryType;
using P = Tumbleroll.SaveFileWriter.PrimitiveType;

namespace Tumbleroll;

/// <summary>
/// Reads the record stream of one message into tables of objects by id, building the saved
/// game's objects as their records go by and keeping every reference as an id until the end,
/// where <see cref="Resolve"/> checks them all and links the graph. Nested records are read
/// with a stack of open objects, not by recursion. One decoder is reused from file to file,
/// so its tables are cleared, not reallocated.
/// </summary>
internal sealed partial class SaveMessageDecoder
{
    /// <summary>Far deeper than any real save nests its objects (a skin inside an array inside a list inside the shop inside the game).</summary>
    public const int MaxDepth = 32;

    private const byte SlotUnset = 0, SlotNull = 1, SlotId = 2, SlotString = 3;

    private struct Entry
    {
        public SaveKind Kind;
        /// <summary>First slot of a class object, or the list's or array's row.</summary>
        public int Index;
        public object? Obj;
    }

    private struct Slot
    {
        public byte State;
        public int Id;
        public string? Text;
        public SaveKind Owner;
        public SaveKind Expected;
        public string Name;
    }

    private struct ListRow
    {
        public SaveKind Kind;
        public int Slot;
        public int Size;
        public int Version;
    }

    private struct ArrayRow
    {
        public SaveKind Kind;
        public int Id;
        public int Length;
        public int FirstElement;
        public int EndElement;
    }

    private struct Element
    {
        public int Array;
        public int Position;
        public int Id;
    }

    /// <summary>What a record that stands for a value gave.</summary>
    private struct Value
    {
        public byte State;
        /// <summary>The object's id, or the primitive's type for a typed primitive.</summary>
        public int Id;
        public string? Text;
    }

    private sealed class Meta
    {
        public SaveKind Kind;
        public int Count;
        public SaveField[] Fields = [];
        /// <summary>Every member is a primitive written in place, so the object is read at once.</summary>
        public bool Primitive;
        /// <summary>A level with our own member order and types, read without looking anything up.</summary>
        public bool PlainLevel;
        /// <summary>A skin or trail with our own member order and types.</summary>
        public bool PlainItem;
        /// <summary>For each member in file order: the index of the game's field it fills.</summary>
        public readonly int[] Field = new int[16];
        public readonly byte[] Type = new byte[16];
        /// <summary>For each primitive member, the primitive type its metadata names.</summary>
        public readonly byte[] Primitives = new byte[16];
    }

    private struct Frame
    {
        public bool IsArray;
        public SaveKind Kind;
        public int Id;
        public object? Obj;
        public int SlotStart;
        public int Row;
        public Meta? Meta;
        public int Next;
        public int Length;
    }

    private Entry[] _dense = new Entry[512];
    private int _denseUsed;
    /// <summary>Ids outside the table, each to its row of <see cref="_odd"/>. Plain ints keep the first load free of JIT work for this dictionary.</summary>
    private readonly Dictionary<int, int> _sparse = new();
    private Entry[] _odd = new Entry[4];
    private int _oddCount;
    private int _denseLimit;
    private Slot[] _slots = new Slot[256];
    private int _slotCount;
    private ListRow[] _lists = new ListRow[8];
    private int _listCount;
    private ArrayRow[] _arrays = new ArrayRow[8];
    private int _arrayCount;
    private Element[] _elements = new Element[256];
    private int _elementCount;
    private readonly List<Meta> _metas = new();
    /// <summary>The metadata row of each object whose record carried its class's members.</summary>
    private readonly Dictionary<int, int> _metaOwners = new();
    private int _metaCount;
    private readonly Frame[] _frames = new Frame[MaxDepth];
    private int _depth;
    private int _deepest;

    /// <exception cref="SaveFormatException">The bytes are not a saved game.</exception>
    public ProgressionManager.GameData Decode(ReadOnlySpan<byte> bytes)
    {
        // Writers number their objects from 1 up, so small ids go in a table that never grows
        // past the file's length; any other id a writer picks goes to the dictionary.
        _denseLimit = Math.Min(bytes.Length, 1 << 16);
        var c = new SaveMessageCursor(bytes);
        if (c.Byte() != R.SerializedStreamHeader) throw new SaveFormatException("the file does not start with a message header");
        int rootId = c.Int32();
        c.Int32(); // the header id, which nothing refers to
        int major = c.Int32(), minor = c.Int32();
        if (major != 1 || minor != 0) throw new SaveFormatException($"the message is of version {major}.{minor}, not 1.0");

        while (true)
        {
            if (_depth > 0)
            {
                Step(ref c);
                continue;
            }
            int at = c.Position;
            byte type = c.Byte();
            if (type == R.MessageEnd) break;
            if (type == R.ClassWithId)
            {
                // Most of a save: every level and item after the first of its class.
                ClassWithId(ref c);
                continue;
            }
            // Whatever the message holds at the top is an object of its own; the ones that
            // matter are reached from the root by id.
            Record(ref c, type, at, topLevel: true);
        }
        return Resolve(rootId);
    }

    /// <summary>Forgets the last file, keeping the tables unless a hostile file made them huge.</summary>
    public void Reset()
    {
        Array.Clear(_dense, 0, _denseUsed);
        _denseUsed = 0;
        _sparse.Clear();
        if (_sparse.EnsureCapacity(0) > 1024) _sparse.TrimExcess();
        Array.Clear(_odd, 0, _oddCount);
        _oddCount = 0;
        if (_odd.Length > 1024) _odd = new Entry[4];
        _metaOwners.Clear();
        Array.Clear(_slots, 0, _slotCount);
        _slotCount = _listCount = _arrayCount = _elementCount = _metaCount = 0;
        Array.Clear(_frames, 0, _deepest);
        _depth = _deepest = 0;
        _lastMetaRow = -1;
        if (_dense.Length > 4096) _dense = new Entry[512];
        if (_slots.Length > 4096) _slots = new Slot[256];
        if (_elements.Length > 4096) _elements = new Element[256];
        if (_lists.Length > 64) _lists = new ListRow[8];
        if (_arrays.Length > 64) _arrays = new ArrayRow[8];
        if (_metas.Count > 64) _metas.Clear();
    }

    /// <summary>Reads the next member of the object or the next entry of the array open on top of the stack.</summary>
    private void Step(ref SaveMessageCursor c)
    {
        ref var f = ref _frames[_depth - 1];
        if (f.IsArray)
        {
            if (ArrayEntries(ref c, ref f))
            {
                _arrays[f.Row].EndElement = _elementCount;
                _depth--;
            }
            return;
        }
        var meta = f.Meta!;
        if (f.Next == meta.Count)
        {
            _depth--;
            return;
        }
        int member = f.Next++;
        int fieldIndex = meta.Field[member];
        var field = meta.Fields[fieldIndex];
        if (meta.Type[member] == B.Primitive)
        {
            SetPrimitive(f.Kind, f.Obj, f.Row, fieldIndex, PrimitiveBits(ref c, field.Type));
            return;
        }
        // Copied out first: reading the value may open a nested object on the stack.
        var kind = f.Kind;
        object? owner = f.Obj;
        int slot = f.SlotStart + field.Slot;
        int row = f.Row;
        int at = c.Position;
        byte type = c.Byte();
        if (type == R.MemberReference && field.Type is SaveFieldType.String or SaveFieldType.Object)
        {
            ref var referred = ref _slots[slot];
            referred.State = SlotId;
            referred.Id = c.Int32();
            return;
        }
        var value = Record(ref c, type, at, topLevel: false);
        if (field.Type is SaveFieldType.String or SaveFieldType.Object)
        {
            if (value.State == SlotPrimitive) throw BadMember(field, kind, wantsObject: true);
            ref var held = ref _slots[slot];
            held.State = value.State;
            held.Id = value.Id;
            held.Text = value.Text;
            return;
        }
        // A member typed only as "object": its primitive value comes as a typed record.
        if (value.State != SlotPrimitive || value.Id != PrimitiveCode(field.Type))
            throw BadMember(field, kind, wantsObject: false);
        SetPrimitive(kind, owner, row, fieldIndex, _primitive);
    }

    /// <summary>
    /// Reads one record that stands for a value: nothing, a reference, a string, a typed
    /// primitive (left in <see cref="_primitive"/>) or a whole object, which is opened on the
    /// stack and stands for its id.
    /// </summary>
    private Value Record(ref SaveMessageCursor c, byte type, int at, bool topLevel)
    {
        // A library may precede any record that names it.
        while (type == R.BinaryLibrary)
        {
            int id = c.Int32();
            c.StringBytes();
            Define(id, new Entry { Kind = SaveKind.Library });
            at = c.Position;
            type = c.Byte();
        }
        if (topLevel && type is R.ObjectNull or R.MemberReference or MemberPrimitiveTyped) throw Refused(type, at);
        switch (type)
        {
            case R.ObjectNull:
                return new Value { State = SlotNull };
            case R.MemberReference:
                return new Value { State = SlotId, Id = c.Int32() };
            case R.BinaryObjectString:
            {
                int id = c.Int32();
                var text = c.String();
                Define(id, new Entry { Kind = SaveKind.String, Obj = text });
                return new Value { State = SlotString, Id = id, Text = text };
            }
            case MemberPrimitiveTyped:
            {
                byte primitive = c.Byte();
                _primitive = primitive switch
                {
                    P.Int32 => c.Int32(),
                    P.Single => BitConverter.SingleToInt32Bits(c.Single()),
                    P.Boolean => c.Byte() != 0 ? 1 : 0,
                    _ => throw BadPrimitive(primitive),
                };
                return new Value { State = SlotPrimitive, Id = primitive };
            }
            case R.ClassWithId:
                return new Value { State = SlotId, Id = ClassWithId(ref c) };
            case R.ClassWithMembersAndTypes:
            case R.SystemClassWithMembersAndTypes:
            case ClassWithMembers:
            case SystemClassWithMembers:
            {
                int id = ReadClass(ref c, type, out int meta);
                // A repeated id is refused as the object is defined, just below.
                _metaOwners.TryAdd(id, meta);
                OpenObject(ref c, id, _metas[meta], meta);
                return new Value { State = SlotId, Id = id };
            }
            case R.BinaryArray:
                return new Value { State = SlotId, Id = ReadArray(ref c) };
            default:
                throw Refused(type, at);
        }
    }

    private int ClassWithId(ref SaveMessageCursor c)
    {
        int id = c.Int32();
        int metaId = c.Int32();
        // Runs of objects of one class (the levels, the items) name the same metadata.
        if (metaId != _lastMetaId || _lastMetaRow < 0)
        {
            if (!_metaOwners.TryGetValue(metaId, out int row)) throw NoClass(id, metaId);
            _lastMetaId = metaId;
            _lastMetaRow = row;
        }
        OpenObject(ref c, id, _metas[_lastMetaRow], _lastMetaRow);
        return id;
    }

    private int _lastMetaId;
    private int _lastMetaRow = -1;

    // Faults are built away from the reading methods, so these stay small and fast.
    private static SaveFormatException Refused(byte type, int at) => new(type switch
    {
        R.ObjectNullMultiple256 or R.ObjectNullMultiple => $"a run of nulls at byte {at} stands outside an array",
        ArraySinglePrimitive => "the file holds an array of primitives, which is not part of a saved game",
        ArraySingleObject => "the file holds an array of objects, which is not part of a saved game",
        ArraySingleString => "the file holds an array of strings, which is not part of a saved game",
        MethodCall or MethodReturn => "the file holds a remote call, which is not part of a saved game",
        R.SerializedStreamHeader => $"a second message header at byte {at}",
        R.MessageEnd => $"the message ends at byte {at} inside an object",
        R.ObjectNull or R.MemberReference or MemberPrimitiveTyped => $"the record at byte {at} stands outside any object",
        _ => $"unknown record type {type} at byte {at}",
    });

    private static SaveFormatException Fault(string message) => new(message);

    private static SaveFormatException NoClass(int id, int metaId) =>
        new($"object {id} reuses the class of object {metaId}, which comes with no class before it");

    private static SaveFormatException BadPrimitive(byte primitive) =>
        new($"the file holds a primitive of type {primitive}, which is not part of a saved game");

    private static SaveFormatException BadMember(SaveField field, SaveKind kind, bool wantsObject) => new(wantsObject
        ? $"member '{field.Name}' of {SaveClasses.Describe(kind)} holds a number, not an object"
        : $"member '{field.Name}' of {SaveClasses.Describe(kind)} does not hold a {field.Type}");

    private int _primitive;

    private static int PrimitiveBits(ref SaveMessageCursor c, SaveFieldType type) => type switch
    {
        SaveFieldType.Int32 => c.Int32(),
        SaveFieldType.Single => BitConverter.SingleToInt32Bits(c.Single()),
        _ => c.Byte() != 0 ? 1 : 0,
    };

    private const byte SlotPrimitive = 4;
    private const byte ClassWithMembers = 3;
    private const byte SystemClassWithMembers = 2;
    private const byte MemberPrimitiveTyped = 8;
    private const byte ArraySinglePrimitive = 15;
    private const byte ArraySingleObject = 16;
    private const byte ArraySingleString = 17;
    private const byte MethodCall = 21;
    private const byte MethodReturn = 22;

    private static int PrimitiveCode(SaveFieldType t) => t switch
    {
        SaveFieldType.Int32 => P.Int32,
        SaveFieldType.Single => P.Single,
        _ => P.Boolean,
    };
}
