using System.Numerics;

namespace Sinkhole.Engine;

/// <summary>Overlap tests between the world shapes of colliders (boxes turned about the vertical axis, spheres).</summary>
internal static class Overlap
{
    public static bool Bounds(Collider a, Collider b) =>
        a.MinX < b.MaxX && b.MinX < a.MaxX && a.MinZ < b.MaxZ && b.MinZ < a.MaxZ && a.MinY < b.MaxY && b.MinY < a.MaxY;

    /// <summary>True when the two shapes overlap (touching faces do not count).</summary>
    public static bool Test(Collider a, Collider b)
    {
        bool sa = a is SphereCollider, sb = b is SphereCollider;
        if (sa && sb) return SphereSphere(a.WorldCenter, a.WorldRadius, b.WorldCenter, b.WorldRadius);
        if (sa) return SphereBox(a.WorldCenter, a.WorldRadius, b);
        if (sb) return SphereBox(b.WorldCenter, b.WorldRadius, a);
        return BoxBox(a, b);
    }

    /// <summary>A sphere tested along its sweep from its previous centre, in steps of at most a fifth of its radius.</summary>
    public static bool SweptSphere(Collider sphere, Collider other)
    {
        var from = sphere.PreviousCenter;
        var to = sphere.WorldCenter;
        float r = sphere.WorldRadius;
        float dist = Vector3.Distance(from, to);
        int n = r > 1e-6f ? (int)MathF.Ceiling(dist / (0.2f * r)) : 1;
        if (n <= 1) return Test(sphere, other);
        if (n > 64) n = 64;
        bool otherSphere = other is SphereCollider;
        for (int i = n; i >= 1; i--)
        {
            var c = Vector3.Lerp(from, to, i / (float)n);
            bool hit = otherSphere ? SphereSphere(c, r, other.WorldCenter, other.WorldRadius) : SphereBox(c, r, other);
            if (hit) return true;
        }
        return false;
    }

    public static bool SphereSphere(Vector3 a, float ra, Vector3 b, float rb)
    {
        float r = ra + rb;
        return Vector3.DistanceSquared(a, b) < r * r;
    }

    /// <summary>Clamps the sphere's centre into the box and compares the distance with the radius.</summary>
    public static bool SphereBox(Vector3 c, float r, Collider box)
    {
        float dx = c.X - box.WorldCenter.X, dy = c.Y - box.WorldCenter.Y, dz = c.Z - box.WorldCenter.Z;
        float lx = dx * box.WorldCos - dz * box.WorldSin;
        float lz = dx * box.WorldSin + dz * box.WorldCos;
        var h = box.WorldHalf;
        float qx = lx - Math.Clamp(lx, -h.X, h.X);
        float qy = dy - Math.Clamp(dy, -h.Y, h.Y);
        float qz = lz - Math.Clamp(lz, -h.Z, h.Z);
        return qx * qx + qy * qy + qz * qz < r * r;
    }

    /// <summary>Height intervals overlap and the footprints overlap by the separating-axis test.</summary>
    public static bool BoxBox(Collider a, Collider b)
    {
        if (!(a.MinY < b.MaxY && b.MinY < a.MaxY)) return false;
        return Footprints(a, b);
    }

    /// <summary>Overlap of the two footprints in the ground plane (a sphere's footprint is its circle).</summary>
    public static bool Footprints(Collider a, Collider b)
    {
        if (a is SphereCollider) return CircleRect(a.WorldCenter.X, a.WorldCenter.Z, a.WorldRadius, b);
        if (b is SphereCollider) return CircleRect(b.WorldCenter.X, b.WorldCenter.Z, b.WorldRadius, a);
        float tx = b.WorldCenter.X - a.WorldCenter.X, tz = b.WorldCenter.Z - a.WorldCenter.Z;
        // Axes: local x = (cos, -sin), local z = (sin, cos) of each box.
        Span<float> ax = stackalloc float[4] { a.WorldCos, a.WorldSin, b.WorldCos, b.WorldSin };
        Span<float> az = stackalloc float[4] { -a.WorldSin, a.WorldCos, -b.WorldSin, b.WorldCos };
        for (int i = 0; i < 4; i++)
        {
            float nx = ax[i], nz = az[i];
            float ra = Radius(a, nx, nz), rb = Radius(b, nx, nz);
            if (MathF.Abs(tx * nx + tz * nz) >= ra + rb) return false;
        }
        return true;
    }

    private static float Radius(Collider box, float nx, float nz)
    {
        float ux = box.WorldCos, uz = -box.WorldSin, vx = box.WorldSin, vz = box.WorldCos;
        return box.WorldHalf.X * MathF.Abs(ux * nx + uz * nz) + box.WorldHalf.Z * MathF.Abs(vx * nx + vz * nz);
    }

    private static bool CircleRect(float cx, float cz, float r, Collider box)
    {
        if (box is SphereCollider)
        {
            float ddx = cx - box.WorldCenter.X, ddz = cz - box.WorldCenter.Z, rr = r + box.WorldRadius;
            return ddx * ddx + ddz * ddz < rr * rr;
        }
        float dx = cx - box.WorldCenter.X, dz = cz - box.WorldCenter.Z;
        float lx = dx * box.WorldCos - dz * box.WorldSin;
        float lz = dx * box.WorldSin + dz * box.WorldCos;
        float qx = lx - Math.Clamp(lx, -box.WorldHalf.X, box.WorldHalf.X);
        float qz = lz - Math.Clamp(lz, -box.WorldHalf.Z, box.WorldHalf.Z);
        return qx * qx + qz * qz < r * r;
    }
}
