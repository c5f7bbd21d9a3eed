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

/// <summary>
/// An endless floor at the node's world height with a round opening centred on the node (world radius =
/// <see cref="Radius"/> × the node's world x scale), and a shaft below it. A body on a colliding layer rests on it
/// except where it passes the opening: its centre is over the opening and both footprint extents are smaller than the
/// opening's diameter. A body that passes drops into the shaft, which carries it along with the surface while it falls.
/// Several surfaces on one layer act as one floor with every opening cut out.
/// </summary>
public sealed class PerforatedSurface : Collider
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>A stretch where the surface holds nothing, like a trench (x, z; none unless set).</summary>
    public FloorGap Gap { get; set; }

    /// <summary>
    /// False shuts the opening: the surface then holds bodies everywhere like a plain floor and nothing new drops in;
    /// bodies already in the shaft go on down it.
    /// </summary>
    public bool Open { get; set; } = true;

    /// <summary>World radius of the opening as of now.</summary>
    public float WorldOpeningRadius => MathF.Abs(Radius) * MathF.Abs(Node.LossyScale.X);

    public override Vector2 FootprintExtents => Vector2.Zero;

    // Centres at the last three steps (oldest first): a fast surface still drops what its opening passed between steps.
    internal Vector3 Path0, Path1, Path2;
    internal int PathCount;
    internal float ScaleX = 1;

    internal override void RefreshShape()
    {
        WorldCenter = Node.Position;
        WorldRadius = WorldOpeningRadius;
        ScaleX = MathF.Abs(Node.LossyScale.X);
        float yaw = ShapeYaw();
        WorldCos = MathF.Cos(yaw);
        WorldSin = MathF.Sin(yaw);
        MinX = WorldCenter.X - WorldRadius; MaxX = WorldCenter.X + WorldRadius;
        MinZ = WorldCenter.Z - WorldRadius; MaxZ = WorldCenter.Z + WorldRadius;
        MinY = MaxY = WorldCenter.Y;
    }

    internal void PushPath()
    {
        if (PathCount == 0) { Path0 = Path1 = Path2 = WorldCenter; PathCount = 1; return; }
        Path0 = Path1; Path1 = Path2; Path2 = WorldCenter;
        if (PathCount < 3) PathCount++;
    }

    /// <summary>Squared horizontal distance from a point to the opening's path over the last steps.</summary>
    internal float PathDistanceSquared(float x, float z)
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
}

/// <summary>An open rectangle over the ground (x and z between the corners) where a floor holds nothing; empty by default.</summary>
public readonly record struct FloorGap(Vector2 Min, Vector2 Max)
{
    public bool Contains(float x, float z) => x > Min.X && x < Max.X && z > Min.Y && z < Max.Y;
}
