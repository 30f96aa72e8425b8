using Tumbleroll.Engine;

namespace Tumbleroll;

public sealed partial class AdManager
{
    public void HandleOnAdLoaded() => Debug.Log("HandleAdLoaded event received");

    public void HandleOnAdFailedToLoad(string message) =>
        Debug.Log("HandleFailedToReceiveAd event received with message: " + message);

    public void HandleOnAdOpened() => Debug.Log("HandleAdOpened event received");

    public void HandleOnAdClosed() => Debug.Log("HandleAdClosed event received");

    public void HandleOnAdLeavingApplication() => Debug.Log("HandleAdLeavingApplication event received");

    private void HandleRewardedAdLoaded(IRewardedAd ad)
    {
        Debug.Log("HandleRewardedAdLoaded event received");
        if (ad == rewarded) ShowRewardedAd();
    }

    public void HandleRewardedAdFailedToLoad(string message) =>
        Debug.Log("HandleRewardedAdFailedToLoad event received with message: " + message);

    public void HandleRewardedAdOpening() => Debug.Log("HandleRewardedAdOpening event received");

    private void HandleRewardedAdFailedToShow(IRewardedAd ad, string message)
    {
        Debug.Log("HandleRewardedAdFailedToShow event received with message: " + message);
        if (ad == rewarded) ReplaceUnpaidVideo();
    }

    private void HandleUserEarnedReward(IRewardedAd ad)
    {
        Debug.Log("HandleUserEarnedReward called...");
        if (ad == rewarded) _rewardEarned = true;
        StartCoroutine(HandOverReward());
    }

    private void HandleRewardedAdClosed(IRewardedAd ad)
    {
        Debug.Log("HandleRewardedAdClosed event received");
        if (ad == rewarded && !_rewardEarned) ReplaceUnpaidVideo();
    }

    // A shown video is spent: without a new one every later video button would do nothing for
    // the rest of the run. The request it was shown for is dropped with it, or the new video
    // would open by itself the moment it loads.
    private void ReplaceUnpaidVideo()
    {
        var notPaid = _notPaid;
        _notPaid = null;
        adRewardCallback = null;
        notPaid?.Invoke();
        InitRewardedAd();
    }
}
