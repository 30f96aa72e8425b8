using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>A trail in the shop, showing its preview picture and the trail itself as a moving streak.</summary>
public sealed class TrailButton : ShopItemButton
{
    public Image? trailImage;
    public TrailStreak? streak;

    protected override string PicturePath(string key) => ProgressionManager.trailFolder + key + ProgressionManager.trailImageSuffix;

    protected override void ShowPicture(Sprite sprite)
    {
        if (trailImage != null) trailImage.sprite = sprite;
        streak?.showTrail(path);
    }

    protected override string NotInitializedLine => "Trail button not initialized: ";
}
