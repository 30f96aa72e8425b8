using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll;

/// <summary>Where the steering controls read the pointer: the first touch, else the mouse.</summary>
public static class PointerPosition
{
    /// <summary>Screen pixels with the origin at the bottom-left corner and y upwards.</summary>
    public static Vector2 Of(Input input)
    {
        var p = input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
        // The runtime counts y downwards; the wheel's angles are measured with y upwards.
        return new Vector2(p.X, input.ScreenHeight - p.Y);
    }
}
