using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.City;

/// <summary>
/// Builds the city from a seed: a street grid (roads with parking lanes and centre dashes, sidewalks, crosswalks),
/// blocks of buildings along the streets (downtown towers, a ring of shops and apartments, houses further out, a few
/// warehouses), parks, parked cars and street furniture, and spawn points on open crossings.
/// The same seed always gives the same city.
/// </summary>
public static class CityGenerator
{
    public const int DefaultSeed = 1;

    // The bots' roaming area; the city covers it with a margin.
    public const float RoamMinX = -160f, RoamMaxX = 100f, RoamMinZ = -70f, RoamMaxZ = 159f;
    public const float CityMinX = -172f, CityMaxX = 112f, CityMinZ = -82f, CityMaxZ = 171f;

    public const float RoadWidth = 10f;     // two driving lanes and a parking lane on each side
    public const float SidewalkWidth = 3f;
    public const float SpawnClearRadius = 4.5f;
    public const int MinSpawnPoints = 8;
    public const int SpawnPointCount = 10;
    /// <summary>Crossings nearest the middle beyond the spawn count that the spread-out choice may still pick from (none:
    /// the holes start on the crossings nearest the middle).</summary>
    public const int SpawnSpare = 0;
    /// <summary>
    /// How far down each street from a spawn point its clusters of small props lie, and how many each holds. The first
    /// minute rests on them: a fresh hole eats its way through the snacks in a few seconds and through the next step up
    /// (shrubs, flower beds, small trees) by half a minute, so a player who starts anywhere fits a car by about 40 s.
    /// With 4 snacks at their own size and 7 shrubs at 15 a mid-skill person (Sim `--player person`) fitted a car at
    /// 49 s; with these it does at 37 s, and the autopilot's solo clear went from 48–65 % to 55–74 % (seeds 1–12).
    /// </summary>
    public const float SnackDistance = 7.5f;
    public const int SnacksPerCluster = 6;
    /// <summary>How wide a spawn snack is across (an opening of a fresh hole is 1), and the most it is scaled up.</summary>
    public const float SnackAcrossMin = 0.86f, SnackAcrossMax = 0.95f, SnackScaleCap = 1.7f;
    public const float GrowthDistance = 13f;
    public const int GrowthPerCluster = 9;

    /// <summary>Generates the map and writes it to <paramref name="path"/> (folders are created). Returns the map.</summary>
    public static CityMap WriteMapFile(int seed, string path)
    {
        var map = Generate(seed);
        string full = Path.GetFullPath(path);
        // A pipe would hold the writer until something reads it; only a plain file (or nothing yet) is written.
        var kind = FileChecks.KindOf(full);
        if (kind is not (PathKind.File or PathKind.Missing or PathKind.Inaccessible))
            throw new IOException($"cannot write the city map to {full}: it is {FileChecks.Describe(kind)}");
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(full, map.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"cannot write the city map to {full}: {e.Message}", e);
        }
        Log.Info($"City seed {seed}: {map.Props.Count} props, {map.Decals.Count} decals, {map.Spawns.Count} spawn points, " +
                 $"total score {map.TotalScore():0.0} -> {full}");
        return map;
    }

    public static CityMap Generate(int seed) => new Builder(seed).Run();

    private enum District { Downtown, Midtown, Residential, Industrial, Park }

    private sealed class Builder
    {
        private readonly Random _rng;
        private readonly CityMap _map;
        private readonly GroundPlan _ground;
        private readonly List<float> _xs = new(), _zs = new();
        private readonly List<Vector2> _crossings = new();
        private Vector2 _downtown;

        public Builder(int seed)
        {
            _rng = new Random(seed);
            _map = new CityMap { Seed = seed };
            _ground = new GroundPlan(_map, new GroundBox(CityMinX, CityMinZ, CityMaxX, CityMaxZ));
        }

        public CityMap Run()
        {
            _downtown = new Vector2(Range(-75f, -10f), Range(25f, 75f));
            _xs.AddRange(Lines(CityMinX + 6f, CityMaxX - 4f));
            _zs.AddRange(Lines(CityMinZ + 6f, CityMaxZ - 4f));
            foreach (float x in _xs) foreach (float z in _zs) _crossings.Add(new Vector2(x, z));

            // Crossings are kept clear: a hole can start on any of them.
            foreach (var c in _crossings) Reserve(new GroundBox(c.X - RoadWidth / 2, c.Y - RoadWidth / 2, c.X + RoadWidth / 2, c.Y + RoadWidth / 2));

            Streets();
            Blocks();
            Spawns();
            SpawnSnacks();
            return _map;
        }

        // ---- helpers ----

        private float Range(float a, float b) => _rng.Range(a, b);
        private bool Chance(double p) => _rng.Chance(p);
        private T Pick<T>(IReadOnlyList<T> items) => items[_rng.Next(items.Count)];

        private string PickWeighted((string Kind, float Weight)[] table)
        {
            float total = 0;
            foreach (var t in table) total += t.Weight;
            float r = Range(0f, total);
            foreach (var t in table) { r -= t.Weight; if (r <= 0) return t.Kind; }
            return table[^1].Kind;
        }

        private IEnumerable<float> Lines(float from, float to) =>
            _rng.StreetLines(from, to, RoadWidth, SidewalkWidth, 24f, 34f);

        private void Reserve(GroundBox r) => _ground.Reserve(r);

        /// <summary>Places a prop if its footprint (plus a gap) is free and inside the city; returns whether it did.</summary>
        private bool Place(string kindName, float x, float z, float yaw, Vector3 scale, float gap = 0.15f) =>
            _ground.Place(PropCatalog.Get(kindName), x, z, yaw, scale, gap);

        private bool PlaceSmall(string kind, float x, float z, float yaw) =>
            Place(kind, x, z, yaw, new Vector3(Range(0.9f, 1.1f)));

        private Vector3 Jitter(float xz, float y) => _rng.Jitter(xz, y);

        private void Decal(float cx, float cz, float sx, float sz, string color, int layer, float yaw = 0f) =>
            _ground.Decal(cx, cz, sx, sz, color, layer, yaw);

        // ---- streets ----

        private static readonly string[] TinyStreet = { "cone", "bin", "hydrant", "mailbox", "parking_meter", "flower_pot", "sign_post", "crate" };
        private static readonly string[] People = { "person_red", "person_blue", "person_yellow", "person_green", "person_purple", "person_orange" };
        private static readonly string[] Cars = { "car_red", "car_blue", "car_yellow", "car_white", "car_green", "car_pink" };

        private void Streets()
        {
            // Every street runs to the edge of the city.
            float minX = CityMinX, maxX = CityMaxX, minZ = CityMinZ, maxZ = CityMaxZ;
            float half = RoadWidth / 2;

            // Sidewalk bands under the roads, roads on top: the sidewalk shows along both kerbs.
            foreach (float x in _xs)
            {
                Decal(x, (minZ + maxZ) / 2, RoadWidth + 2 * SidewalkWidth, maxZ - minZ, CityLook.Sidewalk, GroundDecal.LayerSidewalk);
                Decal(x, (minZ + maxZ) / 2, RoadWidth, maxZ - minZ, CityLook.Road, GroundDecal.LayerRoad);
            }
            foreach (float z in _zs)
            {
                Decal((minX + maxX) / 2, z, maxX - minX, RoadWidth + 2 * SidewalkWidth, CityLook.Sidewalk, GroundDecal.LayerSidewalk);
                Decal((minX + maxX) / 2, z, maxX - minX, RoadWidth, CityLook.Road, GroundDecal.LayerRoad);
            }

            // Markings and kerbside props, segment by segment between crossings.
            // The first and last pieces of each street run from a crossing to the edge of the city (no crosswalk there).
            var ez = new List<float> { CityMinZ - RoadWidth / 2 - SidewalkWidth }; ez.AddRange(_zs); ez.Add(CityMaxZ + RoadWidth / 2 + SidewalkWidth);
            var ex = new List<float> { CityMinX - RoadWidth / 2 - SidewalkWidth }; ex.AddRange(_xs); ex.Add(CityMaxX + RoadWidth / 2 + SidewalkWidth);
            for (int i = 0; i < _xs.Count; i++)
                for (int j = 0; j + 1 < ez.Count; j++)
                    Segment(new Vector2(_xs[i], ez[j]), new Vector2(_xs[i], ez[j + 1]), alongZ: true, j > 0, j + 2 < ez.Count);
            for (int j = 0; j < _zs.Count; j++)
                for (int i = 0; i + 1 < ex.Count; i++)
                    Segment(new Vector2(ex[i], _zs[j]), new Vector2(ex[i + 1], _zs[j]), alongZ: false, i > 0, i + 2 < ex.Count);

            foreach (var c in _crossings) CrossingCorners(c, half);
        }

        private void Segment(Vector2 a, Vector2 b, bool alongZ, bool crossingAtA, bool crossingAtB)
        {
            float half = RoadWidth / 2;
            float len = alongZ ? b.Y - a.Y : b.X - a.X;
            Vector2 dir = alongZ ? Vector2.UnitY : Vector2.UnitX;
            Vector2 side = alongZ ? Vector2.UnitX : Vector2.UnitY;
            float roadYaw = alongZ ? 0f : 90f;
            Vector2 At(float t, float s) => a + dir * t + side * s;

            // Centre dashes and crosswalks at both ends.
            for (float t = half + 5f; t < len - half - 5f; t += 6f)
            {
                var p = At(t + 1.25f, 0f);
                Decal(p.X, p.Y, alongZ ? 0.25f : 2.5f, alongZ ? 2.5f : 0.25f, CityLook.Marking, GroundDecal.LayerMarking);
            }
            var crosswalks = new List<float>();
            if (crossingAtA) crosswalks.Add(half + 1.5f);
            if (crossingAtB) crosswalks.Add(len - half - 1.5f);
            foreach (float t in crosswalks)
                for (int k = -2; k <= 2; k++)
                {
                    var p = At(t, k * 1.8f);
                    Decal(p.X, p.Y, alongZ ? 1.0f : 2.4f, alongZ ? 2.4f : 1.0f, CityLook.Marking, GroundDecal.LayerMarking);
                }

            // Parked cars in the kerb lanes, clear of the crossings; now and then a bus or a truck.
            foreach (float s in new[] { -1f, 1f })
            {
                float lane = s * (half - 1.2f);
                float t = half + 10f + Range(0f, 3f);
                while (t < len - half - 10f)
                {
                    double r = _rng.NextDouble();
                    string kind = r < 0.05 ? "bus" : r < 0.09 ? "truck" : r < 0.17 ? "van" : r < 0.27 ? "taxi" : Pick(Cars);
                    float l = PropCatalog.Get(kind).BoxSize.Z;
                    if (t + l > len - half - 10f) break;
                    if (Chance(0.75))
                    {
                        var p = At(t + l / 2, lane);
                        float yaw = roadYaw + (s > 0 ? 0f : 180f);
                        Place(kind, p.X, p.Y, yaw, Jitter(0.04f, 0.06f));
                    }
                    else if (Chance(0.12))
                    {
                        // Road works: a line of cones along the lane.
                        for (int k = 0; k < 4; k++)
                        {
                            var p = At(t + 0.5f + k * 1.1f, lane);
                            PlaceSmall("cone", p.X, p.Y, Range(0f, 360f));
                        }
                    }
                    t += l + Range(1.2f, 2.5f);
                }
            }

            // Sidewalks on both sides: lamps and trees at the kerb, furniture and people on the walk.
            foreach (float s in new[] { -1f, 1f })
            {
                float kerb = s * (half + 0.6f), mid = s * (half + 1.6f), inner = s * (half + SidewalkWidth - 0.5f);
                float faceOut = alongZ ? (s > 0 ? 270f : 90f) : (s > 0 ? 180f : 0f);
                for (float t = half + SidewalkWidth + 2f + Range(0f, 3f); t < len - half - SidewalkWidth - 2f; t += Range(1.8f, 2.8f))
                {
                    var k = At(t, kerb);
                    var m = At(t, mid + Range(-0.4f, 0.4f));
                    var n = At(t, inner);
                    double r = _rng.NextDouble();
                    if (r < 0.13) Place("lamp_post", k.X, k.Y, 0f, Jitter(0.05f, 0.08f));
                    else if (r < 0.25) Place("small_tree", k.X + (alongZ ? s * 0.3f : 0f), k.Y + (alongZ ? 0f : s * 0.3f), Range(0f, 360f), Jitter(0.1f, 0.15f));
                    else if (r < 0.31) Place(Pick(new[] { "hydrant", "parking_meter", "sign_post" }), k.X, k.Y, roadYaw, Jitter(0.05f, 0.05f));
                    else if (r < 0.35) Place("bench", n.X, n.Y, faceOut, Jitter(0.05f, 0.05f));
                    else if (r < 0.38) Place("bike", n.X, n.Y, roadYaw, Jitter(0.05f, 0.05f));
                    else if (r < 0.40) Place("scooter", n.X, n.Y, roadYaw, Jitter(0.05f, 0.05f));
                    else if (r < 0.42) Place("phone_booth", n.X, n.Y, faceOut, Jitter(0.04f, 0.04f));
                    else if (r < 0.435) Place("bus_stop", n.X, n.Y, faceOut, Jitter(0.03f, 0.03f));
                    else if (r < 0.445) Place("kiosk", n.X, n.Y, faceOut, Jitter(0.05f, 0.05f));
                    else if (r < 0.60) Place(Pick(TinyStreet), n.X, n.Y, Range(0f, 360f), Jitter(0.08f, 0.08f));
                    if (Chance(0.35)) { var q = At(t + 0.9f, mid + Range(-0.6f, 0.6f)); PlaceSmall(Pick(People), q.X, q.Y, Range(0f, 360f)); }
                    if (Chance(0.6)) PlaceSmall(Pick(People), m.X, m.Y, Chance(0.5) ? roadYaw + Range(-20f, 20f) : roadYaw + 180f + Range(-20f, 20f));
                }
            }
        }

        // A few tiny props on each corner of a crossing so that a fresh hole has something to start on.
        private void CrossingCorners(Vector2 c, float half)
        {
            foreach (float sx in new[] { -1f, 1f })
                foreach (float sz in new[] { -1f, 1f })
                {
                    float cx = c.X + sx * (half + SidewalkWidth * 0.5f), cz = c.Y + sz * (half + SidewalkWidth * 0.5f);
                    int n = 4 + _rng.Next(4);
                    for (int k = 0; k < n; k++)
                    {
                        string kind = Chance(0.5) ? Pick(People) : Pick(TinyStreet);
                        PlaceSmall(kind, cx + Range(-1.3f, 1.3f), cz + Range(-1.3f, 1.3f), Range(0f, 360f));
                    }
                }
        }

        // ---- blocks ----

        private void Blocks()
        {
            float inset = RoadWidth / 2 + SidewalkWidth;
            var blocks = new List<(GroundBox Lot, District D)>();
            // The outermost lots reach the edge of the city, where there is no street.
            var bx = new List<float> { CityMinX - inset + 0.5f }; bx.AddRange(_xs); bx.Add(CityMaxX + inset - 0.5f);
            var bz = new List<float> { CityMinZ - inset + 0.5f }; bz.AddRange(_zs); bz.Add(CityMaxZ + inset - 0.5f);
            for (int i = 0; i + 1 < bx.Count; i++)
                for (int j = 0; j + 1 < bz.Count; j++)
                {
                    var lot = new GroundBox(bx[i] + inset, bz[j] + inset, bx[i + 1] - inset, bz[j + 1] - inset);
                    if (lot.W < 8f || lot.D < 8f) continue;
                    blocks.Add((lot, DistrictOf(lot)));
                }
            // Never fewer than three parks, spread around.
            int parks = blocks.Count(b => b.D == District.Park);
            for (int guard = 0; parks < 3 && guard < 100; guard++)
            {
                int k = _rng.Next(blocks.Count);
                if (blocks[k].D is District.Park or District.Downtown) continue;
                blocks[k] = (blocks[k].Lot, District.Park);
                parks++;
            }

            // Outside the street grid the ground is grass; every lot gets its own ground colour.
            foreach (var (lot, d) in blocks)
            {
                string color = d switch
                {
                    District.Park => CityLook.Grass,
                    District.Residential => CityLook.Lawn,
                    District.Industrial => CityLook.Concrete,
                    _ => CityLook.Plaza,
                };
                Decal(lot.Cx, lot.Cz, lot.W, lot.D, color, d is District.Park or District.Residential ? GroundDecal.LayerGrass : GroundDecal.LayerLot);
                switch (d)
                {
                    case District.Park: Park(lot); break;
                    case District.Downtown: BuildingRing(lot, DowntownKinds, 0.6f); Plaza(lot); break;
                    case District.Midtown: BuildingRing(lot, MidtownKinds, 0.6f); ParkingLot(lot); break;
                    case District.Industrial: BuildingRing(lot, IndustrialKinds, 1.0f); Yard(lot); break;
                    default: BuildingRing(lot, ResidentialKinds, 1.2f); Gardens(lot); break;
                }
                // Whatever room is left between the buildings gets people and small clutter.
                if (d != District.Park) Scatter(lot.Inner(0.5f), (int)(lot.W * lot.D / 18f), () => PickWeighted(FillKinds), 0.25f);
            }
        }

        private District DistrictOf(GroundBox lot)
        {
            float d = Vector2.Distance(new Vector2(lot.Cx, lot.Cz), _downtown);
            if (d < 48f) return District.Downtown;
            if (Chance(0.16)) return District.Park;
            if (d < 95f) return District.Midtown;
            return Chance(0.22) ? District.Industrial : District.Residential;
        }

        private static readonly (string, float)[] DowntownKinds =
            { ("skyscraper", 2f), ("glass_tower", 2f), ("office_tower", 3f), ("apartment_tall", 2f), ("shop", 1f) };
        private static readonly (string, float)[] MidtownKinds =
            { ("apartment", 3f), ("apartment_tall", 1f), ("shop", 2f), ("cafe", 2f), ("bakery", 1.5f), ("townhouse", 2f), ("office_tower", 0.6f) };
        private static readonly (string, float)[] ResidentialKinds =
            { ("house_red", 3f), ("house_blue", 3f), ("house_green", 3f), ("townhouse", 1.5f), ("cafe", 0.4f) };
        private static readonly (string, float)[] IndustrialKinds =
            { ("warehouse", 4f), ("shop", 0.5f), ("townhouse", 0.5f) };

        // Buildings along the four edges of a lot, fronts to the street.
        private void BuildingRing(GroundBox lot, (string, float)[] kinds, float gapMax)
        {
            const float setback = 0.6f;
            // (start corner, along direction, inward direction, yaw facing the street, edge length)
            var sides = new (Vector2 Start, Vector2 Along, Vector2 In, float Yaw, float Len)[]
            {
                (new Vector2(lot.MinX, lot.MinZ), Vector2.UnitX, Vector2.UnitY, 180f, lot.W),
                (new Vector2(lot.MaxX, lot.MaxZ), -Vector2.UnitX, -Vector2.UnitY, 0f, lot.W),
                (new Vector2(lot.MinX, lot.MaxZ), -Vector2.UnitY, Vector2.UnitX, 270f, lot.D),
                (new Vector2(lot.MaxX, lot.MinZ), Vector2.UnitY, -Vector2.UnitX, 90f, lot.D),
            };
            foreach (var side in sides)
            {
                float t = Range(0f, 1f);
                int misses = 0;
                while (t < side.Len - 3f && misses < 6)
                {
                    string name = PickWeighted(kinds);
                    var kind = PropCatalog.Get(name);
                    var scale = Jitter(0.08f, 0.15f);
                    float w = kind.BoxSize.X * scale.X, d = kind.BoxSize.Z * scale.Z;
                    if (t + w > side.Len) { misses++; t += 1f; continue; }
                    var p = side.Start + side.Along * (t + w / 2) + side.In * (setback + d / 2);
                    if (Place(name, p.X, p.Y, side.Yaw, scale, 0.3f)) { t += w + Range(0.3f, gapMax); misses = 0; }
                    else { t += 1.5f; misses++; }
                }
            }
        }

        private void Scatter(GroundBox area, int count, Func<string> kind, float gap = 0.3f, bool randomYaw = true)
        {
            for (int k = 0; k < count; k++)
            {
                float x = Range(area.MinX, area.MaxX), z = Range(area.MinZ, area.MaxZ);
                Place(kind(), x, z, randomYaw ? Range(0f, 360f) : 90f * _rng.Next(4), Jitter(0.12f, 0.15f), gap);
            }
        }

        private void Park(GroundBox lot)
        {
            // Paths crossing the park, a fountain where they meet, a pond in one quarter.
            float cx = lot.Cx + Range(-3f, 3f), cz = lot.Cz + Range(-3f, 3f);
            Decal(cx, lot.Cz, 3f, lot.D, CityLook.Path, GroundDecal.LayerSidewalk);
            Decal(lot.Cx, cz, lot.W, 3f, CityLook.Path, GroundDecal.LayerSidewalk);
            Decal(cx, cz, 8f, 8f, CityLook.Path, GroundDecal.LayerSidewalk);
            Place("fountain", cx, cz, 0f, Jitter(0.1f, 0.1f));
            float qx = cx + (Chance(0.5) ? 1 : -1) * lot.W * 0.25f, qz = cz + (Chance(0.5) ? 1 : -1) * lot.D * 0.25f;
            float pw = Range(6f, 9f), pd = Range(5f, 8f);
            Decal(qx, qz, pw, pd, CityLook.Water, GroundDecal.LayerSidewalk);
            Reserve(new GroundBox(qx - pw / 2, qz - pd / 2, qx + pw / 2, qz + pd / 2));

            // Benches, lamps and bins along the paths.
            for (float t = lot.MinZ + 3f; t < lot.MaxZ - 3f; t += Range(3.5f, 5f))
            {
                Place(Chance(0.6) ? "bench" : Pick(new[] { "lamp_post", "bin", "flower_pot" }), cx + 2.3f, t, 270f, Jitter(0.05f, 0.05f));
                Place(Chance(0.5) ? "bench" : Pick(new[] { "lamp_post", "bin", "bush" }), cx - 2.3f, t, 90f, Jitter(0.05f, 0.05f));
            }
            for (float t = lot.MinX + 3f; t < lot.MaxX - 3f; t += Range(3.5f, 5f))
            {
                Place(Chance(0.5) ? "bench" : Pick(new[] { "lamp_post", "bin", "flower_bed" }), t, cz + 2.3f, 180f, Jitter(0.05f, 0.05f));
                Place(Chance(0.5) ? "bench" : Pick(new[] { "lamp_post", "bin", "bush" }), t, cz - 2.3f, 0f, Jitter(0.05f, 0.05f));
            }
            // Trees and shrubs, then people on the paths and lawns.
            var inner = lot.Inner(1.5f);
            Scatter(inner, (int)(lot.W * lot.D / 14f), () => PickWeighted(ParkPlants), 0.4f);
            for (int k = 0; k < (int)(lot.W * lot.D / 22f); k++)
            {
                float x = Range(inner.MinX, inner.MaxX), z = Range(inner.MinZ, inner.MaxZ);
                double r = _rng.NextDouble();
                if (r < 0.3) x = cx + Range(-1.2f, 1.2f);
                else if (r < 0.6) z = cz + Range(-1.2f, 1.2f);
                PlaceSmall(Pick(People), x, z, Range(0f, 360f));
            }
            if (Chance(0.4)) Scatter(inner, 2, () => "kiosk");
        }

        private static readonly (string, float)[] FillKinds =
            { ("person_red", 1f), ("person_blue", 1f), ("person_yellow", 1f), ("person_green", 1f), ("person_purple", 1f), ("person_orange", 1f),
              ("bin", 1f), ("flower_pot", 1.5f), ("bush", 1.5f), ("bike", 0.7f), ("crate", 0.7f), ("cone", 0.5f), ("mailbox", 0.4f), ("bench", 0.5f) };

        private static readonly (string, float)[] ParkPlants =
            { ("small_tree", 4f), ("tall_tree", 2.5f), ("pine", 1.5f), ("palm", 1f), ("bush", 4f), ("flower_bed", 1.5f), ("hedge", 1f), ("flower_pot", 1f) };

        private void Plaza(GroundBox lot)
        {
            var inner = lot.Inner(15f);
            if (inner.W <= 0 || inner.D <= 0) inner = lot.Inner(lot.W * 0.35f);
            Place("fountain", lot.Cx, lot.Cz, 0f, Jitter(0.1f, 0.1f));
            Scatter(lot.Inner(4f), 16, () => PickWeighted(PlazaKinds), 0.3f);
            Scatter(lot.Inner(4f), 34, () => Pick(People), 0.2f);
            if (Chance(0.6)) Place("billboard", lot.Cx + Range(-4f, 4f), lot.Cz + Range(-4f, 4f), 90f * _rng.Next(4), Jitter(0.05f, 0.1f));
        }

        private static readonly (string, float)[] PlazaKinds =
            { ("bench", 3f), ("flower_pot", 3f), ("lamp_post", 2f), ("bin", 2f), ("kiosk", 1f), ("small_tree", 2f), ("palm", 1f), ("flower_bed", 1f) };

        private void ParkingLot(GroundBox lot)
        {
            // Whatever the building ring left in the middle becomes car parking in rows.
            var inner = lot.Inner(10.5f);
            if (inner.W < 6f || inner.D < 6f) { Scatter(lot.Inner(6f), 8, () => PickWeighted(PlazaKinds)); return; }
            Decal(inner.Cx, inner.Cz, inner.W, inner.D, CityLook.Asphalt, GroundDecal.LayerRoad);
            for (float z = inner.MinZ + 2.2f; z < inner.MaxZ - 2f; z += 6.5f)
                for (float x = inner.MinX + 1.3f; x < inner.MaxX - 1f; x += 2.5f)
                {
                    Decal(x - 1.25f, z, 0.15f, 3.8f, CityLook.Marking, GroundDecal.LayerMarking);
                    if (Chance(0.55)) Place(Chance(0.1) ? "van" : Pick(Cars), x, z, Chance(0.5) ? 0f : 180f, Jitter(0.04f, 0.05f), 0.1f);
                    else if (Chance(0.15)) PlaceSmall(Chance(0.5) ? "cone" : Pick(People), x, z, Range(0f, 360f));
                }
        }

        private void Gardens(GroundBox lot)
        {
            var inner = lot.Inner(7.5f);
            if (inner.W > 2f && inner.D > 2f)
            {
                // Fences between the back gardens, then trees, shrubs and a few people.
                for (float x = inner.MinX + 1f; x < inner.MaxX - 1f; x += 2.1f) Place("fence", x, lot.Cz, 0f, Vector3.One, 0.02f);
                Scatter(inner, (int)(inner.W * inner.D / 9f), () => PickWeighted(GardenKinds), 0.3f);
            }
            Scatter(lot.Inner(1f), 14, () => Chance(0.7) ? Pick(People) : "bike", 0.2f);
        }

        private static readonly (string, float)[] GardenKinds =
            { ("small_tree", 3f), ("tall_tree", 1f), ("pine", 1.5f), ("bush", 4f), ("flower_bed", 2f), ("hedge", 1.5f), ("bin", 1f), ("flower_pot", 1f), ("bike", 0.5f) };

        private void Yard(GroundBox lot)
        {
            var inner = lot.Inner(10.5f);
            if (inner.W > 3f && inner.D > 3f)
            {
                Place("water_tower", inner.Cx, inner.Cz, 0f, Jitter(0.05f, 0.1f));
                Scatter(inner, (int)(inner.W * inner.D / 12f), () => PickWeighted(YardKinds), 0.3f, randomYaw: false);
            }
        }

        private static readonly (string, float)[] YardKinds =
            { ("crate", 4f), ("cone", 2f), ("truck", 1f), ("van", 1f), ("bin", 1f), ("person_orange", 1f), ("person_yellow", 1f) };

        // ---- spawn points ----

        private void Spawns()
        {
            // Crossings inside the roaming area, spread out by picking the one farthest from those taken.
            var candidates = _crossings.Where(c => c.X > RoamMinX + 8 && c.X < RoamMaxX - 8 && c.Y > RoamMinZ + 8 && c.Y < RoamMaxZ - 8 && IsClear(c)).ToList();
            if (candidates.Count == 0) return;
            // Holes start in the middle part of the city, near enough to cross each other's paths: a battle needs meetings.
            var middle = new Vector2((RoamMinX + RoamMaxX) / 2, (RoamMinZ + RoamMaxZ) / 2);
            candidates = candidates.OrderBy(c => Vector2.DistanceSquared(c, middle)).Take(SpawnPointCount + SpawnSpare).ToList();
            var chosen = GroundPlan.SpreadOut(candidates, SpawnPointCount, _rng);
            foreach (var c in chosen) _map.Spawns.Add(new SpawnPoint(c.X, c.Y));
        }

        /// <summary>Kinds a fresh hole (width 1, an opening one unit across) swallows whole.</summary>
        private static readonly (string, float)[] SnackKinds =
            { ("phone_booth", 2f), ("crate", 2f), ("bin", 1.5f), ("mailbox", 1f), ("flower_pot", 1f), ("person_red", 0.5f), ("person_blue", 0.5f),
              ("person_green", 0.5f), ("person_yellow", 0.5f) };

        /// <summary>
        /// Small clusters of props a fresh hole fits around every spawn point, a few steps down each street from the
        /// crossing, so a new player finds something to eat wherever the match puts them.
        /// </summary>
        private void SpawnSnacks()
        {
            foreach (var sp in _map.Spawns)
            {
                var c = new Vector2(sp.X, sp.Z);
                foreach (var d in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY })
                {
                    var side = new Vector2(-d.Y, d.X);
                    var centre = c + d * Range(SnackDistance - 0.5f, SnackDistance + 0.5f) + side * Range(-2.5f, 2.5f);
                    for (int k = 0; k < SnacksPerCluster; k++)
                    {
                        var at = centre + new Vector2(Range(-1.6f, 1.6f), Range(-1.6f, 1.6f));
                        var kind = PropCatalog.Get(PickWeighted(SnackKinds));
                        // Grown to nearly the width of a fresh opening: a fresh hole swallows each of them at once, worth a
                        // good bite, while a bot (whose fit wants some room to spare) must grow a little before it can.
                        float across = MathF.Max(kind.BoxSize.X, kind.BoxSize.Z);
                        var scale = new Vector3(MathF.Min(SnackScaleCap, Range(SnackAcrossMin, SnackAcrossMax) / across));
                        Place(kind.Name, at.X, at.Y, 90f * _rng.Next(4), scale, 0.1f);
                    }
                    // Further down the street, the next step up: shrubs and planters a hole that has eaten a little fits.
                    var next = c + d * Range(GrowthDistance - 1.5f, GrowthDistance + 1.5f) + side * Range(-2f, 2f);
                    for (int k = 0; k < GrowthPerCluster; k++)
                    {
                        var at = next + d * Range(-2.5f, 2.5f) + side * Range(-1.5f, 1.5f);
                        Place(PickWeighted(GrowthKinds), at.X, at.Y, 90f * _rng.Next(4), Jitter(0.08f, 0.1f), 0.2f);
                    }
                }
            }
        }

        private static readonly (string, float)[] GrowthKinds =
            { ("bush", 3f), ("hedge", 1.5f), ("flower_bed", 1.5f), ("small_tree", 1f), ("bench", 1f) };

        private bool IsClear(Vector2 c) => _ground.ClearAround(c, SpawnClearRadius);
    }
}
