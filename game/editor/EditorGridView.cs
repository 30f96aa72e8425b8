/*
 * Maps a level's cells to a screen rectangle and back: drawing turns cells into boxes, and pointer
 * events turn screen points into cells. Both go through Geometry, so a click lands on the cell
 * that is seen there. The view keeps no copy of the level; it reads the editor's level at each
 * draw and hands edits to the editor. The pointer handlers bracket those edits with the level's
 * BeginStroke and EndStroke.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>
/// The editor's grid, drawn in its element's rectangle: each track cell with the joins to its
/// neighbours (what the map builder will make of it), the start, the end and the items, the
/// keyboard's cursor and the cell the level checker refuses. A press paints the chosen tool and
/// a drag paints on over every cell it crosses, all as one step of undo.
/// </summary>
public sealed class EditorGridView : Component, IUIGraphic, IPointerHandler, IDragHandler
{
    /// <summary>
    /// While this is null nothing is drawn and pointer events do nothing.
    /// </summary>
    public LevelEditor? editor;

    private static readonly Color Back = new(0.12f, 0.14f, 0.3f);
    private static readonly Color Line = new(0.3f, 0.33f, 0.55f);
    private static readonly Color TrackColor = new(0.55f, 0.78f, 0.95f);
    private static readonly Color StartColor = new(0.3f, 0.85f, 0.4f);
    private static readonly Color EndColor = new(1f, 0.8f, 0.2f);
    private static readonly Color LaserColor = new(1f, 0.25f, 0.3f);
    private static readonly Color WallColor = new(0.65f, 0.42f, 0.25f);
    private static readonly Color BossColor = new(0.75f, 0.35f, 0.95f);
    private static readonly Color CursorColor = new(1f, 1f, 1f);
    private static readonly Color ProblemColor = new(1f, 0.15f, 0.15f);

    public bool RaycastTarget => true;

    /// <summary>The cell under a screen point, or null outside the grid.</summary>
    public (int Column, int Row)? CellAt(Vector2 screen)
    {
        if (editor?.Level is not { } level) return null;
        var (origin, cell) = Geometry(level, UIElement.FrameOf(GameObject).ScreenRect);
        // Floor, not a cast, which rounds towards zero: 10 pixels left of the origin with 40-pixel
        // cells is -0.25, so column -1, which Inside rejects; a cast would give column 0.
        int c = (int)MathF.Floor((screen.X - origin.X) / cell), r = (int)MathF.Floor((screen.Y - origin.Y) / cell);
        return level.Inside(c, r) ? (c, r) : null;
    }

    public void OnPointerDown(PointerEvent e)
    {
        if (editor == null || CellAt(e.Position) is not { } cell) return;
        // The stroke must open before the paint, since it captures the state undo returns to.
        editor.Level.BeginStroke();
        editor.PaintAt(cell.Column, cell.Row);
    }

    public void OnPointerUp(PointerEvent e) => editor?.Level.EndStroke();

    public void OnDragBegin(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (editor == null || CellAt(e.Position) is not { } cell) return;
        // Keeps the stroke a press opened, as BeginStroke captures only when none is under way; a
        // drag that entered from outside the grid opens its stroke here.
        editor.Level.BeginStroke();
        editor.PaintAt(cell.Column, cell.Row);
    }

    /// <summary>
    /// If the pointer's release has already closed the stroke, this EndStroke finds none and
    /// returns.
    /// </summary>
    public void OnDragEnd(PointerEvent e) => editor?.Level.EndStroke();

    private static (Vector2 Origin, float Cell) Geometry(EditorLevel level, RectF rect)
    {
        // Cells are square, sized by the tighter side: 10 x 6 cells in 800 x 600 give min(80, 100)
        // = 80, leaving 60 pixels above and below. The minimum of 1 keeps CellAt from dividing by
        // zero in an empty rectangle.
        float cell = MathF.Max(1f, MathF.Min(rect.Width / level.Width, rect.Height / level.Height));
        var origin = new Vector2(rect.X + (rect.Width - cell * level.Width) / 2f, rect.Y + (rect.Height - cell * level.Height) / 2f);
        return (origin, cell);
    }

    public void DrawUI(IDraw2D draw, in UIFrame frame)
    {
        var rect = frame.ScreenRect;
        if (editor?.Level is not { } level) return;
        draw.Rect(rect, Back, 8f * frame.PixelScale);
        var (origin, cell) = Geometry(level, rect);
        float thin = MathF.Max(1f, cell * 0.03f);
        for (int r = 0; r < level.Height; r++)
        {
            for (int c = 0; c < level.Width; c++)
            {
                var box = new RectF(origin.X + c * cell, origin.Y + r * cell, cell, cell);
                draw.RectOutline(box, Line, thin);
                char tile = level.Tile(c, r);
                if (tile == LevelGrid.Empty) continue;
                var mid = box.Center;
                var color = tile switch { LevelGrid.StartTile => StartColor, LevelGrid.EndTile => EndColor, _ => TrackColor };
                // The joins the map builder makes: a band to each connected neighbour.
                float band = cell * 0.36f;
                // Each cell draws only its own half of a join, from its middle to its edge, where
                // the neighbour's half meets it. The centre square comes after, so it covers the
                // bands' inner ends.
                if (Joins(level, c + 1, r)) draw.Rect(new RectF(mid.X, mid.Y - band / 2f, cell / 2f, band), TrackColor);
                if (Joins(level, c - 1, r)) draw.Rect(new RectF(box.X, mid.Y - band / 2f, cell / 2f, band), TrackColor);
                if (Joins(level, c, r - 1)) draw.Rect(new RectF(mid.X - band / 2f, box.Y, band, cell / 2f), TrackColor);
                if (Joins(level, c, r + 1)) draw.Rect(new RectF(mid.X - band / 2f, mid.Y, band, cell / 2f), TrackColor);
                draw.Rect(new RectF(mid.X - band * 0.7f, mid.Y - band * 0.7f, band * 1.4f, band * 1.4f), color, band * 0.3f);
                if (tile is LevelGrid.StartTile or LevelGrid.EndTile)
                    draw.Text(tile == LevelGrid.StartTile ? "S" : "E", new Vector2(mid.X - cell * 0.12f, mid.Y - cell * 0.2f), cell * 0.4f, Back, bold: true);
                switch (level.Item(c, r))
                {
                    case 'l':
                        draw.Line(new Vector2(box.X + cell * 0.15f, box.Y + cell * 0.15f), new Vector2(box.Right - cell * 0.15f, box.Bottom - cell * 0.15f), thin * 3f, LaserColor);
                        draw.Line(new Vector2(box.Right - cell * 0.15f, box.Y + cell * 0.15f), new Vector2(box.X + cell * 0.15f, box.Bottom - cell * 0.15f), thin * 3f, LaserColor);
                        break;
                    case 'w':
                        draw.Rect(box.Inset(cell * 0.3f), WallColor, thin);
                        break;
                    case 'b':
                        draw.Circle(mid, cell * 0.16f, BossColor);
                        break;
                }
            }
        }
        // The marks wait until the loop is done so that no neighbouring cell paints over them; one
        // outside the current grid is skipped.
        if (editor.ProblemCell is { } bad && level.Inside(bad.Column, bad.Row))
            draw.RectOutline(new RectF(origin.X + bad.Column * cell, origin.Y + bad.Row * cell, cell, cell), ProblemColor, thin * 4f);
        var (cc, cr) = editor.Cursor;
        if (level.Inside(cc, cr))
            draw.RectOutline(new RectF(origin.X + cc * cell, origin.Y + cr * cell, cell, cell).Inset(thin * 2f), CursorColor, thin * 2.5f);
    }

    /// <summary>
    /// The bounds test must come first: Tile indexes a flat array, so column -1 of row 1 would read
    /// the last cell of row 0.
    /// </summary>
    private static bool Joins(EditorLevel level, int c, int r) => level.Inside(c, r) && LevelGrid.Connects(level.Tile(c, r));
}
