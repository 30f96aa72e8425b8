using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// Places its object's active children in a vertical list, a horizontal list or a grid of
/// <see cref="columns"/>, in child order from the top-left corner (the shop's items, the level
/// map's buttons). With <see cref="fitContent"/> the object takes the size its items need, which is
/// what a scroll view's content wants.
/// </summary>
public sealed class LayoutGroup : Component
{
    public enum Kind { Vertical, Horizontal, Grid }

    public Kind layout = Kind.Vertical;

    /// <summary>Size of each item in canvas units; in a vertical list, a width of 0 spans the group.</summary>
    public Vector2 cellSize = new(100f, 100f);

    public Vector2 spacing;

    /// <summary>Room around the items, in canvas units.</summary>
    public float padding;

    /// <summary>Items per row of a grid.</summary>
    public int columns = 1;

    /// <summary>A grid lays no more columns than its parent's width holds (at least one), so a
    /// shop list in a narrow window wraps into more rows instead of running past its view.</summary>
    public bool fitColumns;

    public bool fitContent = true;

    /// <summary>The size the items need, as of the last layout.</summary>
    public Vector2 ContentSize { get; private set; }

    /// <summary>Places the items for a group of that size (the canvas calls it before laying the children out).</summary>
    public void Arrange(Vector2 ownSize)
    {
        int cols = layout switch { Kind.Vertical => 1, Kind.Horizontal => int.MaxValue, _ => Math.Max(1, columns) };
        if (layout == Kind.Grid && fitColumns && Transform.Parent is { } parent)
            cols = Math.Min(cols, ColumnsIn(UIElement.FrameOf(parent.GameObject).Local.Width));
        bool spanWidth = layout == Kind.Vertical && cellSize.X <= 0f;
        int n = 0;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf || go.IsDestroyed || go.GetComponent<UIElement>() is not { } item) continue;
            int col = n % cols, row = n / cols;
            n++;
            item.pivot = new Vector2(0f, 1f);
            if (spanWidth)
            {
                item.anchorMin = new Vector2(0f, 1f);
                item.anchorMax = new Vector2(1f, 1f);
                item.sizeDelta = new Vector2(-2f * padding, cellSize.Y);
            }
            else
            {
                item.anchorMin = item.anchorMax = new Vector2(0f, 1f);
                item.sizeDelta = cellSize;
            }
            item.anchoredPosition = new Vector2(
                padding + (spanWidth ? 0f : col * (cellSize.X + spacing.X)),
                -(padding + row * (cellSize.Y + spacing.Y)));
        }
        int usedCols = Math.Min(n, cols), rows = n == 0 ? 0 : (n + cols - 1) / cols;
        float w = spanWidth ? ownSize.X : 2f * padding + usedCols * cellSize.X + Math.Max(0, usedCols - 1) * spacing.X;
        float h = 2f * padding + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y;
        ContentSize = new Vector2(w, h);

        if (!fitContent || GetComponent<UIElement>() is not { } own) return;
        // Only a size the group decides by itself: an axis stretched by its anchors keeps its parent's.
        if (own.anchorMin.X == own.anchorMax.X) own.sizeDelta.X = w;
        if (own.anchorMin.Y == own.anchorMax.Y) own.sizeDelta.Y = h;
    }

    /// <summary>How many columns of cells fit across that width with the padding and spacing.</summary>
    public int ColumnsIn(float width) =>
        Math.Max(1, (int)MathF.Floor((width - 2f * padding + spacing.X) / (cellSize.X + spacing.X) + 1e-3f));
}
