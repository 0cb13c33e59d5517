namespace Quorvel.Engine.Core;

public enum ContactKind
{
    TriggerEnter,
    TriggerStay,
    TriggerExit,
    CollisionEnter,
    CollisionStay,
    CollisionExit,
}

/// <summary>A physics world the engine advances on game time, one fixed step at a time.</summary>
public interface IPhysicsWorld
{
    void Step(float seconds);

    /// <summary>Hands the contacts of the last step to the sink, pair by pair, once for each side of a pair.</summary>
    void DeliverContacts(Action<SceneObject, SceneObject, ContactKind> sink);
}
