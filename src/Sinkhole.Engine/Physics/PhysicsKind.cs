namespace Sinkhole.Engine;

/// <summary>Which physics moves the props of a world.</summary>
public enum PhysicsKind
{
    /// <summary>The arena's own: props rest, tip over the rim by a set motion and ride their hole's shaft down.</summary>
    Classic,
    /// <summary>Rigid bodies (<see cref="RigidPhysicsWorld"/>): props tip, wedge, topple and tumble down the shaft.</summary>
    Rigid,
}
