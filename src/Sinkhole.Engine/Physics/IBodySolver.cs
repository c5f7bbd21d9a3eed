using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>
/// A floor with one round opening and a shaft below it. A rigid-body solver walls the shaft and drops contacts inside the
/// opening; the floor's own <see cref="IFloor.Support"/> still says where it holds and what fits.
/// </summary>
public interface IOpeningFloor : IFloor
{
    /// <summary>Centre of the opening (world) as of the current step.</summary>
    Vector3 OpeningCentre { get; }

    /// <summary>World radius of the opening as of the current step.</summary>
    float OpeningRadius { get; }

    /// <summary>False while the opening is shut: the floor then holds everywhere and only its shaft's props go on down.</summary>
    bool IsOpen { get; }
}

/// <summary>
/// Moves the bodies that the arena's physics would otherwise rest and drop itself. The physics keeps colliders, triggers,
/// contacts, floors and its spatial index, and tells the solver about the bodies it takes.
/// </summary>
internal interface IBodySolver
{
    bool Takes(Body body);
    void BodyAdded(Body body);
    void BodyRemoved(Body body);
    void ShapesChanged(Body body);
    void Wake(Body body);
    void FloorRemoved(IFloor floor);
    /// <summary>Runs inside the physics step, after the floors have moved and before contacts are found.</summary>
    void Step(float dt);
    int FallingCount { get; }
}
