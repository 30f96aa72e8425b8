/*
 * Packs ready-made PNG images into icon containers without decoding them. Ico writes a table of
 * sizes and offsets followed by the images, in little-endian order; Icns writes a chain of typed,
 * length-prefixed blocks in big-endian order, with the types taken from IcnsTypes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tumbleroll.AssetGen.Drawing;

/// <summary>The icon containers of Windows (.ico) and macOS (.icns), both holding PNG images.</summary>
public static class IconFiles
{
    /// <summary>An .ico with one PNG entry per size (256 is written as 0, as the format wants).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var ms = new MemoryStream();
        var head = new byte[6 + 16 * images.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)images.Count);
        // Offsets count from the start of the file, so the first image follows the whole table:
        // with 3 images, at 6 + 16 * 3 = 54. The images must later be written in table order for
        // these offsets to hold.
        int offset = head.Length;
        for (int i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            if (size > 256) throw new ArgumentException($"An .ico entry is at most 256 pixels, not {size}.");
            var e = head.AsSpan(6 + 16 * i);
            e[0] = (byte)(size % 256);
            e[1] = (byte)(size % 256);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32);
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(e[12..], offset);
            offset += png.Length;
        }
        ms.Write(head);
        foreach (var (_, png) in images) ms.Write(png);
        return ms.ToArray();
    }

    /// <summary>An .icns with the PNG entry types of each size (the 2x ones share the bigger picture).</summary>
    public static byte[] Icns(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        var entries = new List<(string Type, byte[] Png)>();
        foreach (var (size, png) in images)
            foreach (var type in IcnsTypes(size))
                entries.Add((type, png));
        using var ms = new MemoryStream();
        var word = new byte[4];
        ms.Write(Encoding.ASCII.GetBytes("icns"));
        // Lengths include their own 8-byte header. A 100-byte PNG of size 32 is stored under two
        // types, so the total is 8 + 2 * 108 = 224.
        BinaryPrimitives.WriteInt32BigEndian(word, 8 + entries.Sum(e => 8 + e.Png.Length));
        ms.Write(word);
        foreach (var (type, png) in entries)
        {
            ms.Write(Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + png.Length);
            ms.Write(word);
            ms.Write(png);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// A size with two types is stored twice, the second type being the 2x version of the icon half
    /// as large: 32 pixels serve as 32 and as 16 at 2x. Sizes not listed are left out silently,
    /// whereas Ico throws above 256.
    /// </summary>
    private static string[] IcnsTypes(int size) => size switch
    {
        16 => ["icp4"],
        32 => ["icp5", "ic11"],
        64 => ["icp6", "ic12"],
        128 => ["ic07"],
        256 => ["ic08", "ic13"],
        512 => ["ic09", "ic14"],
        1024 => ["ic10"],
        _ => [],
    };
}
