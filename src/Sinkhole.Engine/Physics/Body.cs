using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>What a body is doing.</summary>
public enum BodyState
{
    /// <summary>Waiting for the next physics step to decide whether something holds it.</summary>
    Awake,
    /// <summary>Held by a floor or a box top; does not move.</summary>
    Resting,
    /// <summary>Tipping over the rim of an opening, sliding into its shaft.</summary>
    Tipping,
    /// <summary>Falling under gravity (inside a shaft or free).</summary>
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
    /// <summary>The opening whose shaft carries the body, while it drops through one.</summary>
    public PerforatedSurface? Shaft { get; internal set; }

    internal PhysicsWorld? Physics { get; set; }
    internal readonly List<Collider> Colliders = new();
    internal Collider? Shape;           // the first solid collider on the body's own node: its footprint and bottom
    internal int Order;
    internal bool InSurfaceRested;
    internal PhysicsWorld? FallingIn;   // the physics world whose falling list holds the body
    internal bool Queued;               // in the physics world's list of bodies to look at
    internal int Support;               // 0 none, 1 ground, 2 perforated surface, 3 box top
    internal bool HasShapeYaw;
    internal float ShapeYawRadians;
    // Shaft carry, in the shaft surface's local frame (units of its x scale at the moment of entry).
    internal Vector2 EntryOffset, TargetOffset;
    internal float EntryScale = 1;
    internal float ShapeScale = 1;      // horizontal growth of the collision footprint since entering the shaft
    internal float YawOffset, TipTime, TipStartY;
    internal Vector2 TiltAxisLocal;     // horizontal tilt axis in the shaft's frame
    internal float TiltDegrees;
    internal float RefreshedPivotY;     // node height when its shapes were last brought up to date

    /// <summary>Makes the physics look at this body again in the next step.</summary>
    public void WakeUp() => Physics?.Wake(this);

    protected override void OnEnabled()
    {
        _subscribed = Node;
        Node.LayerChanged += OnLayerChanged;
        if (World.Physics is PhysicsWorld p) p.AddBody(this);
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
