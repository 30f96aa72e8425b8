using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>A ball skin in the shop, showing the skin itself.</summary>
public sealed class BallSkinButton : ShopItemButton
{
    public Image? skin;

    protected override string PicturePath(string key) => ProgressionManager.ballSkinFolder + key;

    protected override void ShowPicture(Sprite sprite)
    {
        if (skin != null) skin.sprite = sprite;
    }

    protected override string NotInitializedLine => "Ball Skin button not initialized: ";
}
