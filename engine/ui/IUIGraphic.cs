namespace Tumbleroll.Engine;

/// <summary>Something a canvas draws in its object's rectangle, in hierarchy order.</summary>
public interface IUIGraphic
{
    /// <summary>Whether the pointer stops at this graphic (a panel does, a caption usually does not).</summary>
    bool RaycastTarget { get; }

    void DrawUI(IDraw2D draw, in UIFrame frame);
}
