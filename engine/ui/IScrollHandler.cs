namespace Tumbleroll.Engine;

/// <summary>A component that takes the mouse wheel while the pointer is over its element.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEvent e);
}
