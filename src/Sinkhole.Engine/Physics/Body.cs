using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>What a body is doing.</summary>
public enum BodyState
{
    /// <summary>Waiting for the next physics step to decide whether something holds it.</summary>
    Awake,
    /// <summary>Held by a floor or a box top; does not move.</summary>
    Resting,
    /// <summary>Tipping over the edge of a floor that let it through; its carrier moves it, gravity waits.</summary>
    Tipping,
    /// <summary>Falling under gravity, freely or guided across by the carrier of the floor it dropped through.</summary>
    Falling,
}

/// <summary>
/// A body that falls under gravity and rests where a collider on a colliding layer holds it. A kinematic body is moved by
/// code only. Colliders of one body never touch each other. A body whose layer changes is woken and looked at again in
/// the next step; a resting body moved by code should be woken with <see cref="WakeUp"/>.
/// </summary>
public sealed class Body : Component
{
    private Node? _subscribed;

    public Vector3 Velocity { get; set; }
    public bool UseGravity { get; set; } = true;
    /// <summary>Moved by code, never by gravity; its colliders are tested as moving shapes.</summary>
    public bool IsKinematic { get; set; }

    public BodyState State
    {
        get => _state;
        internal set
        {
            if (_state == value) return;
            bool wasResting = _state == BodyState.Resting;
            _state = value;
            if (wasResting) RestEnded?.Invoke(this);
        }
    }
    private BodyState _state = BodyState.Awake;

    /// <summary>
    /// Raised when the body stops resting: woken (a layer change, <see cref="WakeUp"/>, a floor that went away), tipping,
    /// falling, or taken out of the physics (disabled, destroyed) while at rest.
    /// </summary>
    public event Action<Body>? RestEnded;
    public bool IsResting => State == BodyState.Resting;
    public bool IsFalling => State is BodyState.Falling or BodyState.Tipping;
    /// <summary>What guides the body down, while it drops through a floor of the game's own (<see cref="IFloor"/>).</summary>
    public IBodyCarrier? Carrier { get; internal set; }

    /// <summary>Turns with the rigid-body solver (the rigid physics): the node's rotation is the body's whole pose.</summary>
    public bool IsRigid => Driven;

    /// <summary>The collider that stands for the body's footprint and bottom: the first solid one on its own node.</summary>
    public Collider? Shape { get; internal set; }

    internal IPhysicsWorld? Physics { get; set; }
    internal readonly List<Collider> Colliders = new();
    internal int Order;
    internal bool InSurfaceRested;
    internal IPhysicsWorld? FallingIn;  // the physics world whose falling list holds the body
    internal bool Queued;               // in the physics world's list of bodies to look at
    internal int Support;               // 0 none, 1 ground, 2 a game floor, 3 box top
    internal bool HasShapeYaw;
    internal float ShapeYawRadians;
    internal float ShapeScale = 1;      // horizontal factor on the collision footprint while carried
    internal float RefreshedPivotY;     // node height when its shapes were last brought up to date
    internal bool Driven;               // moved by the physics' other solver (see IBodySolver)
    internal object? SolverData;        // that solver's own record of the body
    internal float? TriggerFloor;       // with that solver: triggers see nothing of the body below this height

    /// <summary>Makes the physics look at this body again in the next step.</summary>
    public void WakeUp() => Physics?.Wake(this);

    /// <summary>
    /// For a carrier: the yaw (radians) the body's own shapes use from now on instead of the node's heading, and a factor
    /// on their horizontal footprint while it is carried (its node's scale and model stay as they are). Both last until
    /// the body leaves the physics.
    /// </summary>
    public void SetShapePose(float yawRadians, float footprintScale)
    {
        HasShapeYaw = true;
        ShapeYawRadians = yawRadians;
        ShapeScale = footprintScale;
    }

    protected override void OnEnabled()
    {
        _subscribed = Node;
        Node.LayerChanged += OnLayerChanged;
        World.Physics?.AddBody(this);
    }

    protected override void OnDisabled()
    {
        if (_subscribed != null) _subscribed.LayerChanged -= OnLayerChanged;
        _subscribed = null;
        Physics?.RemoveBody(this);
        if (IsResting) RestEnded?.Invoke(this);
    }

    private void OnLayerChanged(Node _) => Physics?.Wake(this);
}
