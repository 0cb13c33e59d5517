using Quorvel.Engine.Core;

namespace Quorvel.Client.Game;

/// <summary>A trigger area at the world's edge: what drifts out of play goes.</summary>
public sealed class DestroyCoin : Component
{
    public override void OnTriggerEnter(SceneObject other)
    {
        if (other.Tag is GameTags.Enemie or GameTags.Cloud or GameTags.Background)
        {
            Runtime.Destroy(other);
        }
    }

    public override void OnTriggerStay(SceneObject other)
    {
        if (other.Tag is GameTags.Enemie or GameTags.Cloud)
        {
            Runtime.Destroy(other);
        }
    }
}

/// <summary>A trigger area over the field: once the balloon is hit it sweeps obstacles and clouds away.</summary>
public sealed class DestroyEnemie : Component
{
    private Fizzle _fizzle = null!;

    public override void OnOpen() => _fizzle = GameObjects.Fizzle(Runtime);

    public override void OnTriggerEnter(SceneObject other) => Sweep(other);

    public override void OnTriggerStay(SceneObject other) => Sweep(other);

    private void Sweep(SceneObject other)
    {
        if (_fizzle != null && _fizzle.isAlive && other.Tag is GameTags.Enemie or GameTags.Cloud)
        {
            Runtime.Destroy(other);
        }
    }
}
