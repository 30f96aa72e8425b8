/*
 * Checks the save file format in both directions: SaveFileWriter's bytes against those of the
 * standard formatter, and SaveFileReader against files from several writers. Good files come from
 * a played game and are compared as JSON, as bytes or by list capacity. Bad files are made by
 * patching bytes of a good one in place, by VariantWriter, or record by record with NrbfOutput.
 * Each of those must end in a SaveFormatException, and nearly all tests also check its message, so
 * that a file is refused for the intended reason and not for another flaw.
 */
using System.Buffers.Binary;
using System.Text;
using static ProgressionManager;

namespace Tumbleroll.Tests;

public sealed class SaveFileReaderTests
{
    private static GameData PlayedGame(TestRuntime rt)
    {
        var pm = SaveGames.StartManager(rt);
        SaveGames.Play(pm);
        return pm.gameData;
    }

    [Fact]
    public void Every_save_file_starts_with_the_seventeen_byte_header()
    {
        using var rt = new TestRuntime();
        var bytes = File.ReadAllBytes(SaveGames.StartManager(rt).Storage.FilePath);
        // The header is a zero byte and four little-endian int32 values: root id 1, header id -1,
        // version 1 and 0. That is 1 + 4 × 4 = 17 bytes. The eighteenth, 0C, opens the library
        // record that follows.
        Assert.Equal("0001000000FFFFFFFF01000000000000000C", SaveGames.Hex(bytes.AsSpan(0, 18)));
    }

    [Fact]
    public void Our_files_and_the_standard_formatters_read_back_to_the_same_game_both_ways()
    {
        using var rt = new TestRuntime();
        var game = PlayedGame(rt);
        // JSON text compares two separate object graphs by value. It does not show list capacity
        // or shared strings, which need the checks of their own below.
        var expected = SaveCommands.ToJson(game);
        var ours = SaveFileWriter.EncodeToArray(game);

        var decoded = SaveFileReader.Decode(ours);
        Assert.Equal(expected, SaveCommands.ToJson(decoded));
        // The equipped skin is the entry's own string again, and the lists keep capacity and counter,
        // so saving an unchanged game writes the same bytes.
        Assert.Same(decoded.shop.ballSkins[3].path, decoded.ballSkin);
        Assert.Equal(SaveGames.Hex(ours), SaveGames.Hex(SaveFileWriter.EncodeToArray(decoded)));

        // Now across the two implementations: the formatter reads our bytes, then our reader takes
        // the formatter's.
        Assert.Equal(expected, SaveCommands.ToJson(SaveGames.OracleRead(ours)));
        Assert.Equal(expected, SaveCommands.ToJson(SaveFileReader.Decode(SaveGames.Oracle(game))));
    }

    public static TheoryData<string> Variants => new() { "library", "strings in full", "nulls one by one", "null runs of 256",
        "null runs as int32", "full metadata", "inline records", "inline records, strings in full", "tail after the end",
        "a library id far past the file's length" };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Other_writers_encodings_of_the_same_game_decode_to_it(string variant)
    {
        using var rt = new TestRuntime();
        var game = PlayedGame(rt);
        // Spare capacity beyond 255 makes every null-run form appear.
        game.levels.Capacity = 700;
        // "library" has no case below, so it runs the writer with its defaults. A new variant
        // needs both a name in Variants and a case here, or it silently repeats that one.
        var w = new VariantWriter();
        switch (variant)
        {
            case "strings in full": w.StringsInFull = true; break;
            case "nulls one by one": w.Nulls = NullRuns.OneByOne; break;
            case "null runs of 256": w.Nulls = NullRuns.Multiple256; break;
            case "null runs as int32": w.Nulls = NullRuns.Multiple; break;
            case "full metadata": w.FullMetadataEveryTime = true; break;
            case "inline records": w.Inline = true; break;
            case "inline records, strings in full": w.Inline = true; w.StringsInFull = true; break;
            // A second whole message follows the first; the reader has to stop at the first end
            // record and accept the file.
            case "tail after the end": w.Tail = SaveFileWriter.EncodeToArray(game); break;
            // An id is a label, not an offset or a count, so its size must not matter.
            case "a library id far past the file's length": w.LibraryId = 70_000_000; break;
        }
        var decoded = SaveFileReader.Decode(w.Encode(game));
        Assert.Equal(SaveCommands.ToJson(game), SaveCommands.ToJson(decoded));
        // The 100 levels leave 600 empty slots, and these must come back as capacity although the
        // JSON cannot show them.
        Assert.Equal(700, decoded.levels.Capacity);
    }

    // The standard formatter always writes member types; records without them are refused whole
    // rather than read by a second reader of our own.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Classes_written_without_member_types_are_refused_with_the_reason(bool inline)
    {
        using var rt = new TestRuntime();
        var bytes = new VariantWriter { Untyped = true, Inline = inline, StringsInFull = inline }.Encode(PlayedGame(rt));
        var e = Assert.Throws<SaveFormatException>(() => SaveFileReader.Decode(bytes));
        Assert.Contains("a record the saved game never has", e.Message);
    }

    [Fact]
    public void Lists_of_any_capacity_round_trip_with_their_capacity()
    {
        using var rt = new TestRuntime();
        var game = PlayedGame(rt);
        // With 100 levels these leave 0, 1, 2, 255, 256 and 4900 nulls at the end of the array.
        // One null has a record of its own, up to 255 fit a run with a one-byte count, and from
        // 256 on the count takes an int32, so both sides of each limit are tried.
        foreach (int capacity in new[] { 100, 101, 102, 355, 356, 5000 })
        {
            game.levels.Capacity = capacity;
            var bytes = SaveFileWriter.EncodeToArray(game);
            Assert.Equal(SaveGames.Hex(SaveGames.Oracle(game)), SaveGames.Hex(bytes));
            Assert.Equal(capacity, SaveFileReader.Decode(bytes).levels.Capacity);
        }
    }

    [Fact]
    public void A_game_with_empty_and_missing_parts_round_trips_like_the_formatter()
    {
        // Null strings and objects, empty lists (which share one empty array), a string used three times.
        var shared = "ball_x";
        var game = new GameData
        {
            levels = new List<LevelData>(),
            shop = new ShopData { ballSkins = new List<BallSkinData> { new() { path = shared } }, trails = new List<TrailData>() },
            ballSkin = shared,
            language = shared,
        };
        var bytes = SaveFileWriter.EncodeToArray(game);
        // Equal bytes mean that object ids, back references and the order of records also match
        // the formatter's, which equal JSON would not prove.
        Assert.Equal(SaveGames.Hex(SaveGames.Oracle(game)), SaveGames.Hex(bytes));
        Assert.Equal(SaveCommands.ToJson(game), SaveCommands.ToJson(SaveFileReader.Decode(bytes)));
        Assert.Equal(SaveGames.Hex(SaveGames.Oracle(new GameData())), SaveGames.Hex(SaveFileWriter.EncodeToArray(new GameData())));
    }

    /// <summary>
    /// Each replacement is as long as the name it replaces, as Replace demands. For a class the
    /// message must hold the strange name found, for a member the name that was expected.
    /// </summary>
    [Theory]
    [InlineData("ProgressionManager+LevelData", "ProgressionManager+LevelDatX", "LevelDatX")]
    [InlineData("ProgressionManager+GameData", "ProgressionManager+GameDatX", "GameDatX")]
    [InlineData("System.Collections.Generic.List`1", "System.Collections.Generic.Lisp`1", "Lisp")]
    [InlineData("bestTime", "bestTimX", "bestTime")]
    [InlineData("maxWorldUnlocked", "maxWorldUnlockeX", "maxWorldUnlocked")]
    public void A_file_naming_other_classes_or_members_is_refused(string name, string replacement, string reason)
    {
        using var rt = new TestRuntime();
        var bytes = Replace(SaveFileWriter.EncodeToArray(PlayedGame(rt)), name, replacement);
        var e = Assert.Throws<SaveFormatException>(() => SaveFileReader.Decode(bytes));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void A_message_rooted_in_another_class_is_refused()
    {
        using var rt = new TestRuntime();
        var shop = PlayedGame(rt).shop;
#pragma warning disable SYSLIB0011
        // The formatter writes a well-formed message whose root is the shop, so only the root's
        // class is wrong.
        var ms = new MemoryStream();
        new System.Runtime.Serialization.Formatters.Binary.BinaryFormatter().Serialize(ms, shop);
#pragma warning restore SYSLIB0011
        var e = Assert.Throws<SaveFormatException>(() => SaveFileReader.Decode(ms.ToArray()));
        Assert.Contains("not the saved game", e.Message);
    }

    [Theory]
    [InlineData("array length")]
    [InlineData("list size")]
    public void Hostile_sizes_are_refused_without_allocating_for_them(string what)
    {
        using var rt = new TestRuntime();
        var game = PlayedGame(rt);
        var bytes = new VariantWriter { Nulls = NullRuns.Multiple }.Encode(game);
        // The level array's element type (class kind, name, library id) comes right after its length.
        int elementType = IndexOf(bytes, [0x04, 28, .. Encoding.UTF8.GetBytes("ProgressionManager+LevelData"), 0xE8, 0x03, 0, 0]);
        Assert.True(elementType > 0);
        if (what == "array length")
        {
            // The length is the int32 just before the element type. The null run is raised with
            // it, from 28 to int.MaxValue - 100, so that 100 levels plus the run still add up to
            // the claimed length and the two fields do not contradict each other.
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(elementType - 4), int.MaxValue);
            int run = IndexOf(bytes, [0x0E, 28, 0, 0, 0]);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(run + 1), int.MaxValue - 100);
        }
        else
        {
            // _size is written right after the _items reference of the level list.
            int size = IndexOf(bytes, [100, 0, 0, 0, 100, 0, 0, 0]);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(size), 1_000_000_000);
        }
        // Counts this thread's allocations only, so tests running beside this one do not disturb
        // it. An array of a billion references would take about 8 GB, far above the 10 MB allowed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<SaveFormatException>(() => SaveFileReader.Decode(bytes));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 10_000_000);
    }

    // Our writer numbers the root 1, the library 2, the level list 3, the language 4 and the shop 5.
    [Theory]
    [InlineData(new byte[] { 0x09, 3, 0, 0, 0 }, new byte[] { 0x09, 0x0F, 0x27, 0, 0 }, "Invalid member reference")]
    [InlineData(new byte[] { 0x09, 5, 0, 0, 0 }, new byte[] { 0x09, 3, 0, 0, 0 }, "'shop' of an object of class 'ProgressionManager+GameData' refers to an object of class 'System.Collections.Generic.List`1")]
    [InlineData(new byte[] { 0x06, 4, 0, 0, 0 }, new byte[] { 0x06, 1, 0, 0, 0 }, "Duplicate Seriali")]
    [InlineData(new byte[] { 0x09, 5, 0, 0, 0 }, new byte[] { 0x09, 4, 0, 0, 0 }, "'shop' of an object of class 'ProgressionManager+GameData' refers to a string")]
    public void References_to_missing_objects_or_objects_of_the_wrong_kind_are_refused(byte[] from, byte[] to, string reason)
    {
        using var rt = new TestRuntime();
        var bytes = SaveFileWriter.EncodeToArray(PlayedGame(rt));
        // Byte 0x09 opens a reference and 0x06 a string, each followed by an int32 id. The cases
        // point the level list's reference at 9999 (0x270F), which no object has, the shop at the
        // level list, and the shop at the language string; the remaining one gives that string the
        // root's id 1. Both patterns are five bytes long, so nothing after them moves.
        int at = IndexOf(bytes, from);
        Assert.True(at > 0);
        to.CopyTo(bytes, at);
        var e = Assert.Throws<SaveFormatException>(() => SaveFileReader.Decode(bytes));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Objects_nested_inside_each_other_without_end_are_refused_without_recursing()
    {
        // A shop whose first member holds a shop, and so on a hundred thousand times: each
        // inner one reuses the first one's class, so it costs nine bytes.
        var w = new NrbfOutput();
        w.Byte(0); w.Int32(1); w.Int32(-1); w.Int32(1); w.Int32(0);
        w.Byte(12); w.Int32(2); w.String("Anything");
        // Record 5 defines the class in full: id 1, its name, two members with their names and
        // types, then library 2. The records in the loop refer back to this id.
        w.Byte(5); w.Int32(1); w.String("ProgressionManager+ShopData");
        w.Int32(2); w.String("ballSkins"); w.String("trails");
        w.Byte(2); w.Byte(2); // typed only as objects
        w.Int32(2);
        for (int id = 3; id < 100_000; id++)
        {
            // One byte and two int32 values, a new id and the class's id 1, make the nine bytes.
            // No member value is ever completed, so each record lands in the first member of the
            // one before, 99,997 deep.
            w.Byte(1); w.Int32(id); w.Int32(1);
        }
        // The message shows that the reader got through all the levels to the missing end. A
        // reader recursing once per level could overflow the stack, which .NET cannot catch and
        // which would end the whole test run.
        var e = Assert.Throws<SaveFormatException>(() => SaveFileReader.Decode(w.Written));
        Assert.Contains("ends before the message does", e.Message);
    }

    public static TheoryData<string, string> BadIds => new()
    {
        { "a class reused before any is named", "Invalid member reference" },
        { "a string with id 0", "Invalid value" },
        { "a class in a library never named", "Invalid member reference" },
    };

    [Theory]
    [MemberData(nameof(BadIds))]
    public void Records_naming_ids_the_file_does_not_hold_are_refused(string what, string reason)
    {
        var w = new NrbfOutput();
        // Each case starts from the same valid header and a library with id 2, so the record added
        // below holds the only bad id.
        w.Byte(0); w.Int32(1); w.Int32(-1); w.Int32(1); w.Int32(0);
        w.Byte(12); w.Int32(2); w.String("Anything");
        switch (what)
        {
            case "a class reused before any is named":
                // The root claims the class of object 99, which no earlier record defines.
                w.Byte(1); w.Int32(1); w.Int32(99);
                break;
            case "a string with id 0":
                w.Byte(6); w.Int32(0); w.String("ball_x");
                break;
            default:
                w.Byte(5); w.Int32(1); w.String("ProgressionManager+ShopData");
                w.Int32(2); w.String("ballSkins"); w.String("trails");
                w.Byte(2); w.Byte(2);
                // The class names library 7, while the file holds only library 2.
                w.Int32(7);
                break;
        }
        // The end record closes the message in each case, so the refusal cannot be put down to a
        // file cut short.
        w.Byte(11);
        var e = Assert.Throws<SaveFormatException>(() => SaveFileReader.Decode(w.Written));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// Swaps every occurrence in a copy and leaves the input alone. Lengths must be equal because
    /// names carry a length prefix and later records must not move. The search restarts from the
    /// beginning each time, so it ends only if the new name does not contain the old one.
    /// </summary>
    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        var f = Encoding.UTF8.GetBytes(from);
        var t = Encoding.UTF8.GetBytes(to);
        Assert.Equal(f.Length, t.Length);
        var copy = bytes.ToArray();
        for (int i = IndexOf(copy, f); i >= 0; i = IndexOf(copy, f))
            t.CopyTo(copy, i);
        return copy;
    }

    /// <summary>
    /// Gives the first match, or -1 when there is none; a pattern that also occurs earlier in the
    /// file would patch the wrong place.
    /// </summary>
    private static int IndexOf(byte[] bytes, byte[] pattern) => bytes.AsSpan().IndexOf(pattern);
}
