namespace Tumbleroll.Engine;

/// <summary>
/// A component that follows a drag that started on its element: begin once the pointer has
/// moved past a few pixels (followed at once by that move), then every move, then the end when
/// the pointer is lifted.
/// </summary>
public interface IDragHandler
{
    void OnDragBegin(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnDragEnd(PointerEvent e);
}
