/*
 * Drives the running game through its buttons to test how a ride's text line gets from the
 * clipboard into a race. Both tests let the autopilot win a ride and flush the store before they
 * read the best run back, then open the level map and press Paste. A good line must load the
 * ride's own level with its ghost, while a refused one must leave the scene in place and show its
 * reason. The static SharedData carries the chosen level and the ghost between scenes, so the
 * tests set it before a load and read it after a paste.
 */
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Game.Replays;

/// <summary>A ride copied from the won panel and pasted into the level map races as a ghost; a bad line is refused with its reason.</summary>
public sealed class PasteRideTests
{
    private static T Find<T>(TestRuntime game, string path) where T : Component =>
        game.Runtime.Scenes.ActiveScene.Find(path)!.GetComponent<T>()!;

    private static void Press(TestRuntime game, string path) => Find<Button>(game, path).Press();

    /// <summary>
    /// Selects level 1 before the load, so a pasted ride of another level has to change the
    /// selection itself. Frames are stepped after the load and again after the click, so callers
    /// can press the map's buttons straight away.
    /// </summary>
    private static void OpenMap(TestRuntime game)
    {
        SharedData.selectedLevel = 1;
        game.Runtime.Scenes.LoadNow(RideGameManager.gameScene);
        game.Host.Step(2);
        game.Runtime.FindObjectOfType<RideGameManager>()!.clickOnMapButton();
        game.Host.Step(2);
    }

    [Fact]
    public void A_copied_ride_pasted_into_the_map_races_its_ghost_on_its_level()
    {
        using var game = new TestRuntime().SeenTutorial();
        Assert.True(Autoplay.Ride(game.Runtime, () => game.Host.Step(), 2).Won);
        // Not logged in: the board says so quietly; the ride can still be copied.
        Assert.Equal("Log in under Account to rank your times.", game.Runtime.FindObjectOfType<WonBoard>()!.status);
        Press(game, "Canvas/WonUI/Board/Copy");
        Assert.StartsWith(ShareLine.Prefix, game.Runtime.Clipboard.GetText());
        ReplayStore.Flush();
        var best = ReplayStore.For(game.Runtime).best(1, 2)!;

        // Pasted on another level's map: the ride goes to its own level, with its ghost.
        OpenMap(game);
        Press(game, "Canvas/MapMenu/Paste");
        game.Host.Step(2);
        var ride = game.Runtime.FindObjectOfType<RideGameManager>()!;
        // OpenMap left this at 1, so the 2 comes from the pasted ride.
        Assert.Equal(2, SharedData.selectedLevel);
        Assert.False(ride.replayDriven);
        Assert.True(Autoplay.Press(game.Runtime, "Play"));
        game.Host.Step(3);
        // Equal bytes mean equality in everything the codec writes, frames and checkpoints
        // included, not just in the time.
        Assert.Equal(ReplayCodec.Encode(best), ReplayCodec.Encode(ride.ghostRace!.run!));
        // A retry races the same ghost again.
        ride.restartLevel();
        game.Host.Step(3);
        Assert.Equal(ReplayCodec.Encode(best), ReplayCodec.Encode(game.Runtime.FindObjectOfType<RideGameManager>()!.ghostRace!.run!));
    }

    [Fact]
    public void A_damaged_foreign_or_level_line_is_refused_with_its_reason_and_the_map_stays()
    {
        using var game = new TestRuntime().SeenTutorial();
        Assert.True(Autoplay.Ride(game.Runtime, () => game.Host.Step(), 1).Won);
        ReplayStore.Flush();
        var best = ReplayStore.For(game.Runtime).best(1, 1)!;
        var line = ShareLine.Encode(null, best);
        // Changes just the middle character and keeps the length: in a line of 100 characters,
        // index 50 becomes 'A', or 'B' if it was 'A' already, so the result always differs from
        // the line.
        var altered = line[..(line.Length / 2)] + (line[line.Length / 2] == 'A' ? 'B' : 'A') + line[(line.Length / 2 + 1)..];
        // Encoding and decoding gives a separate replay, so the changes made here and to the
        // locked one leave the best run as it was.
        var otherVersion = ReplayCodec.Decode(ReplayCodec.Encode(best));
        otherVersion.LevelHash = new byte[Replay.HashLength];
        var locked = ReplayCodec.Decode(ReplayCodec.Encode(best));
        locked.Level = 9;
        var cases = new (string Clipboard, string Shown)[]
        {
            (altered, "That line can't be raced: the line is damaged or altered (its checksum does not match)"),
            (line[..(line.Length - 5)], "That line can't be raced: the line is damaged"),
            ("buy cheap coins at example.com", "That line can't be raced: the clipboard holds no Tumbleroll line"),
            ("", "That line can't be raced: the clipboard holds no Tumbleroll line"),
            (ShareLine.Encode("a level's own text", null), "That line can't be raced: it holds a level: open it in the level editor"),
            (ShareLine.Encode(null, otherVersion), "That line can't be raced: it is a ride of another version of level 1"),
            (ShareLine.Encode(null, locked), "That line can't be raced: level 9 is not unlocked yet"),
        };
        OpenMap(game);
        var scene = game.Runtime.Scenes.ActiveScene;
        foreach (var (clipboard, shown) in cases)
        {
            game.Runtime.Clipboard.SetText(clipboard);
            Press(game, "Canvas/MapMenu/Paste");
            game.Host.Step(2);
            // Compares by reference, so a different scene object fails even if it has the same
            // name.
            Assert.Same(scene, game.Runtime.Scenes.ActiveScene);
            var message = Find<Label>(game, "Canvas/MapMenu/Message/Text");
            Assert.True(message.GameObject.ActiveInHierarchy, clipboard);
            Assert.StartsWith(shown, message.text);
        }
        Assert.Null(SharedData.ghostToRace);
        // A click on the message puts it away.
        Press(game, "Canvas/MapMenu/Message");
        Assert.False(game.Runtime.Scenes.ActiveScene.Find("Canvas/MapMenu/Message")!.ActiveSelf);
    }
}
