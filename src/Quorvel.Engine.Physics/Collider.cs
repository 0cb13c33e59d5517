using System.Numerics;

namespace Quorvel.Engine.Physics;

public enum ColliderShape
{
    Circle,
    Box,
}

/// <summary>
/// One shape of a body. Layers are bit masks: two colliders touch only when each one's
/// <see cref="Mask"/> holds the other's <see cref="Layer"/>.
/// </summary>
public sealed record Collider
{
    public ColliderShape Shape { get; init; } = ColliderShape.Circle;

    /// <summary>The radius of a circle; the full width and height of a box.</summary>
    public Vector2 Size { get; init; } = new(0.5f, 0.5f);

    /// <summary>Where the shape sits relative to the body's position.</summary>
    public Vector2 Offset { get; init; }

    /// <summary>A trigger: it reports contacts but pushes nothing.</summary>
    public bool IsSensor { get; init; }

    public ushort Layer { get; init; } = 1;

    public ushort Mask { get; init; } = ushort.MaxValue;

    public float Restitution { get; init; }

    public float Friction { get; init; } = 0.2f;

    /// <summary>A child path under the body's object whose components get this shape's contacts; empty: the body's own object.</summary>
    public string ReportTo { get; init; } = "";

    public static Collider Circle(float radius, Vector2 offset = default) => new() { Shape = ColliderShape.Circle, Size = new Vector2(radius, radius), Offset = offset };

    public static Collider Box(float width, float height, Vector2 offset = default) => new() { Shape = ColliderShape.Box, Size = new Vector2(width, height), Offset = offset };
}
