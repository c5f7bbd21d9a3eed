using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>
/// The physics as the game, the frame loop and the colliders and bodies see it: registration, contacts, floors the game
/// defines, measurements and the fixed step. <see cref="PhysicsWorld"/> is the arena's own implementation; another solver
/// can take its place as long as it keeps these rules.
/// <para>Colliders and bodies register themselves: a <see cref="Collider"/> or <see cref="Body"/> joins the world's
/// physics when it becomes active and enabled and leaves it when it is disabled or destroyed, so game code rarely calls
/// the registration members itself.</para>
/// <para>Everything runs in registration order, so the same registrations and the same steps give the same results.</para>
/// </summary>
public interface IPhysicsWorld
{
    /// <summary>Which pairs of collision layers meet (holding, dropping and trigger contacts all follow it).</summary>
    LayerMatrix Layers { get; }

    /// <summary>Acceleration of falling bodies, in world units per second squared.</summary>
    Vector3 Gravity { get; set; }

    /// <summary>
    /// Registers a collider and binds it to the nearest registered <see cref="Body"/> on its node or an ancestor. Does
    /// nothing when the collider is already registered with a physics world.
    /// </summary>
    void AddCollider(Collider collider);

    /// <summary>
    /// Takes a collider out: every trigger contact it had ends with a leave (delivered at the next step), and bodies resting
    /// on it are looked at again. Does nothing for a collider registered elsewhere or not at all.
    /// </summary>
    void RemoveCollider(Collider collider);

    /// <summary>Registers a body, takes over the colliders of its node and children, and looks at it at the next step.</summary>
    void AddBody(Body body);

    /// <summary>Takes a body out: its colliders pass to the next registered body up the tree (or to none), and the body
    /// stops resting or falling in this physics (its carrier lets go of it).</summary>
    void RemoveBody(Body body);

    /// <summary>Looks at a resting body again at the next step (it was moved by code, or what held it may be gone).</summary>
    void Wake(Body body);

    /// <summary>A registered collider's node moved to another layer: the physics files it under the new one.</summary>
    void LayerChanged(Collider collider);

    /// <summary>
    /// Registers a floor of the game's own. It takes part from the next step on; floors are asked in registration order.
    /// Does nothing when it is already registered.
    /// </summary>
    void AddFloor(IFloor floor);

    /// <summary>
    /// Takes a floor out: bodies resting on it are looked at again at the next step, and bodies its carriers guide fall on
    /// freely from where they are.
    /// </summary>
    void RemoveFloor(IFloor floor);

    /// <summary>Colliders touching a trigger as of the last step, in the order they were found (empty for a non-trigger).</summary>
    IReadOnlyList<Collider> ContactsOf(Collider trigger);

    /// <summary>Counters for benchmarks and leak checks.</summary>
    IPhysicsStats Stats { get; }

    /// <summary>
    /// Advances by one fixed step of <paramref name="dt"/> seconds: bodies that may have lost their footing are looked at,
    /// falling bodies move, then the trigger contacts of the step are delivered to the enabled components of both nodes:
    /// leaves first, then enters, then a stay for every contact (its first step included).
    /// </summary>
    void Step(float dt);
}

/// <summary>What the physics counts while it runs.</summary>
public interface IPhysicsStats
{
    /// <summary>Steps taken since the physics was made.</summary>
    long StepCount { get; }

    /// <summary>Time spent inside <see cref="IPhysicsWorld.Step"/>, in <see cref="System.Diagnostics.Stopwatch"/> ticks.</summary>
    long StepTicks { get; }

    /// <summary>
    /// Solid colliders held in the physics' spatial index (resting props and falling bodies still within reach of a
    /// trigger): it should come back to the same figure whenever the same scene is set up again.
    /// </summary>
    int IndexedColliders { get; }

    /// <summary>Bodies tipping or falling right now.</summary>
    int FallingCount { get; }
}

/// <summary>What a floor says about a body whose bottom lies at its level.</summary>
public enum FloorSupport
{
    /// <summary>The floor is not there (a gap in it): it neither holds the body nor lets it through.</summary>
    None,
    /// <summary>The floor holds the body.</summary>
    Holds,
    /// <summary>The body drops through the floor here, guided by the carrier the floor hands it.</summary>
    Drops,
}

/// <summary>
/// A horizontal floor whose shape is the game's own (a floor with openings cut out of it, say). The physics rests bodies
/// on it where it holds them and, where it lets one through, hands the body to the floor's <see cref="IBodyCarrier"/>,
/// which places it across the floor as it goes down; gravity still decides its height once it falls.
/// <para>A floor holds or drops only bodies whose layer meets its <see cref="Layer"/> and whose bottom is within a small
/// tolerance of its <see cref="Level"/>; the plain ground, a box top and the floors are asked in that order, and the
/// first that holds a body keeps it.</para>
/// </summary>
public interface IFloor
{
    /// <summary>Height of the floor (world y) as of the current step.</summary>
    float Level { get; }

    /// <summary>The floor's collision layer.</summary>
    int Layer { get; }

    /// <summary>Called at the start of every step, before any body is looked at: the floor follows whatever moves it.</summary>
    void BeginStep();

    /// <summary>
    /// The area (world x and z) where bodies resting on this floor may have lost their footing since the last step, like
    /// the ground a moving opening passed over. The physics looks at the resting bodies there again, except those the plain
    /// ground holds. False when there is no such area this step.
    /// </summary>
    bool TryGetChangedArea(out float minX, out float minZ, out float maxX, out float maxZ);

    /// <summary>Whether the floor holds a body at its level, lets it through, or is not there.</summary>
    /// <param name="centre">World centre of the body's shape.</param>
    /// <param name="footprint">Horizontal footprint extents of the body (world x and z sizes).</param>
    /// <param name="landing">True when the body arrives at the floor's level falling in this step; false when it has lain
    /// at this level since an earlier step (a moving floor may then count everything it passed under since then).</param>
    /// <param name="rank">With <see cref="FloorSupport.Drops"/>: how squarely the body is over the way through; of several
    /// floors that drop a body, the one with the lowest rank takes it (the first registered on a tie).</param>
    FloorSupport Support(Vector3 centre, Vector2 footprint, bool landing, out float rank);

    /// <summary>
    /// Takes a body that drops through the floor and returns the carrier that guides it down. With
    /// <paramref name="tipping"/> the body lay on the floor and tips over the edge first (<see cref="BodyState.Tipping"/>);
    /// otherwise it falls straight in, keeping its speed.
    /// </summary>
    IBodyCarrier Drop(Body body, bool tipping);
}

/// <summary>
/// Guides a body that dropped through an <see cref="IFloor"/>: its place across the floor and its pose while it tips in
/// and while it falls. A carrier may set the yaw and footprint scale the body's shapes use
/// (<see cref="Body.SetShapePose"/>). A carried body never lands again; once it is below every trigger the physics stops
/// updating its shapes.
/// </summary>
public interface IBodyCarrier
{
    /// <summary>The floor the body dropped through; when that floor leaves the physics, the body falls on freely.</summary>
    IFloor Floor { get; }

    /// <summary>One step of tipping over the floor's edge (gravity waits): places the body. True once the tip is over and the
    /// body falls from where it is.</summary>
    bool Tip(Body body, float dt);

    /// <summary>One step of falling: places the body across the floor at height <paramref name="y"/>, where gravity took
    /// it.</summary>
    void Carry(Body body, float y, float dt);
}
