/*
 * Proves levels with LevelProof, first directly and then through the level editor's Prove button,
 * and checks the state, the ride time and the star times proposed from it. The proof runs beside
 * the test, so each wait is a poll with a limit of three minutes. The editor test also steps the
 * game while it waits, because the editor has to stay usable during the proof. It ends by clearing
 * the static state it leaves behind.
 */
using System.Diagnostics;
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Editor;

/// <summary>The autopilot proving a level in a process of its own, the game's own program.</summary>
public sealed class LevelProofTests
{
    /// <summary>
    /// One row of four cells, two characters to a cell: start, track, track, end.
    /// </summary>
    private const string Good = """{ "map": ["S = = E "], "time3Star": 10, "time2Star": 20, "time1Star": 30 }""";

    [Fact]
    public void The_autopilot_proves_a_simple_level_in_its_own_process_and_proposes_times_in_order()
    {
        using var proof = LevelProof.Start(Good, TestRuntime.ShippedData);
        // If the limit runs out the state is still Running, so the assertion after the loop fails
        // and names it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (proof.State == LevelProof.Status.Running && clock.Elapsed < TimeSpan.FromMinutes(3)) Thread.Sleep(100);
        Assert.True(proof.State == LevelProof.Status.Won, $"{proof.State}: {proof.Reason}");
        var times = proof.Proposed!;
        // The three-star time may equal the autopilot's own, but the two easier ones must each be
        // strictly longer.
        Assert.True(proof.Time > 0f && proof.Time <= times[0] && times[0] < times[1] && times[1] < times[2], string.Join(", ", times));
        Assert.Equal(StarProposal.FromAutopilot(proof.Time), times);

        // The file's own level is the one played: a track seven times as long takes longer.
        using var longer = LevelProof.Start("""{ "map": ["S = = = = = = = = = = = = = = = = = = = = E "], "time3Star": 10, "time2Star": 20, "time1Star": 30 }""", TestRuntime.ShippedData);
        clock.Restart();
        while (longer.State == LevelProof.Status.Running && clock.Elapsed < TimeSpan.FromMinutes(3)) Thread.Sleep(100);
        Assert.True(longer.State == LevelProof.Status.Won, $"{longer.State}: {longer.Reason}");
        // Twice the time is a loose bound for seven times the track, as riding time need not grow
        // in step with length.
        Assert.True(longer.Time > proof.Time * 2, $"{longer.Time} against {proof.Time}");

        // The '.' leaves a hole before the end, and the proof must finish as Unproven with a
        // reason.
        using var cut = LevelProof.Start("""{ "map": ["S = . E "], "time3Star": 1, "time2Star": 2, "time1Star": 3 }""", TestRuntime.ShippedData);
        clock.Restart();
        while (cut.State == LevelProof.Status.Running && clock.Elapsed < TimeSpan.FromMinutes(3)) Thread.Sleep(100);
        Assert.Equal(LevelProof.Status.Unproven, cut.State);
        Assert.Contains("refuses", cut.Reason);
    }

    [Fact]
    public void Prove_in_the_editor_leaves_it_usable_shows_progress_and_its_times_can_be_taken_and_cancel_stops_it()
    {
        using var game = new RideScene();
        try
        {
            game.Host.LoadScene(LevelEditor.editorScene);
            game.Host.Step(2);
            var editor = game.Runtime.FindObjectOfType<LevelEditor>()!;
            // Paints the same four cells as Good, one tool and one position at a time.
            foreach (var (tool, c) in new[] { (EditorLevel.Tool.Start, 0), (EditorLevel.Tool.Track, 1), (EditorLevel.Tool.Track, 2), (EditorLevel.Tool.End, 3) })
            {
                editor.Choose(tool);
                editor.PaintAt(c, 0);
            }
            Assert.True(game.Host.Press("Prove"));
            Assert.NotNull(editor.Current.Proof);
            game.Host.Step();
            Assert.True(game.Shown("Canvas/Panel/Progress"));
            // The grid still takes the tools while the autopilot rides.
            editor.Choose(EditorLevel.Tool.Track);
            editor.PaintAt(0, 3);
            Assert.Equal('=', editor.Level.Tile(0, 3));
            editor.Undo();
            var clock = Stopwatch.StartNew();
            // The editor dropping its proof is the sign that it ended; the short sleep gives the
            // proof real time between frames.
            while (editor.Current.Proof != null && clock.Elapsed < TimeSpan.FromMinutes(3))
            {
                game.Host.Step();
                Thread.Sleep(5);
            }
            var proposed = editor.Current.Proposed!;
            Assert.True(proposed[0] < proposed[1] && proposed[1] < proposed[2]);
            Assert.Contains("The autopilot won in", editor.statusText!.text);
            Assert.True(game.Host.Press("TakeTimes"));
            // The proposal runs from the three-star time to the one-star time, so the order here
            // matters.
            Assert.Equal(proposed, new[] { editor.Level.Time3Star, editor.Level.Time2Star, editor.Level.Time1Star });
            Assert.False(editor.Current.Unproven);

            Assert.True(game.Host.Press("Prove"));
            // Held before Cancel is pressed, so its state can be read even if the editor lets go
            // of it.
            var proof = editor.Current.Proof!;
            Assert.True(game.Host.Press("Cancel"));
            Assert.Equal(LevelProof.Status.Cancelled, proof.State);
            Assert.Equal("Proof cancelled", editor.statusText.text);
            game.Host.Step(2);
            Assert.False(game.Shown("Canvas/Panel/Progress"));
        }
        finally
        {
            // The session is static and outlives the scene: a test failing midway would otherwise
            // leave its proof running.
            LevelEditor.session?.Proof?.Dispose();
            SharedData.Reset();
        }
    }
}
