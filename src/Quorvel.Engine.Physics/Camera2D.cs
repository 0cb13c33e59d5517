using System.Numerics;
using Quorvel.Engine.Core;

namespace Quorvel.Engine.Physics;

/// <summary>
/// An orthographic camera over the 2D world: <see cref="OrthographicSize"/> is half the height it sees,
/// in world units; y grows upwards in the world and downwards on the canvas.
/// </summary>
public sealed class Camera2D : Component
{
    public Vector2 Position;

    /// <summary>Depth of the camera; kept for placement, drawing ignores it.</summary>
    public float Z = -10;

    public float OrthographicSize = 5f;

    /// <summary>Canvas units per world unit.</summary>
    public float PixelsPerUnit => Runtime.CanvasSize.Y / (2 * OrthographicSize);

    /// <summary>The width the camera sees, in world units.</summary>
    public float ViewWidth => 2 * OrthographicSize * Runtime.CanvasSize.X / Runtime.CanvasSize.Y;

    public float ViewHeight => 2 * OrthographicSize;

    public Vector2 WorldToCanvas(Vector2 world)
    {
        var canvas = Runtime.CanvasSize;
        var ppu = PixelsPerUnit;
        return new Vector2(canvas.X / 2 + (world.X - Position.X) * ppu, canvas.Y / 2 - (world.Y - Position.Y) * ppu);
    }

    public Vector2 CanvasToWorld(Vector2 point)
    {
        var canvas = Runtime.CanvasSize;
        var ppu = PixelsPerUnit;
        return new Vector2(Position.X + (point.X - canvas.X / 2) / ppu, Position.Y - (point.Y - canvas.Y / 2) / ppu);
    }
}
