namespace Tumbleroll.Tests.Game.Editor;

/// <summary>The autopilot proving a level in a process of its own, the game's own program.</summary>
public sealed class LevelProofTests
{
    private const string Good = """{ "map": ["S = = E "], "time3Star": 10, "time2Star": 20, "time1Star": 30 }""";

    [Fact]
    public void The_autopilot_proves_a_simple_level_in_its_own_process_and_proposes_times_in_order()
    {
        using var proof = LevelProof.Start(Good, TestRuntime.ShippedData);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (proof.State == LevelProof.Status.Running && clock.Elapsed < TimeSpan.FromMinutes(3)) Thread.Sleep(100);
        Assert.True(proof.State == LevelProof.Status.Won, $"{proof.State}: {proof.Reason}");
        var times = proof.Proposed!;
        Assert.True(proof.Time > 0f && proof.Time <= times[0] && times[0] < times[1] && times[1] < times[2], string.Join(", ", times));
        Assert.Equal(StarProposal.FromAutopilot(proof.Time), times);

        using var cut = LevelProof.Start("""{ "map": ["S = . E "], "time3Star": 1, "time2Star": 2, "time1Star": 3 }""", TestRuntime.ShippedData);
        clock.Restart();
        while (cut.State == LevelProof.Status.Running && clock.Elapsed < TimeSpan.FromMinutes(3)) Thread.Sleep(100);
        Assert.Equal(LevelProof.Status.Unproven, cut.State);
        Assert.Contains("refuses", cut.Reason);
    }
}
