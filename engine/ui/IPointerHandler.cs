namespace Tumbleroll.Engine;

/// <summary>
/// A component that reacts to the pointer over its element. The event goes to the top-most
/// element under the pointer, or to the nearest of its ancestors with a handler.
/// </summary>
public interface IPointerHandler
{
    void OnPointerEnter(PointerEvent e) { }
    void OnPointerExit(PointerEvent e) { }
    void OnPointerDown(PointerEvent e) { }

    /// <summary>The pointer that went down on this element is lifted, wherever it is now.</summary>
    void OnPointerUp(PointerEvent e) { }

    /// <summary>Down and up on this element, without a drag taken by another one in between.</summary>
    void OnPointerClick(PointerEvent e) { }
}
