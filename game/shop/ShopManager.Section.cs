namespace Tumbleroll;

public partial class ShopManager
{
    /// <summary>The shop's sections; their names are also the item types of analytics events.</summary>
    public enum Section { BALL_SKINS, TRAILS, COINS }
}
