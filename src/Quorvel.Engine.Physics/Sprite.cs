using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;

namespace Quorvel.Engine.Physics;

/// <summary>
/// A picture in the 2D world, drawn by a <see cref="WorldView"/>: centred on the nearest body (its own
/// object's or an ancestor's) plus <see cref="Offset"/>, or at <see cref="Offset"/> when there is none.
/// </summary>
public sealed class Sprite : Component
{
    /// <summary>Names what the sprite shows ("heartballon0"), so code and tests can tell pictures apart.</summary>
    public string Name = "";

    /// <summary>Draws the picture into the canvas rectangle with the tint.</summary>
    public Action<IRenderer, RectF, Color>? Art;

    /// <summary>Width and height in world units, before <see cref="Scale"/>.</summary>
    public Vector2 Size = Vector2.One;

    public Vector2 Scale = Vector2.One;

    public Vector2 Offset;

    public Color Tint = Color.White;

    /// <summary>Added to the body's depth: larger is further back.</summary>
    public float Z;

    private PhysicsBody? _body;
    private bool _bodyFound;

    public Vector2 WorldPosition => (Body?.Position ?? Vector2.Zero) + Offset;

    public float Depth => (Body?.Z ?? 0) + Z;

    private PhysicsBody? Body
    {
        get
        {
            if (!_bodyFound)
            {
                for (var o = Object; o != null && _body == null; o = o.Parent)
                {
                    _body = o.Get<PhysicsBody>();
                }

                _bodyFound = true;
            }

            return _body;
        }
    }

    protected override void OnCloned()
    {
        _body = null;
        _bodyFound = false;
    }
}
