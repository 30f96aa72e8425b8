/*
 * Checks the ad counter and how SharedData's static values follow the current TestRuntime, which
 * becomes current when created.
 */
namespace Tumbleroll.Tests.Game.Progression;

public sealed class SharedDataTests
{
    [Fact]
    public void Lost_rides_show_an_interstitial_after_the_first_then_every_second()
    {
        using var game = new TestRuntime(); // a new run starts from the launch values
        // The filter calls the counter once per lost ride and keeps the ride's number when it
        // returns true.
        var shown = Enumerable.Range(1, 7).Where(_ => SharedData.countLostRideForAd()).ToArray();
        Assert.Equal([1, 3, 5, 7], shown);
    }

    [Fact]
    public void Each_runtime_keeps_its_own_values_and_a_new_one_starts_from_the_launch_values()
    {
        using var first = new TestRuntime();
        SharedData.selectedLevel = 9;
        SharedData.displayAdIn = 0;
        using var second = new TestRuntime();
        Assert.Equal((1, 0, 20, 2, 1, "en"),
            (SharedData.selectedWorld, SharedData.selectedLevel, SharedData.maxLevel, SharedData.looseTimeToDisplayAd, SharedData.displayAdIn, SharedData.defaultLanguage));
        // Switching back brings the first runtime's 9 and 0 back, untouched by the second.
        first.Runtime.MakeCurrent();
        Assert.Equal((9, 0), (SharedData.selectedLevel, SharedData.displayAdIn));
    }
}
