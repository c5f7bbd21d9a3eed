using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>
/// Base of every collision shape. A collider joins the world's <see cref="IPhysicsWorld"/> while it is active and enabled
/// and leaves it (with a leave contact for everything it touched) when it is disabled or destroyed.
/// Triggers and colliders of kinematic bodies are followed every step; any other solid collider (a prop at rest, or one
/// without a body) is taken to stay where it is: give what code moves a kinematic <see cref="Body"/>, or wake its body.
/// Concrete shapes and the contact solver live in the physics layer.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    /// <summary>A trigger reports contacts and never holds bodies.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (Physics is { } p) { p.RemoveCollider(this); p.AddCollider(this); }
        }
    }

    /// <summary>The body this collider moves with (nearest <see cref="Body"/> on its node or an ancestor), if any.</summary>
    public Body? AttachedBody { get; internal set; }

    /// <summary>The physics world this collider is registered with, or null.</summary>
    internal IPhysicsWorld? Physics { get; set; }

    // ---- world shape, refreshed by the physics layer ----
    internal Vector3 WorldCenter;
    internal Vector3 WorldHalf;      // boxes: half extents; spheres: radius on every axis
    internal float WorldCos = 1, WorldSin; // yaw of a box: local x = (cos, -sin), local z = (sin, cos) in (x, z)
    internal float WorldRadius;
    internal float MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
    internal Vector3 PreviousCenter; // where a moving sphere was at the previous step (sweeps)
    internal bool HasPrevious;

    // ---- bookkeeping of the physics layer ----
    internal int QueryStamp;
    internal int GridMinX, GridMinZ, GridMaxX, GridMaxZ;
    internal bool InGrid;
    internal int GridKey;            // which of the physics' per-layer grids holds it
    internal int[] GridSlots = Array.Empty<int>(); // its place in each of its grid cells, x-major from the lowest
    internal bool IsMoving;
    internal int Order;              // registration order, for deterministic pair handling
    internal TriggerState? Trigger;  // contact sets of a trigger
    internal int CachedLayer;        // the node's layer, kept current through the node's change event
    private Node? _layerSource;

    /// <summary>Horizontal footprint extents (world x and z sizes): what a floor compares with the way through it.</summary>
    public abstract Vector2 FootprintExtents { get; }

    /// <summary>Recomputes <see cref="WorldCenter"/>, half extents, yaw and the bounding box from the node's transform.</summary>
    internal abstract void RefreshShape();

    /// <summary>As <see cref="RefreshShape()"/>, with the node's world pose as the caller just read it.</summary>
    internal virtual void RefreshShape(Vector3 position, Quaternion rotation) => RefreshShape();

    /// <summary>Horizontal factor on the footprint of a body its carrier widens (1 otherwise).</summary>
    internal float ShapeScaleFactor() => AttachedBody is { HasShapeYaw: true, Carrier: not null } b && b.Node == Node ? b.ShapeScale : 1f;

    /// <summary>Yaw in radians that the shape uses: the one its body's carrier gave it, otherwise the node's heading.</summary>
    public float ShapeYaw()
    {
        if (AttachedBody is { HasShapeYaw: true } b && b.Node == Node) return b.ShapeYawRadians;
        return YawOf(Node.Forward);
    }

    /// <summary>The heading (radians) of a forward direction; 0 for one pointing straight up or down.</summary>
    internal static float YawOf(Vector3 f)
    {
        if (f.X * f.X + f.Z * f.Z < 1e-10f) return 0;
        return MathF.Atan2(f.X, f.Z);
    }

    protected override void OnEnabled()
    {
        _layerSource = Node;
        CachedLayer = Node.Layer;
        Node.LayerChanged += OnLayerChanged;
        World.Physics?.AddCollider(this);
    }

    protected override void OnDisabled()
    {
        if (_layerSource != null) _layerSource.LayerChanged -= OnLayerChanged;
        _layerSource = null;
        Physics?.RemoveCollider(this);
    }

    private void OnLayerChanged(Node node)
    {
        CachedLayer = node.Layer;
        Physics?.LayerChanged(this);
    }
}
