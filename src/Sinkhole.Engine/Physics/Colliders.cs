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

    internal override void RefreshShape()
    {
        var origin = Node.Position;
        var scale = Vector3.Abs(Node.LossyScale);
        float k = ShapeScaleFactor();
        scale = new Vector3(scale.X * k, scale.Y, scale.Z * k);
        float yaw = ShapeYaw();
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
