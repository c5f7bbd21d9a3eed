/*
 * Turns a theme and a seed into a finished CityMap. The Generate methods hand both to a fresh
 * Builder, and WriteMapFile also stores the result as JSON. Builder.Run fixes the order: land and
 * water, street lines and crossings, street props, quay, blocks, spawn points, snacks. The steps
 * share one map, one GroundPlan and one random source, so earlier steps take ground that later
 * ones must do without, and a draw added or moved anywhere changes what follows it. Theme tables
 * choose the kinds, and a table may also choose nothing.
 */
using System.Numerics;
using Sinkhole.Engine;

namespace Sinkhole.Game.City;

/// <summary>What a generated city is built again from: its theme and seed (with <see cref="CityGenerator.Version"/>).</summary>
public sealed record GeneratedCity(string Theme, int Seed);

/// <summary>
/// Builds a city from a theme and a seed: water along one side when the theme has it, a street grid over the land,
/// each block given to the first district whose rule holds, spawn points on open crossings with something a fresh hole
/// fits down every street. Every theme (downtown, harbour, suburb) goes through this one builder; what differs is the
/// theme file. The same theme and seed always give the same city.
/// </summary>
public static class CityGenerator
{
    public const int DefaultSeed = 1;
    /// <summary>
    /// The builder's own version: a recording of a match on a generated city names it with the theme and seed, so a
    /// replay rebuilds the same city. Raise it whenever the builder places anything differently for the same theme file.
    /// </summary>
    public const int Version = 1;

    // Downtown's ground and the bots' roaming area in it (its theme file gives the same); maps without an area of
    // their own have these.
    public const float RoamMinX = -160f, RoamMaxX = 100f, RoamMinZ = -70f, RoamMaxZ = 159f;
    /// <summary>
    /// The ground reaches 12 units past the roaming area on each side: −160 − 12 = −172, 100 + 12 =
    /// 112, −70 − 12 = −82 and 159 + 12 = 171. Move both sets of numbers together to keep that
    /// margin.
    /// </summary>
    public const float CityMinX = -172f, CityMaxX = 112f, CityMinZ = -82f, CityMaxZ = 171f;

    public const int MinSpawnPoints = 8;

    /// <summary>Downtown of <paramref name="seed"/>: the game's own city.</summary>
    public static CityMap Generate(int seed) => Generate(CityThemes.Downtown, seed);

    /// <summary>
    /// Each call makes its own Builder, because the street lines, district counts and random
    /// sequence in it are used up by one run.
    /// </summary>
    public static CityMap Generate(CityTheme theme, int seed) => new Builder(theme, seed).Run();

    /// <summary>The shipped theme <paramref name="name"/>, generated.</summary>
    public static CityMap Generate(string name, int seed)
    {
        // An unknown name stops here with the list of known themes instead of quietly becoming
        // some other city.
        var theme = CityThemes.Get(name) ?? throw new ArgumentException($"no theme named \"{name}\" (known: {string.Join(", ", CityThemes.Names)})");
        return Generate(theme, seed);
    }

    /// <summary>Downtown of <paramref name="seed"/> written to <paramref name="path"/>.</summary>
    public static CityMap WriteMapFile(int seed, string path) => WriteMapFile(CityThemes.Downtown, seed, path);

    /// <summary>Generates the map and writes it to <paramref name="path"/> (folders are created). Returns the map.</summary>
    public static CityMap WriteMapFile(string name, int seed, string path)
    {
        // The city is generated before the path is looked at, so an unknown theme throws before
        // any folder or file is made.
        var map = Generate(name, seed);
        string full = Path.GetFullPath(path);
        // A pipe would hold the writer until something reads it; only a plain file (or nothing yet) is written.
        var kind = FileChecks.KindOf(full);
        // An inaccessible path is let through as well, so that if the write fails, the catch below
        // reports the system's own reason.
        if (kind is not (PathKind.File or PathKind.Missing or PathKind.Inaccessible))
            throw new IOException($"cannot write the city map to {full}: it is {FileChecks.Describe(kind)}");
        try
        {
            string? dir = Path.GetDirectoryName(full);
            // GetDirectoryName gives null for a root path, hence the test; CreateDirectory does
            // nothing when the folder is already there.
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(full, map.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Both kinds of failure leave as an IOException that names the target, so a caller has
            // one type to catch and still finds the cause inside.
            throw new IOException($"cannot write the city map to {full}: {e.Message}", e);
        }
        Log.Info($"City {name} seed {seed}: {map.Props.Count} props, {map.Decals.Count} decals, {map.Spawns.Count} spawn points, " +
                 $"total score {map.TotalScore():0.0} -> {full}");
        return map;
    }

    /// <summary>
    /// Holds the state of one city while it is built. Run is meant to be called once: a second call
    /// would add its street lines and crossings to those of the first.
    /// </summary>
    private sealed class Builder
    {
        private readonly CityTheme _t;
        private readonly Random _rng;
        private readonly CityMap _map;
        /// <summary>
        /// Centre lines of the streets, by x and by z. Segments and lots are cut between neighbours
        /// in these lists, so they have to be in ascending order.
        /// </summary>
        private readonly List<float> _xs = new(), _zs = new();
        /// <summary>
        /// Ground points are kept in Vector2 throughout the builder, with the world's z in Y.
        /// </summary>
        private readonly List<Vector2> _crossings = new();
        /// <summary>
        /// Blocks dealt to each district, by name. DistrictOf reads it to hold a district's Max
        /// while blocks are being dealt; the later top-up to the minimums does not change it.
        /// </summary>
        private readonly Dictionary<string, int> _districtCount = new();
        /// <summary>
        /// Set in Run once the land is known, since the plan is bounded by it; nothing can be
        /// placed, drawn or reserved before that.
        /// </summary>
        private GroundPlan _ground = null!;
        private GroundBox _land, _water;
        private bool _hasWater;
        private Vector2 _centre;

        public Builder(CityTheme theme, int seed)
        {
            _t = theme;
            // The whole city comes out of this one sequence. An extra, missing or reordered draw
            // changes what is placed after it, even in a distant block, and so calls for a higher
            // Version.
            _rng = new Random(seed);
            // Downtown's map leaves out theme, area and roam: a map without them is downtown's.
            bool own = theme.Name != CityThemes.Downtown;
            _map = new CityMap
            {
                Seed = seed, Theme = own ? theme.Name : null, Area = own ? theme.Area : null, Roam = own ? theme.Roam : null,
                GroundColor = theme.Palette.Ground, SkyColor = theme.Palette.Sky, FogColor = theme.Palette.Fog,
            };
        }

        private float Road => _t.Streets.RoadWidth;
        private float Walk => _t.Streets.SidewalkWidth;

        public CityMap Run()
        {
            var r = _t.Roam;
            // A theme with a Centre box spends two draws here, x before z; one without it uses the
            // middle of the roaming area and spends none.
            _centre = _t.Centre is { } core
                ? new Vector2(Range(core.MinX, core.MaxX), Range(core.MinZ, core.MaxZ))
                : new Vector2(r.MinX + r.MaxX, r.MinZ + r.MaxZ) * 0.5f;
            var a = _t.Area;
            _land = new GroundBox(a.MinX, a.MinZ, a.MaxX, a.MaxZ);
            if (_t.Water is { } w)
            {
                // The water is a strip cut off one side of the area, and the land is the rest.
                // With minX = −100 and Depth 20 the water covers −100 to −80 and the land starts
                // at −80. A side that is none of the three named ones is treated as maxZ.
                _hasWater = true;
                (_land, _water) = w.Side switch
                {
                    "minX" => (_land with { MinX = a.MinX + w.Depth }, new GroundBox(a.MinX, a.MinZ, a.MinX + w.Depth, a.MaxZ)),
                    "maxX" => (_land with { MaxX = a.MaxX - w.Depth }, new GroundBox(a.MaxX - w.Depth, a.MinZ, a.MaxX, a.MaxZ)),
                    "minZ" => (_land with { MinZ = a.MinZ + w.Depth }, new GroundBox(a.MinX, a.MinZ, a.MaxX, a.MinZ + w.Depth)),
                    _ => (_land with { MaxZ = a.MaxZ - w.Depth }, new GroundBox(a.MinX, a.MaxZ - w.Depth, a.MaxX, a.MaxZ)),
                };
            }
            // Props stay on the land; the water is taken ground like the rest.
            _ground = new GroundPlan(_map, _land);
            // Has to follow the making of the plan and come before any prop, so that the strip is
            // already taken when placing begins.
            if (_hasWater) AddWater(_water);

            // The lines are laid over the land, not the whole area, so no street centre falls in
            // the water. The x lines draw from the sequence before the z lines.
            _xs.AddRange(Lines(_land.MinX + 6f, _land.MaxX - 4f));
            _zs.AddRange(Lines(_land.MinZ + 6f, _land.MaxZ - 4f));
            foreach (float x in _xs) foreach (float z in _zs) _crossings.Add(new Vector2(x, z));
            // The road square of each crossing is taken before the first prop goes down, so that
            // parked cars, street furniture and buildings leave it open for the spawn points.
            foreach (var c in _crossings) Reserve(new GroundBox(c.X - Road / 2, c.Y - Road / 2, c.X + Road / 2, c.Y + Road / 2));

            Streets();
            // Runs before Blocks because Fill tests the ground for quay props before it turns a
            // lot into a basin.
            if (_hasWater) QuayEdge();
            Blocks();
            Spawns();
            // Has to be last: it reads the spawn points Spawns has just chosen, and its props, had
            // they stood earlier, would have counted in the clearance test of those same
            // crossings.
            Snacks();
            // Names the theme even for downtown, whose map leaves its Theme null, so the city can
            // be built again from this record alone.
            _map.MadeFrom = new GeneratedCity(_t.Name, _map.Seed);
            return _map;
        }

        // ---- helpers ----

        private float Range(float a, float b) => _rng.Range(a, b);
        private bool Chance(double p) => _rng.Chance(p);

        /// <summary>
        /// Draws one kind from a table, or null for "nothing", which Place accepts. The first entry
        /// decides how the table is read: with a Below, the entries are rising limits on one roll
        /// and emptyWeight is ignored; without it, they are weights. A table must not mix the two.
        /// </summary>
        private string? Pick(List<Weighted> table, float emptyWeight = 0f)
        {
            if (table.Count == 0) return null;
            if (table[0].Below != null)
            {
                // With limits 0.3 and 0.7, a roll of 0.2 takes the first entry, 0.5 the second,
                // and 0.8 nothing.
                double roll = _rng.NextDouble();
                foreach (var t in table)
                    if (roll < t.Below) return Take(t);
                return null;
            }
            // A table of one entry and no "nothing" needs no draw.
            if (table.Count == 1 && emptyWeight <= 0f) return table[0].Weight > 0f ? Take(table[0]) : null;
            // "Nothing" sits behind the last entry. With weights 2 and 1 and an emptyWeight of 1
            // the total is 4: a draw of 2.5 falls to 0.5, then to −0.5, and takes the second
            // entry; a draw of 3.5 is still 0.5 after both and gives null.
            float total = emptyWeight;
            foreach (var t in table) total += t.Weight;
            if (total <= 0) return null;
            float r = Range(0f, total);
            foreach (var t in table) { r -= t.Weight; if (r <= 0) return Take(t); }
            // Rounding may leave a sliver past the last weight; it belongs to the last entry unless "nothing" has a weight.
            return emptyWeight > 0f ? null : Take(table[^1]);
        }

        /// <summary>
        /// An entry with a list of kinds costs one more draw than an entry with a single kind, so
        /// changing one into the other in a theme shifts the rest of the city.
        /// </summary>
        private string Take(Weighted w) => w.Any is { } any ? any[_rng.Next(any.Count)] : w.Kind;

        private string Take(ThemeFurniture f) => f.Any is { } any ? any[_rng.Next(any.Count)] : f.Kind;

        private IEnumerable<float> Lines(float from, float to) =>
            _rng.StreetLines(from, to, Road, Walk, _t.Streets.BlockMin, _t.Streets.BlockMax);

        private void Reserve(GroundBox r) => _ground.Reserve(r);

        /// <summary>
        /// Returns false when the kind is null or the plan refuses the spot, so a Pick can be
        /// passed straight in. The caller's yaw and scale have been drawn by then, so a null kind
        /// uses up those draws too.
        /// </summary>
        private bool Place(string? kindName, float x, float z, float yaw, Vector3 scale, float gap = 0.15f) =>
            kindName != null && _ground.Place(PropKinds.Get(kindName), x, z, yaw, scale, gap);

        private Vector3 Jitter(float xz, float y) => _rng.Jitter(xz, y);

        private void Decal(float cx, float cz, float sx, float sz, string color, int layer) => _ground.Decal(cx, cz, sx, sz, color, layer);

        /// <summary>
        /// One draw scales all three axes alike, so small props keep their proportions; Jitter
        /// takes separate amounts for the ground plane and the height.
        /// </summary>
        private bool PlaceSmall(string? kind, float x, float z, float yaw) => Place(kind, x, z, yaw, new Vector3(Range(0.9f, 1.1f)));

        /// <summary>
        /// Used for the strip along the city's side and for dock basins. It records the rectangle
        /// in the map, draws it and takes the ground; the map's water list is made only when the
        /// first water is added.
        /// </summary>
        private void AddWater(GroundBox b)
        {
            (_map.Water ??= new()).Add(new MapRect(GroundPlan.R2(b.MinX), GroundPlan.R2(b.MinZ), GroundPlan.R2(b.MaxX), GroundPlan.R2(b.MaxZ)));
            // Drawn in slabs no longer than a density square allows, the ground's own rule for decals.
            for (float x = b.MinX; x < b.MaxX - 0.01f; x += 40f)
                for (float z = b.MinZ; z < b.MaxZ - 0.01f; z += 40f)
                {
                    // A strip 100 long becomes slabs of 40, 40 and 20. The 0.01 in the loop tests
                    // keeps float rounding from adding a sliver at the end.
                    float x1 = MathF.Min(x + 40f, b.MaxX), z1 = MathF.Min(z + 40f, b.MaxZ);
                    Decal((x + x1) / 2, (z + z1) / 2, x1 - x, z1 - z, _t.Palette.Water, GroundDecal.LayerSidewalk);
                }
            Reserve(b);
        }

        // ---- streets ----

        private void Streets()
        {
            float half = Road / 2;
            foreach (float x in _xs)
            {
                // The sidewalk strip runs under the road as well: a road of 8 with walks of 3
                // gives strips of 14 and 8. Streets cross each other's sidewalks, so this relies
                // on the road layer lying over the sidewalk layer.
                Decal(x, _land.Cz, Road + 2 * Walk, _land.D, _t.Palette.Sidewalk, GroundDecal.LayerSidewalk);
                Decal(x, _land.Cz, Road, _land.D, _t.Palette.Road, GroundDecal.LayerRoad);
            }
            foreach (float z in _zs)
            {
                Decal(_land.Cx, z, _land.W, Road + 2 * Walk, _t.Palette.Sidewalk, GroundDecal.LayerSidewalk);
                Decal(_land.Cx, z, _land.W, Road, _t.Palette.Road, GroundDecal.LayerRoad);
            }
            // The end points lie half a road and a sidewalk outside the land, as if a crossing
            // were there, so Segment can keep the same margins at both ends. With half 4, walk 3
            // and land from 0, the piece starts at −7 and its first kerb spot, at least 9 along,
            // is at 2 or more.
            var ez = new List<float> { _land.MinZ - half - Walk }; ez.AddRange(_zs); ez.Add(_land.MaxZ + half + Walk);
            var ex = new List<float> { _land.MinX - half - Walk }; ex.AddRange(_xs); ex.Add(_land.MaxX + half + Walk);
            // The first and last pieces of each street run from a crossing to the edge of the city (no crosswalk there).
            foreach (float x in _xs)
                for (int j = 0; j + 1 < ez.Count; j++) Segment(new Vector2(x, ez[j]), new Vector2(x, ez[j + 1]), alongZ: true, j > 0, j + 2 < ez.Count);
            // Three x lines make ex five points long and give four pieces. Piece 0 has no crossing
            // at its start, and piece 3, where i + 2 reaches 5, has none at its end.
            foreach (float z in _zs)
                for (int i = 0; i + 1 < ex.Count; i++) Segment(new Vector2(ex[i], z), new Vector2(ex[i + 1], z), alongZ: false, i > 0, i + 2 < ex.Count);
            if (_t.Streets.Corners.Count > 0)
                foreach (var c in _crossings) CrossingCorners(c, half);
        }

        // A few tiny props on each corner of a crossing so that a fresh hole has something to start on.
        private void CrossingCorners(Vector2 c, float half)
        {
            var s = _t.Streets;
            foreach (float sx in new[] { -1f, 1f })
                foreach (float sz in new[] { -1f, 1f })
                {
                    // The middle of the sidewalk corner. With half 4 and walk 3 it is 5.5 from the
                    // crossing's centre on both axes, and the scatter of 1.3 stays outside the
                    // reserved road square, which ends at 4.
                    float cx = c.X + sx * (half + Walk * 0.5f), cz = c.Y + sz * (half + Walk * 0.5f);
                    // Next leaves out its upper bound: CornerLeast 2 with CornerExtra 3 gives 2 to
                    // 4 tries per corner.
                    int n = s.CornerLeast + _rng.Next(s.CornerExtra);
                    for (int k = 0; k < n; k++)
                    {
                        string? kind = Pick(s.Corners);
                        PlaceSmall(kind, cx + Range(-1.3f, 1.3f), cz + Range(-1.3f, 1.3f), Range(0f, 360f));
                    }
                }
        }

        /// <summary>
        /// Dresses one piece of street between two neighbouring crossings with markings, parked
        /// vehicles and sidewalk props. It needs a before b along the street; on a piece too short
        /// for the margins the loops simply do not run.
        /// </summary>
        private void Segment(Vector2 a, Vector2 b, bool alongZ, bool crossingAtA, bool crossingAtB)
        {
            float half = Road / 2;
            float len = alongZ ? b.Y - a.Y : b.X - a.X;
            Vector2 dir = alongZ ? Vector2.UnitY : Vector2.UnitX, side = alongZ ? Vector2.UnitX : Vector2.UnitY;
            float roadYaw = alongZ ? 0f : 90f;
            // Lets the rest of the method think in distance along the street (t) and sideways from
            // its centre line (s). For a street along z from (10, 20), At(5, 2) is (12, 25).
            Vector2 At(float t, float s) => a + dir * t + side * s;

            // Each dash is 2.5 long in a step of 6 and is centred 1.25 past t, so it starts
            // exactly at t. The last one may run 2.5 past the loop's limit, which still leaves 2.5
            // before the crossing.
            for (float t = half + 5f; t < len - half - 5f; t += 6f)
            {
                var p = At(t + 1.25f, 0f);
                Decal(p.X, p.Y, alongZ ? 0.25f : 2.5f, alongZ ? 2.5f : 0.25f, _t.Palette.Marking, GroundDecal.LayerMarking);
            }
            if (_t.Streets.Crosswalks)
            {
                var crosswalks = new List<float>();
                // The bars are 2.4 long, so centring them 1.5 from the crossing's road edge makes
                // them cover 0.3 to 2.7 beyond it.
                if (crossingAtA) crosswalks.Add(half + 1.5f);
                if (crossingAtB) crosswalks.Add(len - half - 1.5f);
                foreach (float t in crosswalks)
                    for (int k = -2; k <= 2; k++)
                    {
                        // Five bars at −3.6, −1.8, 0, 1.8 and 3.6 across the street, 8.2 wide in
                        // all whatever the road's width is.
                        var p = At(t, k * 1.8f);
                        Decal(p.X, p.Y, alongZ ? 1.0f : 2.4f, alongZ ? 2.4f : 1.0f, _t.Palette.Marking, GroundDecal.LayerMarking);
                    }
            }

            // Parked vehicles in the kerb lanes, clear of the crossings; now and then road works in an empty spot.
            foreach (float s in new[] { -1f, 1f })
            {
                float lane = s * (half - 1.2f);
                float t = half + 10f + Range(0f, 3f);
                while (t < len - half - 10f)
                {
                    string? kind = Pick(_t.Streets.Parked);
                    // Ends the lane instead of skipping a spot: without a kind there is no length
                    // to move on by, and an empty table would keep the loop here for good.
                    if (kind == null) break;
                    float l = PropKinds.Get(kind).BoxSize.Z;
                    if (t + l > len - half - 10f) break;
                    // The spot is as long as the drawn vehicle whether or not one parks there, so
                    // gaps have natural lengths. Roadworks get their chance only in a spot left
                    // empty.
                    if (Chance(_t.Streets.ParkedShare))
                    {
                        var p = At(t + l / 2, lane);
                        Place(kind, p.X, p.Y, roadYaw + (s > 0 ? 0f : 180f), Jitter(0.04f, 0.06f));
                    }
                    else if (_t.Streets.Roadworks is { } works && Chance(works.Chance))
                    {
                        for (int k = 0; k < works.Count; k++)
                        {
                            var p = At(t + 0.5f + k * 1.1f, lane);
                            PlaceSmall(works.Kind, p.X, p.Y, Range(0f, 360f));
                        }
                    }
                    // Moves on even when Place refused the vehicle, so taken ground cannot hold
                    // the loop.
                    t += l + Range(1.2f, 2.5f);
                }
            }

            // A theme with a Furniture table uses it instead of the Kerb table; the two are not
            // combined.
            if (_t.Streets.Furniture.Count > 0) { Furnish(At, half, alongZ, roadYaw, len); return; }

            // Kerbside props along both sidewalks.
            foreach (float s in new[] { -1f, 1f })
            {
                float kerb = s * (half + 0.7f), inner = s * (half + Walk - 0.6f);
                // Turns a prop on either sidewalk to face the road, by the same yaws Ring uses for
                // fronts: 0 looks towards +z, 90 towards +x, 180 towards −z and 270 towards −x.
                float faceOut = alongZ ? (s > 0 ? 270f : 90f) : (s > 0 ? 180f : 0f);
                for (float t = half + Walk + 2f + Range(0f, 3f); t < len - half - Walk - 2f; t += Range(1.8f, 2.8f))
                {
                    string? kind = Pick(_t.Streets.Kerb, _t.Streets.KerbEmpty);
                    // Here "nothing" only leaves a gap, because the step along the walk is drawn
                    // in the loop header and does not depend on a kind.
                    if (kind == null) continue;
                    var k = PropKinds.Get(kind);
                    // Props taller than 2.5 stand at the kerb, lower ones at the inner side of the
                    // walk. With half 4 and walk 3 that is 4.7 or 6.4 from the street's centre.
                    var p = At(t, k.BoxSize.Y > 2.5f ? kerb : inner);
                    Place(kind, p.X, p.Y, faceOut, Jitter(0.05f, 0.06f));
                }
            }
        }

        // Sidewalks on both sides: one roll of the furniture table per spot, and people on the walk.
        private void Furnish(Func<float, float, Vector2> at, float half, bool alongZ, float roadYaw, float len)
        {
            var st = _t.Streets;
            foreach (float s in new[] { -1f, 1f })
            {
                float kerb = s * (half + 0.6f), mid = s * (half + 1.6f), inner = s * (half + Walk - 0.5f);
                float faceOut = alongZ ? (s > 0 ? 270f : 90f) : (s > 0 ? 180f : 0f);
                for (float t = half + Walk + 2f + Range(0f, 3f); t < len - half - Walk - 2f; t += Range(1.8f, 2.8f))
                {
                    var k = at(t, kerb);
                    // Drawn at each spot even when the theme has no walkers, so moving it below
                    // that test would change the cities of such themes.
                    var m = at(t, mid + Range(-0.4f, 0.4f));
                    var n = at(t, inner);
                    // The limits rise from entry to entry and the first one above the roll wins:
                    // with 0.2 and 0.5, a roll of 0.1 takes the first, 0.4 the second, and 0.9
                    // leaves the spot empty.
                    double r = _rng.NextDouble();
                    foreach (var f in st.Furniture)
                    {
                        if (!(r < f.Below)) continue;
                        string kind = Take(f);
                        var p = f.At switch
                        {
                            "kerb" => k,
                            // Trees stand a little out from the kerb line.
                            "tree" => new Vector2(k.X + (alongZ ? s * 0.3f : 0f), k.Y + (alongZ ? 0f : s * 0.3f)),
                            _ => n,
                        };
                        float yaw = f.Yaw switch { "zero" => 0f, "road" => roadYaw, "out" => faceOut, _ => Range(0f, 360f) };
                        Place(kind, p.X, p.Y, yaw, Jitter(f.Jitter[0], f.Jitter[1]));
                        break;
                    }
                    if (st.Walkers.Count == 0) continue;
                    if (Chance(st.WalkersAhead)) { var q = at(t + 0.9f, mid + Range(-0.6f, 0.6f)); PlaceSmall(Pick(st.Walkers), q.X, q.Y, Range(0f, 360f)); }
                    if (Chance(st.WalkersAlong))
                        PlaceSmall(Pick(st.Walkers), m.X, m.Y, Chance(0.5) ? roadYaw + Range(-20f, 20f) : roadYaw + 180f + Range(-20f, 20f));
                }
            }
        }

        /// <summary>
        /// Lines the land side of the water's edge with props. EdgeStep sets the mean spacing and
        /// has to be above zero for the walk to reach its end.
        /// </summary>
        private void QuayEdge()
        {
            var w = _t.Water!;
            bool alongX = w.Side is "minZ" or "maxZ";
            float edge = w.Side switch { "minX" => _land.MinX, "maxX" => _land.MaxX, "minZ" => _land.MinZ, _ => _land.MaxZ };
            float inward = w.Side is "minX" or "minZ" ? 1f : -1f;
            float from = alongX ? _land.MinX : _land.MinZ, to = alongX ? _land.MaxX : _land.MaxZ;
            for (float t = from + 3f; t < to - 3f; t += w.EdgeStep * Range(0.8f, 1.3f))
            {
                string? kind = Pick(w.Edge);
                if (kind == null) continue;
                var k = PropKinds.Get(kind);
                // Half the prop's depth plus 0.4 keeps it on land: with the edge at −80, land
                // towards + and a depth of 2, its centre is at −78.6.
                float off = edge + inward * (k.BoxSize.Z * 0.5f + 0.4f);
                float yaw = alongX ? (inward > 0 ? 0f : 180f) : (inward > 0 ? 90f : 270f);
                if (alongX) Place(kind, t, off, yaw, Jitter(0.03f, 0.05f), 0.3f);
                else Place(kind, off, t, yaw, Jitter(0.03f, 0.05f), 0.3f);
            }
        }

        // ---- blocks ----

        private void Blocks()
        {
            // Lots lie between neighbouring street lines, shrunk by the inset on each side. The
            // made-up outer lines cancel that inset: with inset 7, edge 2 and land from 0, the
            // line is at −5 and the lot starts at 2.
            float inset = Road / 2 + Walk, edge = _t.Streets.EdgeMargin;
            // The outermost lots reach the edge of the city, where there is no street.
            var bx = new List<float> { _land.MinX - inset + edge }; bx.AddRange(_xs); bx.Add(_land.MaxX + inset - edge);
            var bz = new List<float> { _land.MinZ - inset + edge }; bz.AddRange(_zs); bz.Add(_land.MaxZ + inset - edge);
            // Every block's district is settled before any is built, so a district's minimum can take blocks from others.
            var blocks = new List<(GroundBox Lot, ThemeDistrict D)>();
            for (int i = 0; i + 1 < bx.Count; i++)
                for (int j = 0; j + 1 < bz.Count; j++)
                {
                    var lot = new GroundBox(bx[i] + inset, bz[j] + inset, bx[i + 1] - inset, bz[j + 1] - inset);
                    lot = new GroundBox(MathF.Max(lot.MinX, _land.MinX), MathF.Max(lot.MinZ, _land.MinZ), MathF.Min(lot.MaxX, _land.MaxX), MathF.Min(lot.MaxZ, _land.MaxZ));
                    // A strip too narrow to build on gets no district and is not counted; it keeps
                    // the bare ground colour.
                    if (lot.W < 8f || lot.D < 8f) continue;
                    var d = DistrictOf(lot, _centre);
                    // Has to be raised before the next lot is looked at, since DistrictOf compares
                    // it with Max.
                    _districtCount[d.Name] = _districtCount.GetValueOrDefault(d.Name) + 1;
                    blocks.Add((lot, d));
                }
            foreach (var d in _t.Districts.Where(d => d.AtLeast > 0))
            {
                int have = blocks.Count(b => b.D == d);
                // Random blocks are handed over until the minimum is met. The guard ends the
                // search after 100 tries, for instance when the remaining blocks are all marked
                // Keep, so the minimum is aimed at, not promised.
                for (int guard = 0; have < d.AtLeast && guard < 100; guard++)
                {
                    int k = _rng.Next(blocks.Count);
                    // Keep is what holds a district's blocks. Without it, a district served
                    // earlier in this loop can give blocks to a later one.
                    if (blocks[k].D == d || blocks[k].D.Keep) continue;
                    blocks[k] = (blocks[k].Lot, d);
                    have++;
                }
            }
            foreach (var (lot, d) in blocks) Fill(lot, d);
        }

        /// <summary>
        /// Infinite in a city without water, so a district that must be within a finite distance of
        /// it is never chosen there.
        /// </summary>
        private float DistanceToWater(GroundBox lot) =>
            _hasWater ? _water.DistanceTo(new Vector2(lot.Cx, lot.Cz)) : float.PositiveInfinity;

        /// <summary>
        /// Tries the districts in theme order and stops at the first that fits, so stricter rules
        /// belong further up. The last one is the fallback and its own rule is not tested; the
        /// theme needs at least one district.
        /// </summary>
        private ThemeDistrict DistrictOf(GroundBox lot, Vector2 centre)
        {
            for (int k = 0; k < _t.Districts.Count - 1; k++)
            {
                var d = _t.Districts[k];
                // A Max of 0 means no limit.
                if (d.Max > 0 && _districtCount.GetValueOrDefault(d.Name) >= d.Max) continue;
                float dist = d.Near switch
                {
                    "water" => DistanceToWater(lot),
                    "centre" => Vector2.Distance(new Vector2(lot.Cx, lot.Cz), centre),
                    _ => 0f,
                };
                // The chance is rolled only for a lot that is near enough and a district that is
                // not certain, so changing Within or Chance also changes how many draws are spent.
                if (dist <= d.Within && (d.Chance >= 1f || Chance(d.Chance))) return d;
            }
            return _t.Districts[^1];
        }

        private void Fill(GroundBox lot, ThemeDistrict d)
        {
            // A basin never floods what already stands (cranes on the quay beside it): that block is built as the last district.
            if (d.Layout == "dock" && !_ground.Free(lot.Inner(2.5f))) d = _t.Districts[^1];
            // Asked again because the line above may just have swapped the district for the last
            // one.
            if (d.Layout == "dock")
            {
                // The basin: water a hole drives around, bollards and boats on trailers on its rim.
                var basin = lot.Inner(2.5f);
                Decal(lot.Cx, lot.Cz, lot.W, lot.D, d.Ground, GroundDecal.LayerLot);
                // Takes the ground inside a rim 2.5 wide, on which Rim then sets its props.
                AddWater(basin);
                Rim(lot, basin, d);
                return;
            }
            Decal(lot.Cx, lot.Cz, lot.W, lot.D, d.Ground, d.Paved ? GroundDecal.LayerLot : GroundDecal.LayerGrass);
            // Edges are built first, the middle next and loose clutter last, so large things get
            // their ground before small ones fill in. "scatter" leaves the lot to the later steps,
            // and a layout not named here gets the ring of buildings.
            switch (d.Layout)
            {
                case "rows": RowsOf(lot, d); break;
                case "field": FieldOf(lot, d); break;
                case "park": Park(lot, d); break;
                case "scatter": break;
                default: Ring(lot, d); break;
            }
            switch (d.Middle)
            {
                case "plaza": Plaza(lot, d); break;
                case "parking": Parking(lot, d); break;
                case "gardens": Gardens(lot, d); break;
                case "yard": Yard(lot, d); break;
            }
            // Whatever room is left between the buildings gets people and small clutter.
            if (d.Fill.Count > 0)
                Scatter(lot.Inner(d.FillInset), (int)(lot.W * lot.D / MathF.Max(d.FillPer, 1f)), d.Fill, d.FillGap);
        }

        private void Park(GroundBox lot, ThemeDistrict d)
        {
            // Paths crossing the park, the centrepiece where they meet, a pond in one quarter.
            string path = d.Inner ?? CityLook.Path;
            float cx = lot.Cx + Range(-3f, 3f), cz = lot.Cz + Range(-3f, 3f);
            Decal(cx, lot.Cz, 3f, lot.D, path, GroundDecal.LayerSidewalk);
            Decal(lot.Cx, cz, lot.W, 3f, path, GroundDecal.LayerSidewalk);
            Decal(cx, cz, 8f, 8f, path, GroundDecal.LayerSidewalk);
            Place(d.Centrepiece, cx, cz, 0f, Jitter(0.1f, 0.1f));
            // The pond's centre is a quarter of the lot away from both paths, on sides drawn
            // separately. In a lot 40 wide that is 10, and a pond of at most 9 stays 5.5 from the
            // path's centre line.
            float qx = cx + (Chance(0.5) ? 1 : -1) * lot.W * 0.25f, qz = cz + (Chance(0.5) ? 1 : -1) * lot.D * 0.25f;
            float pw = Range(6f, 9f), pd = Range(5f, 8f);
            Decal(qx, qz, pw, pd, _t.Palette.Water, GroundDecal.LayerSidewalk);
            // Props keep off the pond, but it is not added to the map's water list as a basin is.
            Reserve(new GroundBox(qx - pw / 2, qz - pd / 2, qx + pw / 2, qz + pd / 2));

            // Seats, lamps and bins along the paths.
            for (float t = lot.MinZ + 3f; t < lot.MaxZ - 3f; t += Range(3.5f, 5f))
            {
                // Sides must hold four tables, for the +x, −x, +z and −z sides of the paths in
                // that order. The yaws turn the props towards the path.
                Place(Pick(d.Sides[0]), cx + 2.3f, t, 270f, Jitter(0.05f, 0.05f));
                Place(Pick(d.Sides[1]), cx - 2.3f, t, 90f, Jitter(0.05f, 0.05f));
            }
            for (float t = lot.MinX + 3f; t < lot.MaxX - 3f; t += Range(3.5f, 5f))
            {
                Place(Pick(d.Sides[2]), t, cz + 2.3f, 180f, Jitter(0.05f, 0.05f));
                Place(Pick(d.Sides[3]), t, cz - 2.3f, 0f, Jitter(0.05f, 0.05f));
            }
            // Trees and shrubs, then people on the paths and lawns.
            var inner = lot.Inner(1.5f);
            // The number of tries follows the whole lot's area: 40 by 30 with ScatterPer 20 gives
            // 60, and those that hit taken ground are lost.
            Scatter(inner, (int)(lot.W * lot.D / d.ScatterPer), d.Scatter, d.ScatterGap);
            for (int k = 0; k < (int)(lot.W * lot.D / d.PeoplePer); k++)
            {
                float x = Range(inner.MinX, inner.MaxX), z = Range(inner.MinZ, inner.MaxZ);
                double r = _rng.NextDouble();
                // About 30 in 100 people are moved onto the path along z, 30 onto the one along x,
                // and the rest stay where they were drawn.
                if (r < 0.3) x = cx + Range(-1.2f, 1.2f);
                else if (r < 0.6) z = cz + Range(-1.2f, 1.2f);
                PlaceSmall(Pick(d.People), x, z, Range(0f, 360f));
            }
            // Two spots are tried, so a park that wins the roll may end up with no, one or two
            // kiosks.
            if (d.Kiosk != null && Chance(d.KioskChance)) Scatter(inner, 2, [new Weighted { Kind = d.Kiosk }]);
        }

        private void Plaza(GroundBox lot, ThemeDistrict d)
        {
            // Placed first, so that the furniture and people scattered next cannot take the
            // middle.
            Place(d.Centrepiece, lot.Cx, lot.Cz, 0f, Jitter(0.1f, 0.1f));
            Scatter(lot.Inner(4f), d.FurnitureCount, d.Furniture, 0.3f);
            Scatter(lot.Inner(4f), d.PeopleCount, d.People, 0.2f);
            if (d.Feature != null && Chance(d.FeatureChance))
                Place(d.Feature, lot.Cx + Range(-4f, 4f), lot.Cz + Range(-4f, 4f), 90f * _rng.Next(4), Jitter(0.05f, 0.1f));
        }

        private void Parking(GroundBox lot, ThemeDistrict d)
        {
            // Whatever the building ring left in the middle becomes car parking in rows.
            var inner = lot.Inner(10.5f);
            // The inset takes 21 off each dimension, so a lot under 27 on either side has no room
            // for parking and gets loose furniture instead.
            if (inner.W < 6f || inner.D < 6f) { Scatter(lot.Inner(6f), d.FurnitureCount, d.Furniture); return; }
            Decal(inner.Cx, inner.Cz, inner.W, inner.D, d.Inner ?? CityLook.Asphalt, GroundDecal.LayerRoad);
            for (float z = inner.MinZ + 2.2f; z < inner.MaxZ - 2f; z += 6.5f)
                for (float x = inner.MinX + 1.3f; x < inner.MaxX - 1f; x += 2.5f)
                {
                    Decal(x - 1.25f, z, 0.15f, 3.8f, _t.Palette.Marking, GroundDecal.LayerMarking);
                    // Of 100 bays about 55 try for a car and about 7 (15 in 100 of the other 45)
                    // for something small; the rest stay empty.
                    if (Chance(0.55)) Place(Pick(d.Cars), x, z, Chance(0.5) ? 0f : 180f, Jitter(0.04f, 0.05f), 0.1f);
                    else if (Chance(0.15)) PlaceSmall(Pick(d.Small), x, z, Range(0f, 360f));
                }
        }

        private void Gardens(GroundBox lot, ThemeDistrict d)
        {
            var inner = lot.Inner(7.5f);
            if (inner.W > 2f && inner.D > 2f)
            {
                // Fences between the back gardens, then trees, shrubs and a few people.
                for (float x = inner.MinX + 1f; x < inner.MaxX - 1f; x += 2.1f) Place(d.GardenFence, x, lot.Cz, 0f, Vector3.One, 0.02f);
                Scatter(inner, (int)(inner.W * inner.D / d.ScatterPer), d.Scatter, d.ScatterGap);
            }
            // Outside the test above, so a lot too small for gardens still gets its people.
            Scatter(lot.Inner(1f), d.PeopleCount, d.People, 0.2f);
        }

        private void Yard(GroundBox lot, ThemeDistrict d)
        {
            // A lot must be more than 24 on both sides to have a yard: 21 go to the building ring,
            // and more than 3 must be left.
            var inner = lot.Inner(10.5f);
            if (inner.W > 3f && inner.D > 3f)
            {
                Place(d.Centrepiece, inner.Cx, inner.Cz, 0f, Jitter(0.05f, 0.1f));
                Scatter(inner, (int)(inner.W * inner.D / d.ScatterPer), d.Scatter, d.ScatterGap, squareYaw: true);
            }
        }

        private void Rim(GroundBox lot, GroundBox basin, ThemeDistrict d)
        {
            for (float x = lot.MinX + 1.2f; x < lot.MaxX - 1f; x += Range(2.5f, 4f))
            {
                // Halfway across the 2.5 rim. Only the two edges along x are lined.
                Place(Pick(d.Fill), x, lot.MinZ + 1.25f, 0f, Jitter(0.05f, 0.05f));
                Place(Pick(d.Fill), x, lot.MaxZ - 1.25f, 180f, Jitter(0.05f, 0.05f));
            }
            _ = basin;
        }

        // Buildings along the four edges of a block, fronts to the street.
        private void Ring(GroundBox lot, ThemeDistrict d)
        {
            if (d.Buildings.Count == 0) return;
            const float setback = 0.6f;
            // Each side is a corner to start from, the direction along the edge, the direction
            // into the lot, the yaw that turns fronts outwards, and the edge's length. The sides
            // are built in this order, so a later one finds its corners partly taken and has to
            // slide past them.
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
                // Six failures in a row give up on the side; a building that fits sets the count
                // back to zero.
                while (t < side.Len - 3f && misses < 6)
                {
                    string name = Pick(d.Buildings)!;
                    var kind = PropKinds.Get(name);
                    var scale = Jitter(0.08f, 0.15f);
                    float w = kind.BoxSize.X * scale.X, dd = kind.BoxSize.Z * scale.Z;
                    // Too wide for what is left of the edge: move on by 1 and draw again, as a
                    // narrower building may still fit.
                    if (t + w > side.Len) { misses++; t += 1f; continue; }
                    // The centre of the building: with t = 2, width 10 and depth 8 it is 7 along
                    // the edge and 0.6 + 4 = 4.6 into the lot.
                    var p = side.Start + side.Along * (t + w / 2) + side.In * (setback + dd / 2);
                    if (Place(name, p.X, p.Y, side.Yaw, scale, 0.3f))
                    {
                        // A garden plot behind each building, fenced along its back.
                        if (d.Fence != null)
                        {
                            var back = side.Start + side.Along * (t + w / 2) + side.In * (setback + dd + 3.2f);
                            float fenceYaw = side.Yaw is 0f or 180f ? 0f : 90f;
                            float fl = PropKinds.Get(d.Fence).BoxSize.X;
                            // Whole panels only, no wider than the building: width 10 with panels
                            // of 2 puts them at −4, −2, 0, 2 and 4. The 0.01 keeps the last one
                            // when the sum has rounded up slightly.
                            for (float f = -w / 2 + fl / 2; f <= w / 2 - fl / 2 + 0.01f; f += fl)
                            {
                                var at = back + side.Along * f;
                                Place(d.Fence, at.X, at.Y, fenceYaw, Vector3.One, 0.02f);
                            }
                        }
                        t += w + Range(0.3f, d.Gap);
                        misses = 0;
                    }
                    else { t += 1.5f; misses++; }
                }
            }
        }

        private void RowsOf(GroundBox lot, ThemeDistrict d)
        {
            var inner = lot.Inner(2f);
            if (d.Inner != null) Decal(inner.Cx, inner.Cz, inner.W, inner.D, d.Inner, GroundDecal.LayerSidewalk);
            if (d.Buildings.Count > 0)
            {
                // One building along the block's back edge.
                string name = Pick(d.Buildings)!;
                var k = PropKinds.Get(name);
                Place(name, lot.Cx + Range(-4f, 4f), lot.MaxZ - 0.6f - k.BoxSize.Z / 2, 0f, Jitter(0.06f, 0.1f), 0.3f);
            }
            bool alongX = Chance(0.5);
            // The variable a is the row's fixed coordinate and b runs along it; one coin toss
            // turns all rows of the lot the same way. RowStep has to be above zero for the loop to
            // end.
            for (float a = (alongX ? inner.MinZ : inner.MinX) + d.RowStep * 0.5f; a < (alongX ? inner.MaxZ : inner.MaxX) - 1f; a += d.RowStep)
            {
                float b = alongX ? inner.MinX + 1f : inner.MinZ + 1f, end = alongX ? inner.MaxX - 1f : inner.MaxZ - 1f;
                while (b < end)
                {
                    string? name = Pick(d.Rows);
                    // No kind means no width to move on by, so the row ends here.
                    if (name == null) break;
                    var k = PropKinds.Get(name);
                    float w = k.BoxSize.X + 0.4f;
                    if (Chance(d.RowShare))
                    {
                        if (alongX) Place(name, b + w / 2, a, 0f, Jitter(0.02f, 0.04f), 0.1f);
                        else Place(name, a, b + w / 2, 90f, Jitter(0.02f, 0.04f), 0.1f);
                    }
                    // Added whether or not something was placed, so a RowShare below 1 leaves gaps
                    // the size of the missing piece.
                    b += w;
                }
            }
        }

        private void FieldOf(GroundBox lot, ThemeDistrict d)
        {
            // A pitch with its lines in the middle, the building along one edge.
            var pitch = lot.Inner(MathF.Min(lot.W, lot.D) * 0.18f);
            // The pitch is inset by 18 in 100 of the lot's shorter side: a lot of 50 by 40 loses
            // 7.2 all round and leaves 35.6 by 25.6.
            Decal(pitch.Cx, pitch.Cz, pitch.W, pitch.D, d.Inner ?? "#5fb85a", GroundDecal.LayerSidewalk);
            Decal(pitch.Cx, pitch.Cz, 0.3f, pitch.D, _t.Palette.Marking, GroundDecal.LayerMarking);
            Decal(pitch.Cx, pitch.MinZ + 0.15f, pitch.W, 0.3f, _t.Palette.Marking, GroundDecal.LayerMarking);
            Decal(pitch.Cx, pitch.MaxZ - 0.15f, pitch.W, 0.3f, _t.Palette.Marking, GroundDecal.LayerMarking);
            // Taken before the building is placed, which therefore has to fit in the strip around
            // the pitch; later clutter keeps off the grass too.
            Reserve(pitch);
            if (d.Buildings.Count > 0)
            {
                string name = Pick(d.Buildings)!;
                var k = PropKinds.Get(name);
                Place(name, lot.Cx, lot.MinZ + 0.6f + k.BoxSize.Z / 2, 180f, Vector3.One, 0.3f);
            }
        }

        /// <summary>
        /// The count is a number of tries, not of props: a taken spot or an empty pick is not tried
        /// again, so a crowded area gets fewer.
        /// </summary>
        private void Scatter(GroundBox area, int count, List<Weighted> kinds, float gap = 0.3f, bool squareYaw = false)
        {
            for (int k = 0; k < count; k++)
            {
                float x = Range(area.MinX, area.MaxX), z = Range(area.MinZ, area.MaxZ);
                Place(Pick(kinds), x, z, squareYaw ? 90f * _rng.Next(4) : Range(0f, 360f), Jitter(0.12f, 0.15f), gap);
            }
        }

        // ---- spawn points ----

        private void Spawns()
        {
            var r = _t.Roam;
            float clear = _t.Spawns.Clear;
            // A crossing qualifies when it is more than 8 inside the roaming area on all sides and
            // nothing stands within the clear radius. This is why the blocks and street props must
            // already be in place.
            var candidates = _crossings.Where(c => c.X > r.MinX + 8 && c.X < r.MaxX - 8 && c.Y > r.MinZ + 8 && c.Y < r.MaxZ - 8 && IsClear(c, clear)).ToList();
            // The map then has no spawn points, and Snacks has nothing to do.
            if (candidates.Count == 0) return;
            var middle = new Vector2((r.MinX + r.MaxX) / 2, (r.MinZ + r.MaxZ) / 2);
            // Keeps the qualifying crossings nearest the middle before SpreadOut chooses among
            // them. OrderBy is stable, so crossings at equal distance keep their order and the
            // result repeats for a seed.
            candidates = candidates.OrderBy(c => Vector2.DistanceSquared(c, middle)).Take(_t.Spawns.Count).ToList();
            var chosen = GroundPlan.SpreadOut(candidates, _t.Spawns.Count, _rng);
            foreach (var c in chosen) _map.Spawns.Add(new SpawnPoint(c.X, c.Y));
        }

        private bool IsClear(Vector2 c, float radius) => _ground.ClearAround(c, radius);

        // Something a fresh hole fits a few steps down each street from every spawn point, the next size up further on.
        private void Snacks()
        {
            var sp0 = _t.Spawns;
            foreach (var sp in _map.Spawns)
            {
                var c = new Vector2(sp.X, sp.Z);
                foreach (var d in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY })
                {
                    // The street direction turned a quarter, used for offsets across the road: (1,
                    // 0) gives (0, 1).
                    var side = new Vector2(-d.Y, d.X);
                    var centre = c + d * Range(sp0.SnackDistance - 0.5f, sp0.SnackDistance + 0.5f) + side * Range(-2.5f, 2.5f);
                    for (int k = 0; k < sp0.SnacksPerCluster; k++)
                    {
                        var at = centre + new Vector2(Range(-sp0.SnackSpread, sp0.SnackSpread), Range(-sp0.SnackSpread, sp0.SnackSpread));
                        // The snack table must yield a kind on each roll, since the result is
                        // looked up straight away; a table that can give nothing does not suit it.
                        var kind = PropKinds.Get(Pick(sp0.Snacks)!);
                        Vector3 scale;
                        if (sp0.SnackAcross is { } across)
                        {
                            // Grown to nearly the width of a fresh opening: swallowed at once by a fresh hole, not yet by a bot.
                            float size = MathF.Max(kind.BoxSize.X, kind.BoxSize.Z);
                            // Scales the wider side to a drawn width: 0.5 wide and a draw of 0.9
                            // give a scale of 1.8, unless SnackCap is lower.
                            scale = new Vector3(MathF.Min(sp0.SnackCap, Range(across[0], across[1]) / size));
                        }
                        else
                        {
                            scale = new Vector3(Range(0.92f, 1.04f));
                            // Keeps the snack under 0.98 across for kinds up to about 1.06 wide:
                            // 0.96 × 1.04 = 0.998 is too wide, so 0.92 is used and gives 0.883.
                            if (kind.BoxSize.X * scale.X >= 0.98f || kind.BoxSize.Z * scale.Z >= 0.98f) scale = new Vector3(0.92f);
                        }
                        Place(kind.Name, at.X, at.Y, 90f * _rng.Next(4), scale, 0.1f);
                    }
                    if (sp0.Growth.Count == 0) continue;
                    // The second cluster has its own distance along the same street; a theme
                    // without a Growth table skips it and spends no draws on it.
                    var next = c + d * Range(sp0.GrowthDistance - 1.5f, sp0.GrowthDistance + 1.5f) + side * Range(-2f, 2f);
                    for (int k = 0; k < sp0.GrowthPerCluster; k++)
                    {
                        var at = next + d * Range(-2.5f, 2.5f) + side * Range(-1.5f, 1.5f);
                        Place(Pick(_t.Spawns.Growth), at.X, at.Y, 90f * _rng.Next(4), Jitter(0.08f, 0.1f), 0.2f);
                    }
                }
            }
        }
    }
}
