/*
 * Controls one banner from loading, through showing and hiding, to removal.
 */
namespace Tumbleroll;

public interface IBannerAd
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}
