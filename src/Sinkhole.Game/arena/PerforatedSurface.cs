using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.Arena;

/// <summary>
/// A hole's floor: an endless floor at the node's world height with a round opening centred on the node (world radius =
/// <see cref="Radius"/> × the node's world x scale), and a shaft below it. A prop on a colliding layer rests on it except
/// where it passes the opening: its centre is over the opening and both footprint extents are smaller than the opening's
/// diameter. A prop that passes tips over the rim into the shaft, which carries it along with the surface while it falls.
/// Several surfaces on one layer act as one floor with every opening cut out.
/// </summary>
public sealed class PerforatedSurface : Component, IOpeningFloor
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>A stretch where the surface holds nothing, like a trench (x, z; none unless set).</summary>
    public FloorGap Gap { get; set; }

    /// <summary>
    /// False shuts the opening: the surface then holds props everywhere like a plain floor and nothing new drops in;
    /// props already in the shaft go on down it.
    /// </summary>
    public bool Open { get; set; } = true;

    /// <summary>Seconds a prop takes to tip over the rim into the shaft before it falls.</summary>
    public float TipDuration { get; set; } = 0.3f;
    /// <summary>How far a tipping prop sinks while it tips (its bottom stays above everything deeper in the shaft).</summary>
    public float TipDepth { get; set; } = 0.25f;
    /// <summary>Tilt reached at the end of the tip, in degrees (looks only; shapes keep their yaw).</summary>
    public float TipAngle { get; set; } = 35f;
    /// <summary>Tilt a falling prop leans toward, in degrees (looks only).</summary>
    public float FallTiltAngle { get; set; } = 80f;

    /// <summary>World radius of the opening as of now.</summary>
    public float WorldOpeningRadius => MathF.Abs(Radius) * MathF.Abs(Node.LossyScale.X);

    // The surface as of the current step.
    internal Vector3 WorldCenter;
    internal float WorldRadius, WorldCos = 1, WorldSin, ScaleX = 1;
    // Centres at the last three steps (oldest first): a fast surface still drops what its opening passed between steps.
    internal Vector3 Path0, Path1, Path2;
    internal int PathCount;
    private IPhysicsWorld? _physics;

    protected override void OnEnabled()
    {
        if (World.Physics is { } p) Join(p);
    }

    protected override void OnDisabled()
    {
        _physics?.RemoveFloor(this);
        _physics = null;
    }

    /// <summary>Registers the surface with a physics world, starting its path afresh where it stands.</summary>
    internal void Join(IPhysicsWorld physics)
    {
        if (_physics != null) return;
        _physics = physics;
        Refresh();
        PathCount = 0;
        PushPath();
        physics.AddFloor(this);
    }

    float IFloor.Level => WorldCenter.Y;
    Vector3 IOpeningFloor.OpeningCentre => WorldCenter;
    float IOpeningFloor.OpeningRadius => WorldRadius;
    bool IOpeningFloor.IsOpen => Open;
    int IFloor.Layer => Node.Layer;

    void IFloor.BeginStep()
    {
        Refresh();
        // A jump of several radii is a teleport: the ground in between was never passed over.
        if (PathCount > 0 && Vector3.Distance(Path2, WorldCenter) > 4 * WorldRadius + 2) PathCount = 0;
        PushPath();
    }

    /// <summary>The ground the opening passed over in the last steps: props lying there may drop in.</summary>
    bool IFloor.TryGetChangedArea(out float minX, out float minZ, out float maxX, out float maxZ)
    {
        minX = minZ = maxX = maxZ = 0;
        if (WorldRadius <= 0 || !Open) return false;
        float r = WorldRadius;
        minX = MathF.Min(Path0.X, MathF.Min(Path1.X, Path2.X)) - r;
        maxX = MathF.Max(Path0.X, MathF.Max(Path1.X, Path2.X)) + r;
        minZ = MathF.Min(Path0.Z, MathF.Min(Path1.Z, Path2.Z)) - r;
        maxZ = MathF.Max(Path0.Z, MathF.Max(Path1.Z, Path2.Z)) + r;
        return true;
    }

    /// <summary>
    /// Holds a prop except over its gap (not there) and where the prop passes the opening; the rank is the squared distance
    /// of the prop's centre from the opening's path (a prop landing now: from its centre).
    /// </summary>
    FloorSupport IFloor.Support(Vector3 centre, Vector2 footprint, bool landing, out float rank)
    {
        rank = float.MaxValue;
        if (Gap.Contains(centre.X, centre.Z)) return FloorSupport.None;
        if (!Open) return FloorSupport.Holds;
        float diameter = 2 * WorldRadius;
        if (footprint.X >= diameter || footprint.Y >= diameter) return FloorSupport.Holds;
        float d2 = landing ? Sq(centre.X - WorldCenter.X) + Sq(centre.Z - WorldCenter.Z) : PathDistanceSquared(centre.X, centre.Z);
        if (d2 >= WorldRadius * WorldRadius) return FloorSupport.Holds;
        rank = d2;
        return FloorSupport.Drops;
    }

    IBodyCarrier IFloor.Drop(Body body, bool tipping) => new ShaftRide(this, body, tipping);

    private void Refresh()
    {
        WorldCenter = Node.Position;
        WorldRadius = WorldOpeningRadius;
        ScaleX = MathF.Abs(Node.LossyScale.X);
        var f = Node.Forward;
        float yaw = f.X * f.X + f.Z * f.Z < 1e-10f ? 0 : MathF.Atan2(f.X, f.Z);
        WorldCos = MathF.Cos(yaw);
        WorldSin = MathF.Sin(yaw);
    }

    private void PushPath()
    {
        if (PathCount == 0) { Path0 = Path1 = Path2 = WorldCenter; PathCount = 1; return; }
        Path0 = Path1; Path1 = Path2; Path2 = WorldCenter;
        if (PathCount < 3) PathCount++;
    }

    /// <summary>Squared horizontal distance from a point to the opening's path over the last steps.</summary>
    private float PathDistanceSquared(float x, float z)
    {
        float d = SegmentDistanceSquared(x, z, Path1, Path2);
        if (PathCount >= 3) d = MathF.Min(d, SegmentDistanceSquared(x, z, Path0, Path1));
        return d;
    }

    private static float SegmentDistanceSquared(float x, float z, Vector3 a, Vector3 b)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float apx = x - a.X, apz = z - a.Z;
        float len2 = abx * abx + abz * abz;
        float t = len2 > 1e-12f ? Math.Clamp((apx * abx + apz * abz) / len2, 0f, 1f) : 0f;
        float dx = apx - abx * t, dz = apz - abz * t;
        return dx * dx + dz * dz;
    }

    private static float Sq(float v) => v * v;
}

/// <summary>
/// A prop's way down a hole's shaft. The prop's pose is taken into the shaft's frame as it drops in; once it has tipped
/// in, it is held fixed in that frame: it turns with the surface, and when the opening widens its place and its collision
/// footprint widen with it (its model and node scale stay as they are), so whatever fixed to the shaft it touches, it goes
/// on touching until it leaves the shaft's depth. The shaft holds the prop's centre well inside the opening.
/// </summary>
internal sealed class ShaftRide : IBodyCarrier
{
    public readonly PerforatedSurface Surface;
    // In the surface's local frame, in units of its x scale at the moment of entry.
    private Vector2 _entryOffset;
    private readonly Vector2 _targetOffset;
    private readonly float _entryScale;
    private readonly float _yawOffset;
    private readonly Vector2 _tiltAxisLocal; // horizontal tilt axis in the shaft's frame
    private float _tipTime, _tipStartY, _tiltDegrees;

    public ShaftRide(PerforatedSurface s, Body b, bool tipping)
    {
        Surface = s;
        var p = b.Node.Position;
        float dx = p.X - s.WorldCenter.X, dz = p.Z - s.WorldCenter.Z;
        float k = s.ScaleX > 1e-6f ? s.ScaleX : 1f;
        var local = new Vector2((dx * s.WorldCos - dz * s.WorldSin) / k, (dx * s.WorldSin + dz * s.WorldCos) / k);
        _entryOffset = local;
        _entryScale = k;
        var ext = b.Shape?.FootprintExtents ?? Vector2.Zero;
        float maxWorld = MathF.Max(0, s.WorldRadius - 0.5f * MathF.Max(ext.X, ext.Y)) * 0.9f;
        float len = local.Length();
        _targetOffset = len * k > maxWorld && len > 1e-6f ? local * (maxWorld / (len * k)) : local;
        float surfaceYaw = MathF.Atan2(s.WorldSin, s.WorldCos);
        float yaw = b.Shape != null ? b.Shape.ShapeYaw() : 0;
        _yawOffset = yaw - surfaceYaw;
        b.SetShapePose(yaw, 1);
        // Tip toward the centre: the axis is up × (direction to the centre), in the shaft's frame.
        if (len > 1e-4f) { var d = -local / len; _tiltAxisLocal = new Vector2(d.Y, -d.X); }
        else _tiltAxisLocal = new Vector2(MathF.Cos(_yawOffset), -MathF.Sin(_yawOffset));
        if (tipping)
        {
            _tipStartY = p.Y;
        }
        else
        {
            // Falling straight in: already where the shaft holds it.
            _tipTime = s.TipDuration;
            _entryOffset = _targetOffset;
        }
    }

    public IFloor Floor => Surface;

    public bool Tip(Body b, float dt)
    {
        var s = Surface;
        _tipTime += dt;
        float t = s.TipDuration > 0 ? MathF.Min(1, _tipTime / s.TipDuration) : 1;
        float y = _tipStartY - s.TipDepth * t;
        _tiltDegrees = s.TipAngle * t;
        Place(b, Vector2.Lerp(_entryOffset, _targetOffset, t * (2 - t)), y);
        if (t < 1) return false;
        _entryOffset = _targetOffset;
        return true;
    }

    public void Carry(Body b, float y, float dt)
    {
        _tiltDegrees += (Surface.FallTiltAngle - _tiltDegrees) * MathF.Min(1, 3 * dt);
        Place(b, _targetOffset, y);
    }

    private void Place(Body b, Vector2 local, float y)
    {
        var s = Surface;
        var offset = local * s.ScaleX;
        float footprintScale = _entryScale > 1e-6f ? s.ScaleX / _entryScale : 1f;
        float c = s.WorldCos, sn = s.WorldSin;
        float wx = s.WorldCenter.X + offset.X * c + offset.Y * sn;
        float wz = s.WorldCenter.Z - offset.X * sn + offset.Y * c;
        float surfaceYaw = MathF.Atan2(sn, c);
        float yaw = surfaceYaw + _yawOffset;
        b.SetShapePose(yaw, footprintScale);
        var axis = new Vector3(_tiltAxisLocal.X * c + _tiltAxisLocal.Y * sn, 0, -_tiltAxisLocal.X * sn + _tiltAxisLocal.Y * c);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        if (axis.LengthSquared() > 1e-8f && _tiltDegrees != 0)
            rot = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), _tiltDegrees * MathUtil.Deg2Rad) * rot;
        b.Node.Position = new Vector3(wx, y, wz);
        b.Node.Rotation = rot;
    }
}

/// <summary>Which hole's shaft a prop is in.</summary>
public static class ShaftBodies
{
    extension(Body body)
    {
        /// <summary>The opening whose shaft carries the body, while it drops through one.</summary>
        public PerforatedSurface? Shaft => body.Carrier?.Floor as PerforatedSurface;
    }
}
