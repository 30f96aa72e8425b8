using System.Text;

namespace Tumbleroll;

/// <summary>What an object of a save file is: one of the saved game's classes, a string, a list or its array.</summary>
internal enum SaveKind : byte
{
    None, Library, String, GameData, ShopData, Level, Skin, Trail, LevelList, SkinList, TrailList, LevelArray, SkinArray, TrailArray,
}

/// <summary>How a member's value is stored.</summary>
internal enum SaveFieldType : byte { Int32, Single, Boolean, String, Object }

/// <param name="Target">For references, the kind the referenced object must be.</param>
/// <param name="Slot">For references, where the owner keeps it until the whole message is read.</param>
internal sealed record SaveField(string Name, SaveFieldType Type, SaveKind Target = SaveKind.None, int Slot = -1)
{
    public byte[] Utf8 { get; } = Encoding.UTF8.GetBytes(Name);
}

/// <summary>
/// The saved game's classes as the file names them, with their members. Names are matched on
/// the raw bytes, so reading a file makes no strings for its metadata.
/// </summary>
internal static class SaveClasses
{
    private static readonly SaveField[] GameData =
    [
        new("maxWorldUnlocked", SaveFieldType.Int32), new("maxLevelUnlocked", SaveFieldType.Int32),
        new("totalCoins", SaveFieldType.Int32), new("totalStars", SaveFieldType.Int32), new("starsLeft", SaveFieldType.Int32),
        new("levels", SaveFieldType.Object, SaveKind.LevelList, 0), new("language", SaveFieldType.String, SaveKind.String, 1),
        new("musicVolume", SaveFieldType.Single), new("soundVolume", SaveFieldType.Single),
        new("shop", SaveFieldType.Object, SaveKind.ShopData, 2), new("ballSkin", SaveFieldType.String, SaveKind.String, 3),
        new("trail", SaveFieldType.String, SaveKind.String, 4),
    ];

    private static readonly SaveField[] ShopData =
    [
        new("ballSkins", SaveFieldType.Object, SaveKind.SkinList, 0), new("trails", SaveFieldType.Object, SaveKind.TrailList, 1),
    ];

    private static readonly SaveField[] Level =
    [
        new("stars", SaveFieldType.Int32), new("isCompleted", SaveFieldType.Boolean), new("bestTime", SaveFieldType.Single),
    ];

    private static readonly SaveField[] Item = [new("path", SaveFieldType.String, SaveKind.String, 0), new("isUnlocked", SaveFieldType.Boolean)];

    private static readonly SaveField[][] Lists =
    [
        ListFields(SaveKind.LevelArray), ListFields(SaveKind.SkinArray), ListFields(SaveKind.TrailArray),
    ];

    private static SaveField[] ListFields(SaveKind array) =>
        [new("_items", SaveFieldType.Object, array, 0), new("_size", SaveFieldType.Int32), new("_version", SaveFieldType.Int32)];

    private static readonly byte[] GameDataName = Encoding.UTF8.GetBytes(SaveFileWriter.GameDataClass);
    private static readonly byte[] ShopDataName = Encoding.UTF8.GetBytes(SaveFileWriter.ShopDataClass);
    private static readonly byte[] LevelName = Encoding.UTF8.GetBytes(SaveFileWriter.LevelDataClass);
    private static readonly byte[] SkinName = Encoding.UTF8.GetBytes(SaveFileWriter.BallSkinDataClass);
    private static readonly byte[] TrailName = Encoding.UTF8.GetBytes(SaveFileWriter.TrailDataClass);
    private static readonly byte[] ListPrefix = Encoding.UTF8.GetBytes(SaveFileWriter.ListClass + "[");

    /// <summary>The members of an object of kind <paramref name="k"/>, in the order our own writer puts them.</summary>
    public static SaveField[] FieldsOf(SaveKind k) => k switch
    {
        SaveKind.GameData => GameData,
        SaveKind.ShopData => ShopData,
        SaveKind.Level => Level,
        SaveKind.Skin or SaveKind.Trail => Item,
        >= SaveKind.LevelList and <= SaveKind.TrailList => Lists[k - SaveKind.LevelList],
        _ => [],
    };

    /// <summary>How many references an object of kind <paramref name="k"/> keeps until the message is read.</summary>
    public static int SlotsOf(SaveKind k) => k switch
    {
        SaveKind.GameData => 5,
        SaveKind.ShopData => 2,
        SaveKind.Skin or SaveKind.Trail => 1,
        >= SaveKind.LevelList and <= SaveKind.TrailList => 1,
        _ => 0,
    };

    /// <summary>The kind a class record's name stands for, or None when it is no class of the saved game.</summary>
    public static SaveKind ClassKind(ReadOnlySpan<byte> name)
    {
        var element = ElementKind(name);
        if (element != SaveKind.None) return element;
        if (name.SequenceEqual(GameDataName)) return SaveKind.GameData;
        if (name.SequenceEqual(ShopDataName)) return SaveKind.ShopData;
        if (!name.StartsWith(ListPrefix)) return SaveKind.None;
        // The element type is either assembly-qualified, "[[Name, Library]]", or bare, "[Name]".
        var rest = name[ListPrefix.Length..];
        if (rest.Length < 2 || rest[^1] != (byte)']') return SaveKind.None;
        rest = rest[..^1];
        if (rest[0] == (byte)'[')
        {
            if (rest[^1] != (byte)']') return SaveKind.None;
            rest = rest[1..^1];
            int comma = rest.IndexOf((byte)',');
            if (comma < 0 || rest[(comma + 1)..].IndexOfAny((byte)'[', (byte)']') >= 0) return SaveKind.None;
            rest = rest[..comma];
        }
        return ElementKind(rest.Trim((byte)' ')) switch
        {
            SaveKind.Level => SaveKind.LevelList,
            SaveKind.Skin => SaveKind.SkinList,
            SaveKind.Trail => SaveKind.TrailList,
            _ => SaveKind.None,
        };
    }

    /// <summary>The kind of a list's elements' class, or None.</summary>
    public static SaveKind ElementKind(ReadOnlySpan<byte> name)
    {
        if (name.SequenceEqual(LevelName)) return SaveKind.Level;
        if (name.SequenceEqual(SkinName)) return SaveKind.Skin;
        if (name.SequenceEqual(TrailName)) return SaveKind.Trail;
        return SaveKind.None;
    }

    public static string Describe(SaveKind k) => k switch
    {
        SaveKind.None => "nothing",
        SaveKind.Library => "a library record",
        SaveKind.String => "a string",
        SaveKind.GameData => $"an object of class '{SaveFileWriter.GameDataClass}'",
        SaveKind.ShopData => $"an object of class '{SaveFileWriter.ShopDataClass}'",
        SaveKind.Level => $"a {SaveFileWriter.LevelDataClass}",
        SaveKind.Skin => $"a {SaveFileWriter.BallSkinDataClass}",
        SaveKind.Trail => $"a {SaveFileWriter.TrailDataClass}",
        >= SaveKind.LevelList and <= SaveKind.TrailList => $"a list of {Describe(k - (SaveKind.LevelList - SaveKind.Level))[2..]}",
        _ => $"an array of {Describe(k - (SaveKind.LevelArray - SaveKind.Level))[2..]}",
    };
}
