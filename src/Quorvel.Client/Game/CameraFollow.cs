using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Game;

/// <summary>Keeps the camera over the player sideways, within <see cref="mixX"/> to <see cref="maxX"/>.</summary>
public sealed class CameraFollow : Component
{
    public float mixX = -0.5f;
    public float maxX = 0.5f;

    private Camera2D _camera = null!;

    public override void OnCreate() => _camera = Object.Require<Camera2D>();

    public override void OnFrame()
    {
        if (Runtime.Find(GameObjects.PlayerName)?.Get<PhysicsBody>() is { } player)
        {
            _camera.Position = _camera.Position with { X = Math.Clamp(player.Position.X, mixX, maxX) };
        }
    }
}

/// <summary>Scales the background picture, when it is created, to cover what the camera sees.</summary>
public sealed class flappyBird : Component
{
    public override void OnCreate()
    {
        if (!IsActive)
        {
            return;
        }

        var camera = GameObjects.Camera(Runtime);
        var sprite = Object.Require<Sprite>();
        var aspect = Runtime.CanvasSize.X / Runtime.CanvasSize.Y;
        sprite.Scale = new System.Numerics.Vector2(
            2 * camera.OrthographicSize * aspect / sprite.Size.X,
            2 * camera.OrthographicSize / sprite.Size.Y);

        // The sky painted behind the world until now is covered from here on: no need to paint it twice.
        if (Runtime.Find(GameObjects.WorldName)?.Get<Picture>() is { } backdrop)
        {
            backdrop.Tint = Color.Transparent;
        }
    }
}
