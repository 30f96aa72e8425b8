namespace Tumbleroll;

public partial class ShopManager
{
    /// <summary>The shop's sections; their names are also the item types of analytics events.</summary>
    public enum Section { NONE = 0, BALL_SKINS = 1, TRAILS = 2, WALLPAPERS = 3, COINS = 4 }
}
