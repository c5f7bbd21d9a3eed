namespace Sinkhole.Engine;

/// <summary>Base of every collision shape. Concrete shapes and the contact solver live in the physics layer.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports contacts and never holds bodies.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>The physics layer as the frame loop sees it.</summary>
public interface IPhysicsWorld
{
    /// <summary>Advances bodies by one fixed step and delivers the trigger contacts of that step.</summary>
    void Step(float dt);
}
