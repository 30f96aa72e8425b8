/*
 * Tests how LevelGrid turns rows of text into a maze: which neighbours connect, where a cell lies
 * in the world, which grids are refused and what a good grid holds. A cell takes two characters, a
 * tile and an item, so a row's length must be even. Read returns null and fills the problem list
 * for a broken grid, and returns the grid with an empty list for a good one.
 */
using System.Numerics;

namespace Tumbleroll.Tests.Game.Level;

public class LevelGridTests
{
    // The cell under test is marked "=" at the centre of a 3 x 3 grid; its neighbours vary.
    [Theory]
    [InlineData(". . . ", "S = = ", ". . . ", "_r_l")]
    [InlineData(". = . ", ". = = ", ". = . ", "_r_u_d")]   // never "_u_r_d": right, up, left, down
    [InlineData(". = . ", "= = = ", ". = . ", "_r_u_l_d")]
    [InlineData(". S . ", ". = . ", ". . . ", "_u")]
    [InlineData(". . . ", "E = . ", ". . . ", "_l")]
    [InlineData(". E . ", ". = x ", ". . . ", "_u")]       // unknown characters never connect
    [InlineData(". . . ", ". = . ", ". = . ", "_d")]
    [InlineData(". . . ", ". = . ", ". . . ", "")]
    public void Connection_keys_list_connected_neighbours_right_up_left_down(string top, string middle, string bottom, string key)
    {
        // The column argument counts characters, not cells: 2 is the second cell of the row, the
        // centre of the three.
        Assert.Equal(key, LevelGrid.ConnectionsKey([top, middle, bottom], 2, 1));
    }

    [Fact]
    public void Cells_on_the_border_only_look_inside_the_grid()
    {
        string[] map = ["= = ", "= . "];
        Assert.Equal("_r_d", LevelGrid.ConnectionsKey(map, 0, 0));
        // Character 2 is the second cell of the top row. Its right side is outside the grid and
        // the cell below is empty, so the left neighbour alone remains.
        Assert.Equal("_l", LevelGrid.ConnectionsKey(map, 2, 0));
        Assert.Equal("_u", LevelGrid.ConnectionsKey(map, 0, 1));
    }

    /// <summary>
    /// The position is (x - hx, hy - y) times the tile size, with hx and hy the halved sizes. For
    /// cell (0, 0) of 7 x 5 that is (-3, 2) times 5.12, or (-15.36, 10.24).
    /// </summary>
    [Fact]
    public void World_positions_put_the_middle_cell_at_the_origin_with_y_up()
    {
        // 7 x 5 grid: hx = 3, hy = 2.
        Assert.Equal(new Vector3(-15.36f, 10.24f, 0f), LevelGrid.WorldPosition(0, 0, 7, 5, 5.12f));
        Assert.Equal(Vector3.Zero, LevelGrid.WorldPosition(3, 2, 7, 5, 5.12f));
        // Odd halves truncate: a 4 x 4 grid has its origin at cell (2, 2).
        Assert.Equal(new Vector3(5.12f, -5.12f, 0f), LevelGrid.WorldPosition(3, 3, 4, 4, 5.12f));
    }

    /// <summary>
    /// Columns here count cells, and -1 marks a fault of the whole grid. A row of the wrong length
    /// is reported at the first cell that is missing, extra or cut: 4 characters against 6 gives
    /// column 2, 8 against 6 gives column 3, and the 5 characters of "S = E" give column 2. A null
    /// row counts as one of length 0.
    /// </summary>
    public static TheoryData<string?[]?, int, int, string> BrokenGrids => new()
    {
        { null, -1, -1, "the map is empty" },
        { [], -1, -1, "the map is empty" },
        { [""], -1, -1, "the map is empty" },
        { ["S = E"], 0, 2, "odd length" },
        { ["S = E ", ". . "], 1, 2, "the row is 4 characters long, the first row is 6" },
        { ["S = E ", ". . . . "], 1, 3, "the row is 8 characters long" },
        { ["S = E ", null], 1, 0, "the row is 0 characters long" },
        { ["S = E ", ". # . "], 1, 1, "unknown tile character '#'" },
        { ["S = E ", ". . . ", "= . . "], 2, 0, "a track cell with no track next to it" },
        { ["S = E ", ". . = "], 0, 2, "an end cell needs exactly one connection, this one has 2" },
        { ["S . E "], 0, 2, "an end cell needs exactly one connection, this one has 0" },
        { ["= = E "], -1, -1, "no start cell" },
        { ["S = S = E "], 0, 2, "a second start cell (the first is at row 0, column 0)" },
        { ["E = S = E "], 0, 4, "a second end cell (the first is at row 0, column 0)" },
    };

    [Theory, MemberData(nameof(BrokenGrids))]
    public void Broken_grids_are_refused_naming_the_row_and_the_column(string?[]? map, int row, int column, string message)
    {
        var problems = new List<LevelProblem>();
        // A refusal means both no grid and a reason, so the null result and the single problem are
        // checked together.
        Assert.Null(LevelGrid.Read(map, problems));
        var p = Assert.Single(problems);
        Assert.Equal((row, column), (p.Row, p.Column));
        Assert.Contains(message, p.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_broken_cell_is_reported_not_only_the_first()
    {
        var problems = new List<LevelProblem>();
        Assert.Null(LevelGrid.Read(["S = ? . = ", ". . . . . ", "= . . . # "], problems));
        // Faults of different kinds, unknown characters and lone tracks, come in one list in
        // reading order. The missing end cell is not among them, since a boss level may do without
        // one.
        Assert.Equal([(0, 2), (0, 4), (2, 0), (2, 4)], problems.Select(p => (p.Row, p.Column)));
    }

    [Fact]
    public void A_good_grid_gives_its_size_start_end_and_boss_spots_in_reading_order()
    {
        var problems = new List<LevelProblem>();
        var grid = LevelGrid.Read(
        [
            "SbE . ",   // items on start and end cells are ignored
            ". . =b",
            "=b=b= ",
        ], problems);
        // The end cell has one connection (the start); the track below is a separate piece.
        Assert.Empty(problems);
        Assert.NotNull(grid);
        Assert.Equal((3, 3), (grid.SizeX, grid.SizeY));
        Assert.Equal((0, 0), grid.Start);
        Assert.Equal((1, 0), grid.End);
        // Spots are (column, row) pairs. The "b" beside the start is not listed, because items
        // count on track cells and not on the start or end.
        Assert.Equal([(2, 1), (0, 2), (1, 2)], grid.BossSpots);
        Assert.True(grid.IsConnected(grid.Start, (1, 0)));
        // Being track is not enough: the bottom row is joined to (2, 1) but has no link to the
        // start.
        Assert.False(grid.IsConnected(grid.Start, (0, 2)));
    }
}
