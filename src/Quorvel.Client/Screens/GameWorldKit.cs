using System.Numerics;
using Quorvel.Client.Game;
using Quorvel.Engine.Core;
using Quorvel.Engine.Drawing;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Widgets;

namespace Quorvel.Client.Screens;

/// <summary>
/// The world both playing screens share: camera and view, the player with its balloon, the cleaners,
/// and the templates of the obstacles, clouds, spawner and background.
/// </summary>
public static class GameWorldKit
{
    /// <summary>Physics steps a second; the score of the further runs grows 0.2 a step, 12 a second.</summary>
    public const float StepsPerSecond = 60;

    public static readonly Vector2 Gravity = new(0, -9.81f);

    /// <summary>Half the width of the field the edges keep: arrows wait this side of it before they fly in.</summary>
    public const float FieldHalfWidth = 6.5f;

    /// <summary>How far back the sky is drawn: behind everything else in the world.</summary>
    public const float SkyDepth = 20;

    /// <summary>The pieces of a world screen that its controllers link to.</summary>
    public sealed record World(SceneObject Player, SceneObject Templates, SceneObject Enemies, SceneObject Background, SceneObject Rest, SceneObject Balloon);

    /// <summary>Builds the world of a playing screen; call it first, so the widgets draw over it.</summary>
    public static World Build(Runtime runtime)
    {
        runtime.Clock.FixedStep = 1 / StepsPerSecond;
        runtime.Physics = new PhysicsWorld(Gravity);

        // The sky is painted behind the world until the background is created (the second screen makes it at the start).
        var worldObj = runtime.CreateObject(GameObjects.WorldName, new RectF(0, 0, runtime.CanvasSize.X, runtime.CanvasSize.Y));
        worldObj.AddComponent(new Picture { Art = GameArt.Sky });
        var view = worldObj.AddComponent(new WorldView());
        var cameraObj = runtime.CreateObject(GameObjects.CameraName);
        view.Camera = cameraObj.AddComponent(new Camera2D { OrthographicSize = 5 });
        cameraObj.AddComponent(new CameraFollow());

        var templates = runtime.CreateObject("Templates");
        templates.SetActive(false);
        var kinds = Kinds(templates);
        var clouds = Enumerable.Range(0, 5).Select(i => Cloud(templates, i)).ToList();

        var enemies = templates.CreateChild("Enemies", default);
        enemies.AddComponent(new PhysicsBody { Kind = BodyKind.Static });
        enemies.AddComponent(new SpawnerEnemies { Kinds = kinds });

        var background = templates.CreateChild("Background", default);
        background.Tag = GameTags.Background;
        background.AddComponent(new PhysicsBody { Kind = BodyKind.Static });

        // The depth is the picture's own: placing the background at (0, 0, 0) moves its body to depth 0,
        // where it would cover the balloon, the clouds and the resting balloon of a game over.
        background.AddComponent(new Sprite { Name = "sky", Art = GameArt.Sky, Size = new Vector2(4, 8), Z = SkyDepth });
        background.AddComponent(new flappyBird());
        background.AddComponent(new SpawnCloud { Clouds = clouds });

        var rest = templates.CreateChild("PlayerOver", default);
        rest.AddComponent(new PhysicsBody { Kind = BodyKind.Static });
        rest.AddComponent(new Sprite { Name = "heartballon0", Art = GameArt.Balloon("heartballon0"), Size = new Vector2(0.7f, 0.95f), Tint = new Color(255, 255, 255, 110) });

        var player = runtime.CreateObject(GameObjects.PlayerName);
        player.Tag = GameTags.Player;
        var body = player.AddComponent(new PhysicsBody
        {
            Kind = BodyKind.Kinematic,
            Colliders =
            {
                Collider.Circle(0.3f, new Vector2(0, 0.92f)) with { Layer = GameLayers.Player, Mask = GameLayers.PlayerMask },
                Collider.Circle(0.38f, new Vector2(0, 0.08f)) with { Layer = GameLayers.Player, Mask = GameLayers.PlayerMask, ReportTo = "Ballon" },
            },
        });
        body.Position = new Vector2(Fizzle.StartPlace.X, Fizzle.StartPlace.Y);
        player.AddComponent(new Sprite { Name = "bumper", Art = GameArt.Bumper, Size = new Vector2(0.62f, 0.62f), Offset = new Vector2(0, 0.92f) });
        var balloon = player.CreateChild("Ballon", default);
        balloon.AddComponent(new Sprite { Name = "heartballon0", Art = GameArt.Balloon("heartballon0"), Size = new Vector2(0.95f, 1.3f), Offset = new Vector2(0, -0.1f) });

        // What drifts out of the field goes: strips below, beside and high above the view.
        var edges = runtime.CreateObject("DestroyCoin");
        edges.AddComponent(new PhysicsBody
        {
            Kind = BodyKind.Static,
            Colliders =
            {
                Sensor(Collider.Box(18, 2, new Vector2(0, -7.5f))),
                Sensor(Collider.Box(2, 30, new Vector2(-FieldHalfWidth - 1, 3))),
                Sensor(Collider.Box(2, 30, new Vector2(FieldHalfWidth + 1, 3))),
                Sensor(Collider.Box(18, 2, new Vector2(0, 15))),
            },
        });
        edges.AddComponent(new DestroyCoin());

        return new World(player, templates, enemies, background, rest, balloon);
    }

    /// <summary>The field-wide sweeper of the further runs.</summary>
    public static void AddSweeper(Runtime runtime)
    {
        var field = runtime.CreateObject("DestroyEnemie");
        field.AddComponent(new PhysicsBody { Kind = BodyKind.Static, Colliders = { Sensor(Collider.Box(9, 14, new Vector2(0, 0.5f))) } });
        field.AddComponent(new DestroyEnemie());
    }

    private static Collider Sensor(Collider c) => c with { IsSensor = true, Layer = GameLayers.Cleaner, Mask = GameLayers.CleanerMask };

    /// <summary>One template for each piece kind, in the kinds' order.</summary>
    private static List<SceneObject> Kinds(SceneObject templates)
    {
        var list = new List<SceneObject>();
        foreach (var kind in Enum.GetValues<PieceKind>())
        {
            var obj = templates.CreateChild(kind.ToString(), default);
            obj.Tag = GameTags.Enemie;
            var (shape, size, art, gravity) = kind switch
            {
                PieceKind.Spike => (ColliderShape.Circle, new Vector2(0.26f), (Action<IRenderer, RectF, Color>)GameArt.Spike, 0.3f),
                PieceKind.Crate => (ColliderShape.Box, new Vector2(0.6f), GameArt.Crate, 0.3f),
                PieceKind.BigCrate => (ColliderShape.Box, new Vector2(1.1f), GameArt.Crate, 0.3f),
                PieceKind.Bar => (ColliderShape.Box, new Vector2(1.6f, 0.28f), GameArt.Plank, 0.3f),
                PieceKind.Post => (ColliderShape.Box, new Vector2(0.28f, 1.4f), GameArt.Plank, 0.3f),
                PieceKind.ArrowRight => (ColliderShape.Box, new Vector2(0.9f, 0.16f), GameArt.Arrow(true), 0.02f),
                _ => (ColliderShape.Box, new Vector2(0.9f, 0.16f), GameArt.Arrow(false), 0.02f),
            };
            var collider = new Collider { Shape = shape, Size = size, Layer = GameLayers.Obstacle, Mask = GameLayers.ObstacleMask, Restitution = 0.3f };
            var isArrow = kind is PieceKind.ArrowRight or PieceKind.ArrowLeft;
            obj.AddComponent(new PhysicsBody { Colliders = { collider }, GravityScale = gravity, LinearDamping = isArrow ? 0 : 0.9f });
            var drawn = shape == ColliderShape.Circle ? new Vector2(size.X * 2) : size;
            obj.AddComponent(new Sprite { Name = kind.ToString(), Art = art, Size = isArrow ? new Vector2(0.95f, 0.3f) : drawn * 1.04f });
            switch (kind)
            {
                case PieceKind.Crate or PieceKind.BigCrate:
                    obj.AddComponent(new EnemieFo());
                    break;
                case PieceKind.Bar or PieceKind.Post:
                    obj.AddComponent(new thanhgo());
                    break;
                case PieceKind.ArrowRight:
                    obj.AddComponent(new cungten2go());
                    break;
                case PieceKind.ArrowLeft:
                    obj.AddComponent(new cungten2go1());
                    break;
            }

            list.Add(obj);
        }

        return list;
    }

    private static SceneObject Cloud(SceneObject templates, int i)
    {
        var obj = templates.CreateChild("Cloud" + (i + 1), default);
        obj.Tag = GameTags.Cloud;
        var size = new Vector2(1.3f + 0.35f * i, 0.6f + 0.08f * (i % 3));
        var body = obj.AddComponent(new PhysicsBody
        {
            Colliders = { Collider.Box(size.X, size.Y) with { Layer = GameLayers.Cloud, Mask = GameLayers.CloudMask } },
            GravityScale = 0.05f,
            LinearDamping = 0.35f,
            Z = 5,
        });
        body.Position = new Vector2(0, 6.5f + 0.3f * i);
        obj.AddComponent(new Sprite { Name = obj.Name, Art = GameArt.Cloud(i), Size = size });
        obj.AddComponent(new cloudgo());
        return obj;
    }
}
