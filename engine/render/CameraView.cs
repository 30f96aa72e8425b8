using System.Numerics;

namespace Tumbleroll.Engine;

/// <summary>
/// How one frame maps the world onto the screen: an orthographic view centred on the camera,
/// turned with it about the view axis. World y points up, screen y points down.
/// </summary>
public readonly struct CameraView
{
    private readonly float _cos, _sin;

    public CameraView(Vector2 position, float rotationDegrees, float orthographicSize, Vector2 screenSize)
    {
        Position = position;
        RotationDegrees = rotationDegrees;
        ScreenSize = screenSize;
        OrthographicSize = orthographicSize > 1e-4f ? orthographicSize : 1e-4f;
        PixelsPerUnit = screenSize.Y / (2f * OrthographicSize);
        float r = rotationDegrees * (MathF.PI / 180f);
        _cos = MathF.Cos(r);
        _sin = MathF.Sin(r);
    }

    public Vector2 Position { get; }
    public float RotationDegrees { get; }
    public float OrthographicSize { get; }
    public Vector2 ScreenSize { get; }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit { get; }

    public Vector2 WorldToScreen(Vector2 world)
    {
        // Undo the camera's turn, then scale and flip y about the screen centre.
        float dx = world.X - Position.X, dy = world.Y - Position.Y;
        float x = dx * _cos + dy * _sin;
        float y = -dx * _sin + dy * _cos;
        return new Vector2(ScreenSize.X * 0.5f + x * PixelsPerUnit, ScreenSize.Y * 0.5f - y * PixelsPerUnit);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        float x = (screen.X - ScreenSize.X * 0.5f) / PixelsPerUnit;
        float y = (ScreenSize.Y * 0.5f - screen.Y) / PixelsPerUnit;
        return new Vector2(Position.X + x * _cos - y * _sin, Position.Y + x * _sin + y * _cos);
    }

    /// <summary>A world angle (counter-clockwise degrees) as a screen angle (clockwise degrees, y down).</summary>
    public float ScreenRotation(float worldDegrees) => RotationDegrees - worldDegrees;

    /// <summary>The view of a scene that has no camera: 5 units up and down from the origin.</summary>
    public static CameraView Default(Vector2 screenSize) => new(Vector2.Zero, 0f, 5f, screenSize);
}
