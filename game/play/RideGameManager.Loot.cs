using System.Globalization;
using Tumbleroll.Engine;

namespace Tumbleroll;

public partial class RideGameManager
{
    public LootManager? lootManager;
    public Label? triesLeftText;
    public GameObject? moreLootsButton;
    public GameObject? lootGiveUpButton;
    public GameObject? lootContinueButton;

    /// <summary>The won panel's gift: once per ride, the chests open after a watched video.</summary>
    public void clickOnBonusButton()
    {
        PlaySound(SoundManager.Sound.Click);
        Show(lootButton, false);
        lootManager?.initLoots(updateLootUI);
        (adManager ?? AdManager.instance)?.PlayRewardedAd(() =>
        {
            disableAllUI();
            // The won panel sits above the loot panel and would take its clicks; the race is over.
            Show(wonUI, false);
            Show(timerUI, false);
            Show(lootContainer, true);
            updateLootUI();
        },
        // A video closed before its end leaves the gift on offer.
        notPaid: () => Show(lootButton, true));
    }

    public void clickOnUnlockMoreLootsButton()
    {
        PlaySound(SoundManager.Sound.Click);
        (adManager ?? AdManager.instance)?.PlayRewardedAd(() => lootManager?.unlockMoreItem());
    }

    public void updateLootUI()
    {
        if (lootManager == null) return;
        bool open = lootManager.canUnlockMoreItem();
        Show(lootContinueButton, !open);
        Show(lootGiveUpButton, open);
        if (lootManager.triesLeft <= 0)
        {
            // More tries cost a video: without one to show there is no such offer.
            Show(moreLootsButton, open && ((adManager ?? AdManager.instance)?.VideoAvailable ?? false));
            Show(triesLeftText?.GameObject, false);
            return;
        }
        Show(moreLootsButton, false);
        if (triesLeftText == null) return;
        triesLeftText.GameObject.SetActive(true);
        triesLeftText.text = Text("tries left") + ": " + lootManager.triesLeft.ToString(CultureInfo.InvariantCulture);
    }
}
