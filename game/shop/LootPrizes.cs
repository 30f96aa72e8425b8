namespace Tumbleroll;

/// <summary>
/// What the chest being opened holds. It depends only on how many chests have been opened so
/// far, never on which one is pressed: each pack of tries opens a richer tier, and the chest
/// that completes the row holds a locked ball or trail (or 25 coins once nothing is locked).
/// </summary>
public static class LootPrizes
{
    /// <summary>The prize as coins (5 or more), or <see cref="Item"/> for a locked item.</summary>
    public const int Item = -1;

    /// <summary>The prize of the <paramref name="opened"/>-th chest (counting it) with tiers <paramref name="perPack"/> wide and a draw <paramref name="r"/> of 0, 1 or 2.</summary>
    public static int For(int opened, int perPack, int r, bool anyLocked)
    {
        if (opened <= perPack) return 5 + 5 * r;
        if (opened <= 2 * perPack) return 10 + 5 * r;
        if (opened < 3 * perPack) return 15 + 5 * r;
        return anyLocked ? Item : 25;
    }
}
