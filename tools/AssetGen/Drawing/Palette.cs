/*
 * Holds the shared colours as static fields, built once from hex strings when the class is
 * initialised. Sticker takes its outline colour from here, so a change to Ink reaches every
 * outlined shape it draws.
 */
namespace Tumbleroll.AssetGen.Drawing;

/// <summary>The one palette every sprite draws from: bright candy colours around a deep ink.</summary>
public static class Palette
{
    public static readonly Col Ink = Col.Hex("2B2450");
    public static readonly Col Cream = Col.Hex("FFF6E6");
    public static readonly Col Sky = Col.Hex("5CC8F5");
    public static readonly Col Blue = Col.Hex("3D7BE0");
    public static readonly Col Navy = Col.Hex("27306E");
    public static readonly Col Mint = Col.Hex("4FD8A8");
    public static readonly Col Green = Col.Hex("78D24E");
    public static readonly Col Yellow = Col.Hex("FFD23F");
    public static readonly Col Orange = Col.Hex("FF9A2E");
    public static readonly Col Red = Col.Hex("FF4F5E");
    public static readonly Col Pink = Col.Hex("FF7EB9");
    public static readonly Col Purple = Col.Hex("8E63F0");
    public static readonly Col Lilac = Col.Hex("C8A8FF");
    public static readonly Col Teal = Col.Hex("2FB5C0");
    public static readonly Col Grey = Col.Hex("A9A6C4");
    public static readonly Col Gold = Col.Hex("FFC21A");

    /// <summary>Track walls and floor.</summary>
    public static readonly Col Wall = Col.Hex("6A58E0");
    public static readonly Col WallTop = Col.Hex("8C7CFF");
    public static readonly Col Floor = Col.Hex("FFF1DA");
    public static readonly Col FloorAlt = Col.Hex("FBE6C6");

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below the colours it copies.
    /// Callers share the one array, so treat its elements as read-only; reordering them changes
    /// what a given index yields.
    /// </summary>
    public static readonly Col[] Bright = [Red, Orange, Yellow, Green, Mint, Sky, Blue, Purple, Pink];
}
