/*
 * Runs the level editor inside a RideScene and checks painting, undo and redo, saving, test play,
 * resizing and leaving. The tests act by two routes: timed input scripts, whose points come from
 * CellCentre and P and which Play runs to their end, and direct calls on the editor such as
 * PaintAt and Undo. SharedData and LevelEditor.session are static and outlive a scene, so the
 * constructor resets before it loads the editor and Dispose clears up afterwards. Cells are
 * written (column, row) with rows counted downward, while the editor's messages name the row
 * first.
 */
using System.Globalization;
using System.Numerics;
using Tumbleroll.Engine;
using Tumbleroll.Tests.Game.Play;

namespace Tumbleroll.Tests.Game.Editor;

/// <summary>The level editor scene, driven as a player would: the mouse on the grid, the keys, the panel's buttons.</summary>
public sealed class LevelEditorTests : IDisposable
{
    private readonly RideScene _game = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one of them. The reset
    /// comes before the load so that the editor does not start from values another test left in the
    /// static fields.
    /// </summary>
    public LevelEditorTests()
    {
        SharedData.Reset();
        _game.Host.LoadScene(LevelEditor.editorScene);
        // A press in the moments after a scene loads is taken for one still held from before it.
        _game.Host.RunFor((float)UIEventSystem.SettleSeconds + 0.1f);
    }

    public void Dispose()
    {
        // The session is static, so its proof is not reached through _game and has to be disposed
        // here. Either link may be null, as when a test never proved its level.
        LevelEditor.session?.Proof?.Dispose();
        SharedData.Reset();
        _game.Dispose();
    }

    /// <summary>
    /// Looked up afresh at each use, because tests leave the editor scene and come back, and a kept
    /// reference would belong to the scene that was left.
    /// </summary>
    private LevelEditor Editor => _game.Runtime.FindObjectOfType<LevelEditor>()!;
    private EditorLevel Level => Editor.Level;

    /// <summary>
    /// Finds a cell by asking the view itself: it scans the view's rectangle in steps of 2 until
    /// CellAt answers with the wanted cell, which happens just inside the cell's top left corner,
    /// then moves half a cell right and down. Cells are square, so the side is the smaller of the
    /// two quotients: an 800 x 480 view of 8 x 6 cells gives min(100, 80) = 80 and a shift of 40.
    /// </summary>
    private Vector2 CellCentre(int column, int row)
    {
        var view = _game.Runtime.FindObjectOfType<EditorGridView>()!;
        var rect = view.GameObject.GetComponent<UIElement>()!.ScreenRect;
        for (float y = rect.Y; y < rect.Bottom; y += 2f)
            for (float x = rect.X; x < rect.Right; x += 2f)
                if (view.CellAt(new Vector2(x, y)) == (column, row))
                {
                    // The middle of the cell: from its first point on, half a cell on.
                    float cell = rect.Width / Level.Width;
                    return new Vector2(x + MathF.Min(cell, rect.Height / Level.Height) / 2f, y + MathF.Min(cell, rect.Height / Level.Height) / 2f);
                }
        // Throwing here stops the test at the bad cell instead of sending a click to some other
        // place.
        throw new InvalidOperationException($"cell {column}, {row} is not on screen");
    }

    // A script's points are in units of a 1280 x 720 screen, y up.
    private string P(Vector2 screen)
    {
        // Scales to 1280 x 720 and turns y over: on a 1920 x 1080 screen the point (960, 270)
        // becomes [640.0, 540.0]. The invariant culture keeps the decimal point, since a decimal
        // comma would break the script's JSON.
        var input = _game.Runtime.Input;
        return string.Format(CultureInfo.InvariantCulture, "[{0:F1}, {1:F1}]", screen.X * 1280f / input.ScreenWidth, (input.ScreenHeight - screen.Y) * 720f / input.ScreenHeight);
    }

    private void Play(string script)
    {
        // The run is capped at 1200, so a script that never finishes cannot hang the test. A
        // finished script may still have failed, hence the check of Failure after the wait.
        var player = _game.Host.Play(InputScript.Parse(script));
        _game.Host.RunUntil(() => player.Finished, 60 * 20);
        Assert.Null(player.Failure);
    }

    [Fact]
    public void A_dragged_corridor_and_turn_get_the_map_builders_tiles_and_undo_and_redo_take_the_stroke_whole()
    {
        var a = CellCentre(0, 1); var b = CellCentre(3, 1); var c = CellCentre(3, 3);
        Play($$"""
            {"at": 0.1, "drag": [{{P(a)}}, {{P(b)}}, {{P(c)}}], "time": 0.6}
            {"at": 1.0, "quit": true}
            """);
        // A key lists the connected sides in the order right, up, left, down. The corner (3, 1)
        // joins the corridor on its left and the turn below it, so it reads "_l_d".
        Assert.Equal(["_r", "_r_l", "_r_l", "_l_d", "_u_d", "_u"], new[] { (0, 1), (1, 1), (2, 1), (3, 1), (3, 2), (3, 3) }.Select(p => Level.TileKey(p.Item1, p.Item2)));
        Assert.Null(Level.TileKey(0, 0));

        // The end and the start by keys: the cursor is where the stroke ended; 4 and Space, then to the corridor's other end, 3 and Space.
        Assert.Equal((3, 3), Editor.Cursor);
        Play("""
            {"at": 0.1, "key": "Digit4"}
            {"at": 0.2, "key": "Space"}
            {"at": 0.3, "key": "Left"}
            {"at": 0.4, "key": "Left"}
            {"at": 0.5, "key": "Left"}
            {"at": 0.6, "key": "Up"}
            {"at": 0.7, "key": "Up"}
            {"at": 0.8, "key": "Digit3"}
            {"at": 0.9, "key": "Space"}
            {"at": 1.1, "quit": true}
            """);
        // Three Lefts and two Ups took the cursor from (3, 3) to (0, 1). The start's key carries
        // no direction, whereas the end's names its one connection, here up to (3, 2).
        Assert.Equal("start", Level.TileKey(0, 1));
        Assert.Equal("end_u", Level.TileKey(3, 3));

        // Shift+arrows draw track on from the start, leaving the start as it is.
        Play("""
            {"at": 0.05, "key": "Digit1"}
            {"at": 0.1, "key": "LeftShift", "hold": 0.3}
            {"at": 0.2, "key": "Down"}
            {"at": 0.6, "quit": true}
            """);
        // Digit1 puts track in place of the start tool that was still chosen. Shift is down from
        // 0.1 to 0.4, so Down at 0.2 falls within the hold and paints (0, 2).
        Assert.Equal("start", Level.TileKey(0, 1));
        Assert.Equal("_u", Level.TileKey(0, 2));
        // This undone stroke stays at the bottom of the redo steps, and the last lines of the test
        // count on finding it there.
        Editor.Undo();
        Assert.Null(Level.TileKey(0, 2));

        // Taken with three steps on the undo side: the drag, the end and the start. Three redos
        // must lead back to exactly these rows.
        var painted = Level.Rows();
        Play("""
            {"at": 0.1, "key": "LeftControl", "hold": 0.5}
            {"at": 0.2, "key": "Z"}
            {"at": 0.4, "key": "Z"}
            {"at": 0.8, "quit": true}
            """);
        // Two steps back: the start, then the end; the corridor stays.
        Assert.Equal("_r", Level.TileKey(0, 1));
        Assert.Equal("_u", Level.TileKey(3, 3));
        // The third undo removes all six cells of the drag at once and leaves the 8 empty columns
        // of a new level.
        Editor.Undo();
        Assert.All(Level.Rows(), r => Assert.Equal(". . . . . . . . ", r));
        Play("""
            {"at": 0.1, "key": "LeftControl", "hold": 0.8}
            {"at": 0.2, "key": "Y"}
            {"at": 0.4, "key": "Y"}
            {"at": 0.6, "key": "Y"}
            {"at": 1.0, "quit": true}
            """);
        Assert.Equal(painted, Level.Rows());
        // The Shift stroke undone before is the last step still to redo.
        Assert.True(Editor.Level.Redo());
        Assert.Equal("_u", Level.TileKey(0, 2));
        Assert.False(Level.CanRedo);
    }

    [Fact]
    public void A_saved_level_is_accepted_by_levels_check_and_one_with_no_way_is_refused_with_its_cell_marked()
    {
        foreach (var (tool, c, r) in new[] { (EditorLevel.Tool.Start, 0, 0), (EditorLevel.Tool.Track, 1, 0), (EditorLevel.Tool.Track, 2, 0), (EditorLevel.Tool.Track, 4, 0), (EditorLevel.Tool.End, 5, 0) })
        {
            Editor.Choose(tool);
            Editor.PaintAt(c, r);
        }
        // The end is cut off from the start by the empty cell at column 3.
        Assert.True(_game.Host.Press("Save"));
        // The track at column 4 touches the end, so both cells have a neighbour and the fault is
        // one of reachability, reported at the end cell.
        Assert.Equal((5, 0), Editor.ProblemCell);
        Assert.Equal((5, 0), Editor.Cursor);
        Assert.Contains("no track leads from the start to this end cell", Editor.statusText!.text);
        // Holds if the folder is missing or has no files: a refused save must write nothing.
        Assert.False(Directory.Exists(CustomLevels.FolderOf(_game.Test.PlayerFolder)) && Directory.GetFiles(CustomLevels.FolderOf(_game.Test.PlayerFolder)).Length > 0);

        Editor.Choose(EditorLevel.Tool.Track);
        Editor.PaintAt(3, 0);
        // Painting alone clears the mark, before the level is checked again.
        Assert.Null(Editor.ProblemCell);
        // The name typed in the panel names the file; its letters are the field's, not shortcuts (P plays, R proves).
        Play("""
            {"at": 0.1, "key": "F2"}
            {"at": 0.3, "text": "Pipe Run!"}
            {"at": 0.4, "key": "Enter"}
            {"at": 0.6, "key": "LeftControl", "hold": 0.3}
            {"at": 0.7, "key": "S"}
            {"at": 1.0, "quit": true}
            """);
        // F2 opens the name field before the text arrives and Enter closes it before Ctrl+S. Had
        // the P of "Pipe" acted as a shortcut, the scene would have changed, and the R of "Run"
        // would have left a proof.
        Assert.Equal(LevelEditor.editorScene, _game.Scene.Name);
        Assert.Null(Editor.Current.Proof);
        var file = Editor.Current.FilePath!;
        // The file name is made from the typed one: the space becomes a hyphen and the exclamation
        // mark is dropped.
        Assert.Equal("Pipe-Run.json", Path.GetFileName(file));
        Assert.True(File.Exists(file));
        var output = new StringWriter();
        Assert.Equal(0, LevelChecker.RunCommand([file], output, new StringWriter()));
        Assert.Contains("1 level file(s) checked, 0 with problems.", output.ToString());
    }

    [Fact]
    public void Play_tests_the_level_and_its_end_comes_back_to_the_editor_as_it_was()
    {
        foreach (var (tool, c) in new[] { (EditorLevel.Tool.Start, 0), (EditorLevel.Tool.Track, 1), (EditorLevel.Tool.Track, 2), (EditorLevel.Tool.End, 3) })
        {
            Editor.Choose(tool);
            Editor.PaintAt(c, 2);
        }
        var rows = Editor.Level.Rows();
        Assert.True(_game.Host.Press("Play"));
        // A scene load stays pending until a frame ends, so frames are stepped before the scene's
        // name is read.
        _game.Host.Step(2);
        Assert.Equal(RideGameManager.gameScene, _game.Scene.Name);
        Assert.Equal("level", SharedData.customLevel!.Name);
        _game.Ride.clickOnQuitButton();
        _game.Host.Step(2);
        Assert.Equal(LevelEditor.editorScene, _game.Scene.Name);
        Assert.Equal(rows, Editor.Level.Rows());
        Assert.Equal((3, 2), Editor.Cursor);
        // The undo steps survive the trip as well as the tiles and the cursor.
        Assert.True(Editor.Level.CanUndo);
    }

    [Fact]
    public void Grow_and_shrink_keep_the_cells_that_stay_and_undo_brings_back_what_fell_off()
    {
        // Cell (7, 5) is the last column and row of the 8 x 6 grid, so shrinking by one each way
        // cuts it off.
        Editor.PaintAt(7, 5);
        Editor.Resize(-1, -1);
        Assert.Equal((7, 5), (Level.Width, Level.Height));
        Editor.Resize(1, 0);
        Assert.Equal('.', Level.Tile(7, 4));
        Editor.Undo();
        // Each resize is a step of its own: the first undo takes back the growth, this one the
        // shrinking, and the lost track returns with it.
        Editor.Undo();
        Assert.Equal((8, 6), (Level.Width, Level.Height));
        Assert.Equal('=', Level.Tile(7, 5));
    }

    [Fact]
    public void Back_with_unsaved_work_asks_first_and_a_refused_level_opens_with_its_fault_marked()
    {
        Editor.PaintAt(2, 2);
        _game.Tap(Key.Escape);
        Assert.Equal(LevelEditor.editorScene, _game.Scene.Name);
        // The first Escape only warns and the second leaves, so the scene has to be unchanged
        // between them.
        Assert.Equal("Not saved yet: Back again leaves without saving", Editor.statusText!.text);
        _game.Tap(Key.Escape);
        _game.Host.Step(2);
        Assert.Equal(RideGameManager.gameScene, _game.Scene.Name);
        Assert.True(_game.Shown("Canvas/MapMenu"));

        var file = Path.Combine(_game.Test.PlayerFolder, "cut.json");
        // The star times are in order and the tracks have neighbours, so the gap at column 2 is
        // the one fault to be found.
        File.WriteAllText(file, """{ "map": ["S = . = E ", ". . . . . "], "time3Star": 10, "time2Star": 20, "time1Star": 30 }""");
        LevelEditor.Open(_game.Runtime, file);
        _game.Host.Step(2);
        Assert.Equal((4, 0), Editor.ProblemCell);
        Assert.Equal("Refused: row 0, column 4: no track leads from the start to this end cell", Editor.statusText!.text);
        // Opened as it is on disk: leaving asks nothing.
        Assert.True(_game.Host.Press("Back"));
        _game.Host.Step(2);
        Assert.Equal(RideGameManager.gameScene, _game.Scene.Name);
    }
}
