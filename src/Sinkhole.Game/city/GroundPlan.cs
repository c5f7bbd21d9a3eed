using System.Numerics;

namespace Sinkhole.Game.City;

/// <summary>An axis-aligned patch of ground in x/z: lots, footprints and everything the city builders keep clear.</summary>
internal readonly record struct GroundBox(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float W => MaxX - MinX;
    public float D => MaxZ - MinZ;
    public float Cx => (MinX + MaxX) * 0.5f;
    public float Cz => (MinZ + MaxZ) * 0.5f;
    public bool Overlaps(GroundBox o) => MinX < o.MaxX && o.MinX < MaxX && MinZ < o.MaxZ && o.MinZ < MaxZ;
    public bool Contains(GroundBox o) => !(o.MinX < MinX || o.MaxX > MaxX || o.MinZ < MinZ || o.MaxZ > MaxZ);
    public GroundBox Grow(float g) => new(MinX - g, MinZ - g, MaxX + g, MaxZ + g);
    public GroundBox Inner(float m) => new(MinX + m, MinZ + m, MaxX - m, MaxZ - m);

    /// <summary>How far <paramref name="p"/> (x, z) lies from the box; 0 inside it.</summary>
    public float DistanceTo(Vector2 p)
    {
        float dx = MathF.Max(MathF.Max(MinX - p.X, p.X - MaxX), 0f);
        float dz = MathF.Max(MathF.Max(MinZ - p.Y, p.Y - MaxZ), 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The ground a prop of <paramref name="kind"/> covers at (x, z), turned by yaw degrees and scaled.</summary>
    public static GroundBox Footprint(PropKind kind, float x, float z, float yaw, Vector3 scale)
    {
        float hx = kind.BoxSize.X * scale.X * 0.5f, hz = kind.BoxSize.Z * scale.Z * 0.5f;
        float a = yaw * MathF.PI / 180f, c = MathF.Abs(MathF.Cos(a)), s = MathF.Abs(MathF.Sin(a));
        float ex = hx * c + hz * s, ez = hx * s + hz * c;
        return new GroundBox(x - ex, z - ez, x + ex, z + ez);
    }
}

/// <summary>
/// The ground a city builder has taken so far and the props it has put on the map. Boxes are filed in 8 m cells so a
/// free test only looks at its neighbours; a prop goes down only inside the bounds and clear of everything taken.
/// </summary>
internal sealed class GroundPlan
{
    private const float Cell = 8f;
    private readonly Dictionary<(int, int), List<GroundBox>> _grid = new();
    private readonly CityMap _map;
    private readonly GroundBox _bounds;

    public GroundPlan(CityMap map, GroundBox bounds)
    {
        _map = map;
        _bounds = bounds;
    }

    private IEnumerable<List<GroundBox>> Cells(GroundBox r)
    {
        for (int i = (int)MathF.Floor(r.MinX / Cell); i <= (int)MathF.Floor(r.MaxX / Cell); i++)
            for (int j = (int)MathF.Floor(r.MinZ / Cell); j <= (int)MathF.Floor(r.MaxZ / Cell); j++)
            {
                if (!_grid.TryGetValue((i, j), out var list)) _grid[(i, j)] = list = new List<GroundBox>();
                yield return list;
            }
    }

    public bool Free(GroundBox r)
    {
        foreach (var list in Cells(r))
            foreach (var o in list)
                if (o.Overlaps(r)) return false;
        return true;
    }

    public void Reserve(GroundBox r)
    {
        foreach (var list in Cells(r)) list.Add(r);
    }

    /// <summary>Places a prop if its footprint (plus a gap) is free and inside the bounds; returns whether it did.</summary>
    public bool Place(PropKind kind, float x, float z, float yaw, Vector3 scale, float gap)
    {
        var fp = GroundBox.Footprint(kind, x, z, yaw, scale);
        if (!_bounds.Contains(fp)) return false;
        if (!Free(fp.Grow(gap))) return false;
        Reserve(fp);
        float y = ((yaw % 360f) + 360f) % 360f;
        _map.Props.Add(new PropPlacement
        {
            Kind = kind.Name, X = R2(x), Z = R2(z), Yaw = MathF.Round(y),
            Sx = R2(scale.X), Sy = R2(scale.Y), Sz = R2(scale.Z),
            EatFactor = kind.EatFactor, IsBuilding = kind.IsBuilding,
        });
        return true;
    }

    public void Decal(float cx, float cz, float sx, float sz, string color, int layer, float yaw = 0f) =>
        _map.Decals.Add(new GroundDecal { X = R2(cx), Z = R2(cz), Sx = R2(sx), Sz = R2(sz), Color = color, Layer = layer, Yaw = yaw });

    /// <summary>Whether no prop on the map comes nearer than <paramref name="radius"/> to <paramref name="c"/>.</summary>
    public bool ClearAround(Vector2 c, float radius)
    {
        foreach (var p in _map.Props)
        {
            var fp = GroundBox.Footprint(PropKinds.Get(p.Kind), p.X, p.Z, p.Yaw, p.Scale);
            float dx = MathF.Max(MathF.Max(fp.MinX - c.X, c.X - fp.MaxX), 0f);
            float dz = MathF.Max(MathF.Max(fp.MinZ - c.Y, c.Y - fp.MaxZ), 0f);
            if (dx * dx + dz * dz < radius * radius) return false;
        }
        return true;
    }

    /// <summary>
    /// Up to <paramref name="count"/> of <paramref name="candidates"/>, spread out: a random first one, then each time the
    /// one farthest from those already taken, so holes start apart.
    /// </summary>
    public static List<Vector2> SpreadOut(List<Vector2> candidates, int count, Random rng)
    {
        var chosen = new List<Vector2> { candidates[rng.Next(candidates.Count)] };
        while (chosen.Count < count && chosen.Count < candidates.Count)
        {
            Vector2 best = default;
            float bestD = -1f;
            foreach (var c in candidates)
            {
                float d = chosen.Min(o => Vector2.DistanceSquared(o, c));
                if (d > bestD) { bestD = d; best = c; }
            }
            if (bestD <= 0f) break;
            chosen.Add(best);
        }
        return chosen;
    }

    public static float R2(float v) => MathF.Round(v, 2);
}

/// <summary>The seeded draws both city builders make, in the order they make them.</summary>
internal static class CityDice
{
    public static float Range(this Random rng, float a, float b) => a + (float)rng.NextDouble() * (b - a);
    public static bool Chance(this Random rng, double p) => rng.NextDouble() < p;

    /// <summary>A scale near one: x and z share one draw so a prop keeps its proportions on the ground.</summary>
    public static Vector3 Jitter(this Random rng, float xz, float y)
    {
        float s = rng.Range(1f - xz, 1f + xz);
        return new Vector3(s, rng.Range(1f - y, 1f + y), s);
    }

    /// <summary>Street centre lines from <paramref name="from"/> (plus a little) to <paramref name="to"/>, a road, two
    /// sidewalks and a block apart.</summary>
    public static IEnumerable<float> StreetLines(this Random rng, float from, float to, float road, float walk, float blockMin, float blockMax)
    {
        float v = from + rng.Range(0f, 4f);
        while (v <= to)
        {
            yield return MathF.Round(v, 1);
            v += road + 2 * walk + rng.Range(blockMin, blockMax);
        }
    }
}
