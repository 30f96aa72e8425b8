using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// Sends the player's progress, clicks and purchases as named analytics events, each with the
/// four basic values first. One instance lives for the whole run.
/// </summary>
public sealed class AnalyticsManager : Component
{
    // What one run keeps, held by its runtime: runtimes side by side each have their own.
    private sealed class RunState
    {
        public AnalyticsManager? instance;
        public IAnalyticsService? service;
    }

    private static RunState ThisRun => GameRuntime.Running.Service<RunState>();

    public static AnalyticsManager? instance { get => ThisRun.instance; set => ThisRun.instance = value; }

    /// <summary>The service events go to; the event log in the player folder unless a test sets another.</summary>
    public static IAnalyticsService? service { get => ThisRun.service; set => ThisRun.service = value; }

    /// <summary>The address of the collector events are also sent to (--analytics-url); none keeps them in the log only.</summary>
    public static Uri? collectorAddress { get => GameLaunch.Current.collectorAddress; set => GameLaunch.Current.collectorAddress = value; }

    /// <summary>Ends this run's analytics: no manager, and the service closed (a collector stops sending; what it has not sent stays in the outbox).</summary>
    public static void ResetClassWideState()
    {
        instance = null;
        (service as IDisposable)?.Dispose();
        service = null;
    }

    protected override void Awake()
    {
        if (!ClaimInstance(ref ThisRun.instance)) return;
        if (service != null) return;
        var log = new EventLogAnalytics(Path.Combine(Runtime.Options.PlayerDataFolder, "analytics"));
        service = collectorAddress != null ? new AnalyticsCollector(log, collectorAddress) : log;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public List<KeyValuePair<string, object>> getEventBasicData() =>
    [
        new("uniqueIdentifier", Runtime.Device.UniqueIdentifier),
        new("platform", Runtime.Device.Platform),
        new("gameVersion", Runtime.Device.AppVersion),
        new("scene", Runtime.Scenes.ActiveScene.Name),
    ];

    public void sendEvent(string name, List<KeyValuePair<string, object>>? data)
    {
        var values = getEventBasicData();
        if (data != null) values.AddRange(data);
        service?.CustomEvent(name, values);
    }

    public void sendWonLevelEvent(float time, int stars) => sendEvent("won-level",
    [
        new("world", SharedData.selectedWorld),
        new("level", SharedData.selectedLevel),
        new("time", time),
        new("stars", stars),
    ]);

    public void sendLostLevelEvent(float time, string reason, string killerId) => sendEvent("lost-level",
    [
        new("world", SharedData.selectedWorld),
        new("level", SharedData.selectedLevel),
        new("time", time),
        new("lostReason", reason),
        new("killerId", killerId),
    ]);

    public void sendClickedEvent(string buttonName) => sendEvent(buttonName + "_click", null);

    public void sendEquipItemEvent(string itemType, string itemName) =>
        sendEvent("equip-item", [new("itemType", itemType), new("itemName", itemName)]);

    public void sendBuyItemSuccessEvent(string itemType, string itemName) =>
        sendEvent("buy-item-success", [new("itemType", itemType), new("itemName", itemName)]);

    public void sendBuyItemFailEvent(string itemType, string itemName, int userAmount, int itemPrice) =>
        sendEvent("buy-item-fail",
        [
            new("itemType", itemType),
            new("itemName", itemName),
            new("itemPrice", itemPrice),
            new("userAmount", userAmount),
        ]);

    public void sendBuyItemFailEventWithReason(string itemType, string itemName, string reason) =>
        sendEvent("buy-item-fail", [new("itemType", itemType), new("itemName", itemName), new("reason", reason)]);

    public void sendTryToBuyItemEvent(string itemType, string itemName) =>
        sendEvent("try-to-buy-item", [new("itemType", itemType), new("itemName", itemName)]);

    /// <summary>A desktop rating: one to five stars and the comment, empty when none was written.</summary>
    public void sendRatingEvent(int stars, string comment) => sendEvent("rated-game", [new("stars", stars), new("comment", comment)]);

    public void sendSurveyEvent(string selectedOption) => sendEvent("survey", [new("selectedOption", selectedOption)]);

    public void sendDisplayRewardedAd() => sendEvent("display-rewarded-ad", null);
    public void sendRewardedAdSuccess() => sendEvent("rewarded-ad-success", null);
    public void sendRewardedAdSkip() => sendEvent("rewarded-ad-skip", null);
    public void sendRewardedAdFail() => sendEvent("rewarded-ad-fail", null);
}
