using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>The pointer as a control sees it: screen pixels with y downwards.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition, float Wheel = 0f);
