using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>
/// A box turned only about the vertical axis: <see cref="Center"/> and <see cref="Size"/> in the node's local units,
/// scaled by the node's world scale.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override Vector2 FootprintExtents
    {
        get
        {
            var s = Vector3.Abs(Node.LossyScale);
            return new Vector2(MathF.Abs(Size.X) * s.X, MathF.Abs(Size.Z) * s.Z);
        }
    }

    internal override void RefreshShape() => Refresh(Node.Position, null);

    internal override void RefreshShape(Vector3 position, Quaternion rotation) => Refresh(position, rotation);

    // The node's pose read once (or given by the caller that just set it): a prop under the city's nodes works each read
    // out through its parents, and the rigid solver's awake props come through here every step.
    private void Refresh(Vector3 origin, Quaternion? known)
    {
        var node = Node;
        var scale = Vector3.Abs(node.LossyScale);
        float k = ShapeScaleFactor();
        scale = new Vector3(scale.X * k, scale.Y, scale.Z * k);
        bool ownYaw = AttachedBody is { HasShapeYaw: true } yb && yb.Node == node;
        var rotation = known ?? (ownYaw ? Quaternion.Identity : node.Rotation);
        float yaw = ownYaw ? AttachedBody!.ShapeYawRadians : YawOf(Vector3.Transform(Vector3.UnitZ, rotation));
        float c = MathF.Cos(yaw), s = MathF.Sin(yaw);
        var local = Center * scale;
        // Yaw θ takes local x to (cos θ, 0, -sin θ) and local z to (sin θ, 0, cos θ).
        WorldCenter = new Vector3(origin.X + local.X * c + local.Z * s, origin.Y + local.Y, origin.Z - local.X * s + local.Z * c);
        WorldHalf = Vector3.Abs(Size) * scale * 0.5f;
        WorldCos = c;
        WorldSin = s;
        float ex = MathF.Abs(c) * WorldHalf.X + MathF.Abs(s) * WorldHalf.Z;
        float ez = MathF.Abs(s) * WorldHalf.X + MathF.Abs(c) * WorldHalf.Z;
        MinX = WorldCenter.X - ex; MaxX = WorldCenter.X + ex;
        MinZ = WorldCenter.Z - ez; MaxZ = WorldCenter.Z + ez;
        MinY = WorldCenter.Y - WorldHalf.Y; MaxY = WorldCenter.Y + WorldHalf.Y;
        if (AttachedBody is { IsRigid: true } body)
        {
            if (ownYaw && known == null) rotation = node.Rotation;
            if (body.Carrier?.Floor is IOpeningFloor shaft && body.Node == node) InShaft(local, shaft, origin, rotation);
            else
            {
                if (!HasShapeYawOnly(rotation)) TiltToNode(local, origin, rotation);
                // Out of every shaft, a prop pressed a little into the ground or sagging over an opening still lies on
                // the surface as far as the triggers under it go.
                if (body.TriggerFloor is { } floor && MinY < floor) MinY = MathF.Min(floor, MaxY);
            }
        }
    }

    // What the shaft's triggers see of a prop tumbling down it: a thin upright column at its height, where the shaft
    // holds it, well inside the middle trigger and clear of those round the wall, however the prop turns and bounces.
    private void InShaft(Vector3 local, IOpeningFloor shaft, Vector3 origin, Quaternion rotation)
    {
        var c = origin + Vector3.Transform(local, rotation);
        var o = shaft.OpeningCentre;
        float r = 0.7f * shaft.OpeningRadius;
        float dx = c.X - o.X, dz = c.Z - o.Z, d = MathF.Sqrt(dx * dx + dz * dz);
        if (d > r && d > 1e-6f) { dx *= r / d; dz *= r / d; }
        WorldCenter = new Vector3(o.X + dx, c.Y, o.Z + dz);
        const float thin = 0.01f;
        WorldHalf = WorldHalf with { X = thin, Z = thin };
        MinX = WorldCenter.X - thin; MaxX = WorldCenter.X + thin;
        MinZ = WorldCenter.Z - thin; MaxZ = WorldCenter.Z + thin;
        // It reaches below the rim whatever it does on its way down, so it stays in the shaft's middle trigger.
        MaxY = WorldCenter.Y + WorldHalf.Y;
        MinY = MathF.Min(WorldCenter.Y - WorldHalf.Y, shaft.OpeningCentre.Y - 0.05f);
        MaxY = MathF.Max(MaxY, MinY + 0.01f);
    }

    // A tumbling prop's box: its centre and bounds follow the node's whole rotation, so a trigger sees where the prop
    // really is (the footprint tests keep the heading alone).
    private static bool HasShapeYawOnly(Quaternion q)
    {
        return MathF.Abs(q.X) < 1e-4f && MathF.Abs(q.Z) < 1e-4f;
    }

    private void TiltToNode(Vector3 local, Vector3 origin, Quaternion q)
    {
        WorldCenter = origin + Vector3.Transform(local, q);
        var m = Matrix4x4.CreateFromQuaternion(q);
        float hx = MathF.Abs(m.M11) * WorldHalf.X + MathF.Abs(m.M21) * WorldHalf.Y + MathF.Abs(m.M31) * WorldHalf.Z;
        float hy = MathF.Abs(m.M12) * WorldHalf.X + MathF.Abs(m.M22) * WorldHalf.Y + MathF.Abs(m.M32) * WorldHalf.Z;
        float hz = MathF.Abs(m.M13) * WorldHalf.X + MathF.Abs(m.M23) * WorldHalf.Y + MathF.Abs(m.M33) * WorldHalf.Z;
        MinX = WorldCenter.X - hx; MaxX = WorldCenter.X + hx;
        MinY = WorldCenter.Y - hy; MaxY = WorldCenter.Y + hy;
        MinZ = WorldCenter.Z - hz; MaxZ = WorldCenter.Z + hz;
    }
}

/// <summary>
/// A sphere: <see cref="Center"/> in local units, world radius = <see cref="Radius"/> × the largest axis of the node's world
/// scale. A moving sphere trigger also touches what its centre swept past since the previous step.
/// </summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    /// <summary>The world radius as of now.</summary>
    public float WorldRadiusNow
    {
        get
        {
            var s = Vector3.Abs(Node.LossyScale);
            return MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public override Vector2 FootprintExtents
    {
        get { float d = 2 * WorldRadiusNow; return new Vector2(d, d); }
    }

    internal override void RefreshShape()
    {
        WorldCenter = Vector3.Transform(Center, Node.WorldMatrix);
        WorldRadius = WorldRadiusNow;
        WorldHalf = new Vector3(WorldRadius);
        WorldCos = 1; WorldSin = 0;
        MinX = WorldCenter.X - WorldRadius; MaxX = WorldCenter.X + WorldRadius;
        MinY = WorldCenter.Y - WorldRadius; MaxY = WorldCenter.Y + WorldRadius;
        MinZ = WorldCenter.Z - WorldRadius; MaxZ = WorldCenter.Z + WorldRadius;
    }
}

/// <summary>
/// An endless flat floor at the node's world height; it holds bodies on layers that collide with its own, except over its
/// gap, if it has one.
/// </summary>
public sealed class GroundPlane : Collider
{
    /// <summary>A stretch where the floor holds nothing, like a trench (x, z; none unless set).</summary>
    public FloorGap Gap { get; set; }

    public override Vector2 FootprintExtents => Vector2.Zero;

    internal override void RefreshShape()
    {
        WorldCenter = Node.Position;
        MinY = MaxY = WorldCenter.Y;
    }
}

/// <summary>An open rectangle over the ground (x and z between the corners) where a floor holds nothing; empty by default.</summary>
public readonly record struct FloorGap(Vector2 Min, Vector2 Max)
{
    public bool Contains(float x, float z) => x > Min.X && x < Max.X && z > Min.Y && z < Max.Y;
}
