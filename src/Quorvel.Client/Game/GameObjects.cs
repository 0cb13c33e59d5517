using System.Numerics;
using Quorvel.Engine.Core;
using Quorvel.Engine.Physics;

namespace Quorvel.Client.Game;

/// <summary>The lookups the game's scripts share: the player, its controllers, the pointer in the world.</summary>
public static class GameObjects
{
    /// <summary>The player object; both controllers sit on it.</summary>
    public const string PlayerName = "Player";

    public const string CameraName = "Main Camera";

    /// <summary>The object that draws the world (under every widget).</summary>
    public const string WorldName = "World";

    public static SceneObject Player(Runtime runtime) =>
        runtime.Find(PlayerName) ?? throw new InvalidOperationException($"No object '{PlayerName}' on screen '{runtime.ScreenName}'");

    public static Fizzle Fizzle(Runtime runtime) => Player(runtime).Require<Fizzle>();

    public static Camera2D Camera(Runtime runtime) =>
        (runtime.Find(CameraName) ?? throw new InvalidOperationException($"No object '{CameraName}' on screen '{runtime.ScreenName}'")).Require<Camera2D>();

    /// <summary>The world position under the pointer.</summary>
    public static Vector2 PointerInWorld(Runtime runtime) => Camera(runtime).CanvasToWorld(runtime.Input.Pointer);

    /// <summary>Moves an object with a body to a world position (z is the body's depth).</summary>
    public static void MoveTo(SceneObject obj, Vector3 at)
    {
        var body = obj.Require<PhysicsBody>();
        body.Position = new Vector2(at.X, at.Y);
        body.Z = at.Z;
    }
}
