/*
 * Turns records of a binary message into the saved game's objects in two phases. While the message
 * is read, ReadClass checks a class's metadata, OpenObject creates the object, and ReadArray and
 * ArrayEntries collect array entries. Define files each object under its id, while strings and
 * object references wait in slots and array entries wait in one shared element list, because a
 * reference may name an object that comes later. Resolve therefore needs the whole message read
 * first. It checks the kind behind each reference, then BuildList links lists and items starting
 * from the root.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static ProgressionManager;
using B = Tumbleroll.SaveFileWriter.BinaryType;
using R = Tumbleroll.SaveFileWriter.RecordType;

namespace Tumbleroll;

internal sealed partial class SaveMessageDecoder
{
    /// <summary>
    /// Member type codes the writer does not emit but the format allows. ObjectType also stands for
    /// members of records that carry no types. StringArrayType and PrimitiveArrayType are read past
    /// so that the cursor stays in step, but they fit no field and are refused in the check below.
    /// </summary>
    private const byte ObjectType = 2, ObjectArrayType = 5, StringArrayType = 6, PrimitiveArrayType = 7;

    /// <summary>Reads a class record up to its member values and returns the object's id.</summary>
    private int ReadClass(ref SaveMessageCursor c, byte type, out int metaRow)
    {
        int id = c.Int32();
        var name = c.StringBytes();
        var kind = SaveClasses.ClassKind(name);
        if (kind == SaveKind.None)
            throw new SaveFormatException($"the file holds an object of class '{SaveMessageCursor.Decode(name)}', which is not part of a saved game");
        var fields = SaveClasses.FieldsOf(kind);
        int count = c.Int32();
        // The upper bound keeps a false count from driving the loops and the indexes into the meta
        // row. Too few members pass here, so that the check further down can name the one that is
        // missing.
        if (count < 0 || count > fields.Length)
            throw new SaveFormatException($"{SaveClasses.Describe(kind)} claims {count} members instead of {fields.Length}");

        // Meta objects are kept and reused by row, so whatever is read from one later must be set
        // again here. Primitives is the exception: an entry is written only for a member typed as
        // primitive, and looked at only for such a member.
        metaRow = _metaCount++;
        if (metaRow == _metas.Count) _metas.Add(new Meta());
        var meta = _metas[metaRow];
        meta.Kind = kind;
        meta.Count = count;
        // Bit f of the mask is set once the field with index f has been named. It serves both the
        // check for a repeated name and the check for a missing one.
        uint seen = 0;
        string? stranger = null;
        for (int i = 0; i < count; i++)
        {
            var member = c.StringBytes();
            // Writers keep the declared order, so the member at this place is tried first.
            int f = i;
            if (i >= fields.Length || !member.SequenceEqual(fields[i].Utf8))
                for (f = 0; f < fields.Length && !member.SequenceEqual(fields[f].Utf8); f++) { }
            // An unknown name is not refused at once, only remembered for the message. As the
            // count is at most the number of fields and no name may repeat, one unknown name
            // leaves at least one field unnamed. The missing-member check then throws, so the -1
            // never gets used as an index.
            if (f == fields.Length)
            {
                stranger ??= SaveMessageCursor.Decode(member);
                meta.Field[i] = -1;
                continue;
            }
            if ((seen & (1u << f)) != 0) throw new SaveFormatException($"{SaveClasses.Describe(kind)} names member '{fields[f].Name}' twice");
            seen |= 1u << f;
            meta.Field[i] = f;
        }

        var primitives = meta.Primitives;
        bool typed = type is R.ClassWithMembersAndTypes or R.SystemClassWithMembersAndTypes;
        // A record without types gives its members ObjectType, which fits any field and keeps the
        // quick paths below switched off.
        for (int i = 0; i < count; i++) meta.Type[i] = typed ? c.Byte() : ObjectType;
        if (typed)
        {
            // The extra type information follows after all the type bytes, in member order, and
            // its length depends on the type: one code byte, nothing, a class name, or a class
            // name and a library id. The class names are read past without a check, since Resolve
            // checks the kind of the object actually referred to.
            for (int i = 0; i < count; i++)
            {
                switch (meta.Type[i])
                {
                    case B.Primitive:
                    case PrimitiveArrayType:
                        primitives[i] = c.Byte();
                        break;
                    case B.String:
                    case ObjectType:
                    case ObjectArrayType:
                    case StringArrayType:
                        break;
                    case B.SystemClass:
                        c.StringBytes();
                        break;
                    case B.Class:
                        c.StringBytes();
                        CheckLibrary(c.Int32());
                        break;
                    default:
                        throw new SaveFormatException($"{SaveClasses.Describe(kind)} gives a member the unknown type {meta.Type[i]}");
                }
            }
        }
        // Records of system classes carry no library id, so reading one for them would put the
        // cursor four bytes ahead.
        if (type is R.ClassWithMembersAndTypes or ClassWithMembers) CheckLibrary(c.Int32());

        for (int f = 0; f < fields.Length; f++)
        {
            if ((seen & (1u << f)) != 0) continue;
            var instead = stranger == null ? "" : $" (it has '{stranger}')";
            throw new SaveFormatException($"member '{fields[f].Name}' of {SaveClasses.Describe(kind)} is missing{instead}");
        }
        for (int i = 0; i < count; i++)
        {
            var field = fields[meta.Field[i]];
            byte t = meta.Type[i];
            // A primitive's declared code must match the field's, because its value is later read
            // from the bytes by the field's type and not by the declared one.
            bool fits = field.Type switch
            {
                SaveFieldType.String => t is B.String or ObjectType,
                SaveFieldType.Object => t is B.Class or B.SystemClass or ObjectType or ObjectArrayType,
                _ => t == ObjectType || (t == B.Primitive && primitives[i] == PrimitiveCode(field.Type)),
            };
            if (!fits) throw new SaveFormatException($"member '{field.Name}' of {SaveClasses.Describe(kind)} is not written as {field.Type}");
        }
        meta.Fields = fields;
        // These flags choose the path in OpenObject. Primitive means that no member needs a slot
        // or a nested record. PlainLevel also needs the declared order, as the values are read
        // straight into the fields. PlainItem needs the path first; with two members and no
        // repeated name, the second is then isUnlocked. The path's own type is left to
        // TryPlainItem, which looks at the record itself.
        meta.Primitive = true;
        meta.PlainLevel = kind == SaveKind.Level && count == fields.Length;
        meta.PlainItem = kind is SaveKind.Skin or SaveKind.Trail && count == 2 && meta.Field[0] == 0 && meta.Type[1] == B.Primitive;
        for (int i = 0; i < count; i++)
        {
            meta.Primitive &= meta.Type[i] == B.Primitive;
            meta.PlainLevel &= meta.Type[i] == B.Primitive && meta.Field[i] == i;
        }
        return id;
    }

    /// <summary>Creates the object of a class record and opens it on the stack for its member values.</summary>
    private void OpenObject(ref SaveMessageCursor c, int id, Meta meta, int metaRow)
    {
        var kind = meta.Kind;
        if (meta.PlainLevel)
        {
            // Nine of ten records of a save are levels: read them straight into the object.
            var level = new LevelData();
            Define(id, new Entry { Kind = kind, Obj = level });
            level.stars = c.Int32();
            level.isCompleted = c.Byte() != 0;
            level.bestTime = c.Single();
            return;
        }
        if (meta.PlainItem && TryPlainItem(ref c, id, kind, metaRow)) return;
        if (_depth == MaxDepth) throw TooDeep();
        int slots = SaveClasses.SlotsOf(kind);
        // An object's string and reference members take one unbroken block of slots, placed by
        // field.Slot and not by file order. The first slot's index plus a fixed offset is then
        // enough to find any of them.
        int slotStart = _slotCount;
        if (slots > 0)
        {
            if (_slotCount + slots > _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
            // Assigning a whole new Slot also clears the State, Id and Text that the place may
            // have held before.
            foreach (var field in meta.Fields)
            {
                if (field.Slot < 0) continue;
                _slots[slotStart + field.Slot] = new Slot { Owner = kind, Expected = field.Target, Name = field.Name };
            }
            _slotCount += slots;
        }

        object? obj = null;
        int row = -1;
        switch (kind)
        {
            case SaveKind.GameData: obj = new GameData(); break;
            case SaveKind.ShopData: obj = new ShopData(); break;
            case SaveKind.Level: obj = new LevelData(); break;
            case SaveKind.Skin: obj = new BallSkinData(); break;
            case SaveKind.Trail: obj = new TrailData(); break;
            // A list gets a row instead of an object, because its capacity and entries are known
            // only through its array. BuildList creates the real list later.
            default:
                row = _listCount++;
                if (row == _lists.Length) Array.Resize(ref _lists, row * 2);
                _lists[row] = new ListRow { Kind = kind, Slot = slotStart };
                break;
        }
        // Index means different things by kind: for a list it is the row in _lists, whose Slot
        // leads to the array reference; for the others it is the first slot of their block.
        Define(id, new Entry { Kind = kind, Index = row >= 0 ? row : slotStart, Obj = obj });
        // With only primitives the values follow directly, so the object is finished here and
        // needs no frame. Field turns the place in the file into the declared index that
        // SetPrimitive expects.
        if (meta.Primitive)
        {
            for (int i = 0; i < meta.Count; i++)
                SetPrimitive(kind, obj, row, meta.Field[i], PrimitiveBits(ref c, meta.Fields[meta.Field[i]].Type));
            return;
        }
        _frames[_depth++] = new Frame { Kind = kind, Id = id, Obj = obj, SlotStart = slotStart, Row = row, Meta = meta };
        _deepest = Math.Max(_deepest, _depth);
    }

    /// <summary>
    /// Reads a skin or trail whose path is a plain string, a reference or nothing; false,
    /// having read nothing, when the path is another record, which the general path handles.
    /// </summary>
    private bool TryPlainItem(ref SaveMessageCursor c, int id, SaveKind kind, int metaRow)
    {
        // The cursor is a struct, so this is a copy, and reading the type byte from it leaves the
        // caller's cursor where it was if the method declines.
        var probe = c;
        byte type = probe.Byte();
        if (type is not (R.BinaryObjectString or R.MemberReference or R.ObjectNull)) return false;
        if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        int slot = _slotCount++;
        // The reference is taken after the possible resize; taken before, it would point into the
        // abandoned array.
        ref var s = ref _slots[slot];
        s = new Slot { Owner = kind, Expected = SaveKind.String, Name = "path" };
        // Consumes the type byte that the probe has already seen.
        c.Byte();
        switch (type)
        {
            case R.ObjectNull:
                s.State = SlotNull;
                break;
            case R.MemberReference:
                s.State = SlotId;
                s.Id = c.Int32();
                break;
            default:
                // The text goes into the slot and is also filed under its id, so a later reference
                // gets the same string object. The writer compares strings by identity and can
                // then write a reference again.
                int stringId = c.Int32();
                s.Text = c.String();
                s.State = SlotString;
                Define(stringId, new Entry { Kind = SaveKind.String, Obj = s.Text });
                break;
        }
        bool unlocked = c.Byte() != 0;
        object item = kind == SaveKind.Skin ? new BallSkinData { isUnlocked = unlocked } : new TrailData { isUnlocked = unlocked };
        // Index leads BuildList to the slot holding the path, which is not yet set on the item
        // itself.
        Define(id, new Entry { Kind = kind, Index = slot, Obj = item });
        return true;
    }

    /// <summary>Reads an array record up to its entries and opens it on the stack; returns its id.</summary>
    private int ReadArray(ref SaveMessageCursor c)
    {
        int id = c.Int32();
        byte shape = c.Byte();
        int rank = c.Int32();
        // A one-dimensional array, possibly with its lower bound written out.
        if (shape is not (0 or 3) || rank != 1)
            throw new SaveFormatException($"array {id} has {rank} dimensions or is jagged, which no saved game has");
        int length = c.Int32();
        // Checked before the length is used for anything, so it also limits the null runs and
        // positions accepted later.
        if (length < 0 || length > SaveFileReader.MaxListCapacity) throw new SaveFormatException($"array {id} claims a capacity of {length}");
        // The lower bound is present only in shape 3, so the order of the two conditions matters:
        // for shape 0 nothing may be read here.
        if (shape == 3 && c.Int32() != 0) throw new SaveFormatException($"array {id} does not start at index 0");
        byte elementType = c.Byte();
        if (elementType is not (B.Class or B.SystemClass)) throw new SaveFormatException($"array {id} holds values of type {elementType}, not the saved game's objects");
        var name = c.StringBytes();
        if (elementType == B.Class) CheckLibrary(c.Int32());
        var element = SaveClasses.ElementKind(name);
        if (element == SaveKind.None)
            throw new SaveFormatException($"the file holds an array of '{SaveMessageCursor.Decode(name)}', which is not part of a saved game");
        // Relies on the array kinds following one another in the same order as the element kinds:
        // Skin, one after Level, becomes the kind one after LevelArray. Resolve and BuildList do
        // the same arithmetic, so the enum's order must not change.
        var kind = element + (SaveKind.LevelArray - SaveKind.Level);

        int row = _arrayCount++;
        if (row == _arrays.Length) Array.Resize(ref _arrays, row * 2);
        _arrays[row] = new ArrayRow { Kind = kind, Id = id, Length = length, FirstElement = _elementCount, EndElement = _elementCount };
        Define(id, new Entry { Kind = kind, Index = row });
        // An array of length 0 has no entries to wait for and opens no frame; its element range
        // stays empty.
        if (length > 0)
        {
            if (_depth == MaxDepth) throw TooDeep();
            _frames[_depth++] = new Frame { IsArray = true, Kind = kind, Id = id, Row = row, Length = length };
            _deepest = Math.Max(_deepest, _depth);
        }
        return id;
    }

    /// <summary>
    /// Reads the array's entries up to the first that is a whole record of its own, which may
    /// open a nested object; true when the array is complete.
    /// </summary>
    private bool ArrayEntries(ref SaveMessageCursor c, ref Frame f)
    {
        // Next counts positions, including nulls. Nulls add no element row, they only move Next
        // on, so a gap in the positions stands for them.
        while (f.Next < f.Length)
        {
            int at = c.Position;
            byte type = c.Byte();
            if (type == R.MemberReference)
            {
                AddElement(f.Row, f.Next++, c.Int32());
                continue;
            }
            int nulls = type switch
            {
                R.ObjectNull => 1,
                R.ObjectNullMultiple256 => c.Byte(),
                R.ObjectNullMultiple => c.Int32(),
                _ => 0,
            };
            if (type is R.ObjectNull or R.ObjectNullMultiple256 or R.ObjectNullMultiple)
            {
                // Comparing with the room left avoids the overflow that adding a huge run to Next
                // could cause. With length 4 and Next at 3, a run of 2 is refused, as is a run of
                // 0 or less.
                if (nulls < 1 || nulls > f.Length - f.Next) throw NullsDoNotFit(nulls, at, f.Id);
                f.Next += nulls;
                continue;
            }
            // Next is moved on and the other values are copied before Record runs, since it may
            // open a nested object on the same stack; afterwards nothing is read through f.
            int position = f.Next++;
            int row = f.Row;
            var kind = f.Kind;
            var value = Record(ref c, type, at, topLevel: false);
            if (value.State == SlotNull) return false;
            if (value.State != SlotId) throw NotAnObject(position, kind, value.State == SlotString);
            AddElement(row, position, value.Id);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Rows of different arrays share this list in reading order, so those of nested arrays may lie
    /// between an outer array's rows, and Array tells whose each one is. Within one array the
    /// positions rise, which BuildList relies on to stop early.
    /// </summary>
    private void AddElement(int array, int position, int id)
    {
        if (_elementCount == _elements.Length) Array.Resize(ref _elements, _elementCount * 2);
        _elements[_elementCount++] = new Element { Array = array, Position = position, Id = id };
    }

    /// <summary>
    /// The field is the declared index, not the place in the file, and the cases must follow the
    /// order of the field table. Floats arrive as raw bits, so 0x3F800000 becomes 1. A skin or
    /// trail has a single primitive, so its field number is not looked at.
    /// </summary>
    private void SetPrimitive(SaveKind kind, object? obj, int row, int field, int bits)
    {
        switch (kind)
        {
            case SaveKind.GameData:
            {
                var g = (GameData)obj!;
                switch (field)
                {
                    case 0: g.maxWorldUnlocked = bits; break;
                    case 1: g.maxLevelUnlocked = bits; break;
                    case 2: g.totalCoins = bits; break;
                    case 3: g.totalStars = bits; break;
                    case 4: g.starsLeft = bits; break;
                    case 7: g.musicVolume = BitConverter.Int32BitsToSingle(bits); break;
                    case 8: g.soundVolume = BitConverter.Int32BitsToSingle(bits); break;
                }
                break;
            }
            case SaveKind.Level:
            {
                var l = (LevelData)obj!;
                switch (field)
                {
                    case 0: l.stars = bits; break;
                    case 1: l.isCompleted = bits != 0; break;
                    case 2: l.bestTime = BitConverter.Int32BitsToSingle(bits); break;
                }
                break;
            }
            case SaveKind.Skin: ((BallSkinData)obj!).isUnlocked = bits != 0; break;
            case SaveKind.Trail: ((TrailData)obj!).isUnlocked = bits != 0; break;
            default:
                // For a list, field 1 is _size and field 2 is _version; both wait in the row until
                // BuildList runs.
                if (field == 1) _lists[row].Size = bits;
                else _lists[row].Version = bits;
                break;
        }
    }

    /// <summary>
    /// Small positive ids index an array directly, while negative ones and those above _denseLimit
    /// go through a dictionary to a row in _odd, so one huge id cannot force a huge array. An id
    /// may be defined once, and a Kind of None marks a free place, so an entry must come with a
    /// real kind.
    /// </summary>
    private void Define(int id, Entry entry)
    {
        if (id == 0) throw Fault("an object has the id 0");
        if (id > 0 && id <= _denseLimit)
        {
            // Doubles, or grows just far enough for the id, but never past the limit: from length
            // 16, id 40 gives 41 places.
            if (id >= _dense.Length) Array.Resize(ref _dense, Math.Min(Math.Max(_dense.Length * 2, id + 1), _denseLimit + 1));
            ref var e = ref _dense[id];
            if (e.Kind != SaveKind.None) throw TwoWithId(id);
            e = entry;
            _denseUsed = Math.Max(_denseUsed, id + 1);
        }
        else
        {
            if (!_sparse.TryAdd(id, _oddCount)) throw TwoWithId(id);
            if (_oddCount == _odd.Length) Array.Resize(ref _odd, _oddCount * 2);
            _odd[_oddCount++] = entry;
        }
    }

    /// <summary>
    /// Returns an entry of Kind None for an id that was not defined, and does not throw; callers
    /// must check the kind before they use Index or Obj.
    /// </summary>
    private Entry Lookup(int id)
    {
        if (id > 0 && id < _denseUsed) return _dense[id];
        // Within the dense range but beyond the last id used, so the dictionary cannot hold it
        // either.
        if (id > 0 && id <= _denseLimit) return default;
        return _sparse.TryGetValue(id, out int row) ? _odd[row] : default;
    }

    /// <summary>
    /// Libraries share the id table with objects. The library must come before the class that names
    /// it, as this runs while the class is read, unlike references between objects, which wait for
    /// Resolve.
    /// </summary>
    private void CheckLibrary(int id)
    {
        if (Lookup(id).Kind != SaveKind.Library) throw Fault($"a class names library {id}, which the file has not named before");
    }

    private static SaveFormatException TooDeep() => new($"objects are nested more than {MaxDepth} deep");

    private static SaveFormatException TwoWithId(int id) => new($"two objects have the id {id}");

    private static SaveFormatException NullsDoNotFit(int nulls, int at, int array) => new($"a run of {nulls} nulls at byte {at} does not fit array {array}");

    private static SaveFormatException NotAnObject(int position, SaveKind array, bool isString) =>
        new($"entry {position} of {SaveClasses.Describe(array)} is {(isString ? "a string" : "a number")}");

    /// <summary>
    /// Checks that every reference of the file names an object of the kind its place needs,
    /// then links the graph from the root: strings into their members, arrays into lists.
    /// Only the lists the game reaches are built.
    /// </summary>
    private GameData Resolve(int rootId)
    {
        // Covers the slots of objects the root does not reach as well, so a bad reference anywhere
        // fails the file.
        for (int i = 0; i < _slotCount; i++)
        {
            ref var s = ref _slots[i];
            if (s.State == SlotNull) continue;
            // A string written in place has no id in its slot, so its kind is supplied here
            // instead of looked up.
            var e = s.State == SlotString ? new Entry { Kind = SaveKind.String } : Lookup(s.Id);
            if (e.Kind != s.Expected)
            {
                var what = e.Kind == SaveKind.None ? $"object {s.Id}, which the file does not hold" : SaveClasses.Describe(e.Kind);
                throw new SaveFormatException($"'{s.Name}' of {SaveClasses.Describe(s.Owner)} refers to {what}, not {SaveClasses.Describe(s.Expected)}");
            }
            // From here on Text holds the string whether it was written in place or by reference,
            // and stays null for a null member.
            if (s.State == SlotId && e.Kind == SaveKind.String) s.Text = (string)e.Obj!;
        }
        // The unchecked casts in BuildList depend on this pass: without it an entry of another
        // class would be treated as a T.
        for (int i = 0; i < _elementCount; i++)
        {
            ref var el = ref _elements[i];
            var arrayKind = _arrays[el.Array].Kind;
            var expected = arrayKind - (SaveKind.LevelArray - SaveKind.Level);
            var kind = Lookup(el.Id).Kind;
            if (kind != expected)
            {
                var what = kind == SaveKind.None ? $"object {el.Id}, which the file does not hold" : SaveClasses.Describe(kind);
                throw new SaveFormatException($"entry {el.Position} of {SaveClasses.Describe(arrayKind)} is {what}, not {SaveClasses.Describe(expected)}");
            }
        }

        var root = Lookup(rootId);
        if (root.Kind != SaveKind.GameData) throw new SaveFormatException($"the root object is {SaveClasses.Describe(root.Kind)}, not the saved game");
        var g = (GameData)root.Obj!;
        // Offsets from the root's first slot: 0 levels, 1 language, 2 shop, 3 ballSkin, 4 trail.
        // They must agree with the Slot numbers in the field table.
        int slot = root.Index;
        g.levels = BuildList<LevelData>(slot)!;
        g.language = _slots[slot + 1].Text!;
        ref var shopSlot = ref _slots[slot + 2];
        // A null shop skips the assignment and leaves what the GameData constructor set, whereas
        // null lists and strings are assigned as null.
        if (shopSlot.State != SlotNull)
        {
            var shop = Lookup(shopSlot.Id);
            var s = (ShopData)shop.Obj!;
            s.ballSkins = BuildList<BallSkinData>(shop.Index)!;
            s.trails = BuildList<TrailData>(shop.Index + 1)!;
            g.shop = s;
        }
        g.ballSkin = _slots[slot + 3].Text!;
        g.trail = _slots[slot + 4].Text!;
        return g;
    }

    /// <summary>
    /// T must be the element class of the list kind the slot expects, since entries are cast
    /// without a check. A null member gives a null list.
    /// </summary>
    private List<T>? BuildList<T>(int slot) where T : class
    {
        ref var s = ref _slots[slot];
        if (s.State == SlotNull) return null;
        var listRow = _lists[Lookup(s.Id).Index];
        ref var items = ref _slots[listRow.Slot];
        var arrayKind = listRow.Kind + (SaveKind.LevelArray - SaveKind.LevelList);
        // A list without an array is refused even when its size is 0.
        if (items.State == SlotNull) throw new SaveFormatException($"'{s.Name}' has no {SaveClasses.Describe(arrayKind)[3..]}");
        var array = Lookup(items.Id);
        var rowOfArray = _arrays[array.Index];
        int size = listRow.Size;
        // Keeps the count within the capacity, so SetCount below does not have to grow the list
        // and change the capacity the file gave.
        if (size < 0 || size > rowOfArray.Length)
            throw new SaveFormatException($"'{s.Name}' claims {size} entries in a capacity of {rowOfArray.Length}");

        // The capacity is the array's length, not the number of entries. The new backing array
        // starts out null, so positions without an element row read as null. SetCount changes the
        // list's version counter, which is why Version is set only at the end.
        var list = new List<T>(rowOfArray.Length);
        CollectionsMarshal.SetCount(list, size);
        var entries = CollectionsMarshal.AsSpan(list);
        for (int i = rowOfArray.FirstElement; i < rowOfArray.EndElement; i++)
        {
            ref var el = ref _elements[i];
            // Skips rows of other arrays that were read in between. Positions rise within one
            // array, so the first at or past the size ends the search: with size 2 and positions
            // 0, 1 and 3, the entry at 3 is left out.
            if (el.Array != array.Index) continue;
            if (el.Position >= size) break;
            // An item's path is filled in here and not in Resolve, so only items that a list
            // reaches get one; an item listed twice simply gets the same path again.
            var e = Lookup(el.Id);
            // Every entry's kind was checked against the array's above.
            if (e.Kind == SaveKind.Skin) Unsafe.As<BallSkinData>(e.Obj!).path = _slots[e.Index].Text!;
            else if (e.Kind == SaveKind.Trail) Unsafe.As<TrailData>(e.Obj!).path = _slots[e.Index].Text!;
            entries[el.Position] = Unsafe.As<T>(e.Obj!);
        }
        // Kept as written, so saving an unchanged game writes the same bytes again.
        ListAccess<T>.Version(list) = listRow.Version;
        return list;
    }
}
