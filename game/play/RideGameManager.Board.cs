namespace Tumbleroll;

public partial class RideGameManager
{
    /// <summary>The won panel's rank, top three and "Copy ride".</summary>
    public WonBoard? wonBoard;

    /// <summary>This ride's replay when it became the level's best, else null.</summary>
    public Replay? newBest { get; private set; }

    private bool _bestSent;

    /// <summary>The recorder kept this ride as the level's best: it goes to the boards unless assisted.</summary>
    internal void keptBest(Replay replay)
    {
        newBest = replay;
        if (assisted || replayDriven || HttpManager.instance is not { } accounts) return;
        accounts.submitBest(replay);
        _bestSent = true;
    }

    private void showWonBoard()
    {
        // The new best went to the outbox off the game thread; the panel tells where it stands.
        if (_bestSent) HttpManager.instance?.times?.WaitHandedOver();
        wonBoard?.show(SharedData.selectedWorld, SharedData.selectedLevel, recorder?.replay, _bestSent);
    }
}
