/*
 * Checks the city from generation to scene: the generator's layout rules, the prop catalogue,
 * saving and loading the map file, the limits a loaded map must keep, and the nodes the builder
 * makes. The file tests share one pattern: generate a city from a small seed, spoil or adjust it,
 * write it to a temporary folder, load it, then compare the JSON and the captured log lines. A
 * refused map shows up as the default city plus an error line. Log capture goes through static
 * state, which the constructor sets and Dispose puts back, so each test starts with an empty list.
 */
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.Arena;
using Sinkhole.Game.City;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters here
/// because Log.Sink and Log.Quiet are static: two of these tests at once would write into each
/// other's lists.
/// </summary>
[Collection("game")]
public sealed class CityTests : IDisposable
{
    /// <summary>
    /// Generated on first use and shared by the whole class, since xUnit makes a new instance for
    /// each test case. Tests must only read this map; one that needs to change a city generates its
    /// own.
    /// </summary>
    private static readonly Lazy<CityMap> _default = new(() => CityGenerator.Generate(CityGenerator.DefaultSeed));
    private static CityMap DefaultCity => _default.Value;

    /// <summary>
    /// Lines caught by the sink during one test. Adding takes a lock because the cache test loads
    /// maps from several threads.
    /// </summary>
    private readonly List<string> _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the setting from before
    /// the test and Dispose can restore it.
    /// </summary>
    private readonly bool _quiet = Log.Quiet;
    /// <summary>
    /// The Guid gives each test case its own folder, so files with the same name, such as
    /// city.json, never meet.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sinkhole-city-" + Guid.NewGuid().ToString("N"));

    public CityTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Configure(null);
        Log.Quiet = true;
        Log.Sink = line => { lock (_log) _log.Add(line); };
    }

    public void Dispose()
    {
        Log.Sink = null;
        Log.Quiet = _quiet;
        // A folder that cannot be deleted for an I/O reason is left behind, so that cleaning up
        // does not fail the test.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The axis-aligned rectangle on the ground around a prop's scaled and turned box. A box 4 by 2
    /// at yaw 90 has half extents 2 and 1, which become 1 in x and 2 in z. At other angles the
    /// rectangle is larger than the box itself: at 45 degrees both halves are about 2.12.
    /// </summary>
    private static (float MinX, float MinZ, float MaxX, float MaxZ) Footprint(PropPlacement p)
    {
        var k = PropCatalog.Get(p.Kind);
        float hx = k.BoxSize.X * p.Sx / 2, hz = k.BoxSize.Z * p.Sz / 2;
        float a = p.Yaw * MathF.PI / 180f, c = MathF.Abs(MathF.Cos(a)), s = MathF.Abs(MathF.Sin(a));
        float ex = hx * c + hz * s, ez = hx * s + hz * c;
        return (p.X - ex, p.Z - ez, p.X + ex, p.Z + ez);
    }

    /// <summary>
    /// Distance from a point to the nearest edge of the footprint, and 0 inside it. For a footprint
    /// spanning x 0 to 2 and a point at x 5, dx is max(0 − 5, 5 − 2) = 3; if the point is within
    /// the z span, dz is 0 and the result is 3.
    /// </summary>
    private static float DistanceToFootprint(PropPlacement p, float x, float z)
    {
        var f = Footprint(p);
        float dx = MathF.Max(MathF.Max(f.MinX - x, x - f.MaxX), 0f), dz = MathF.Max(MathF.Max(f.MinZ - z, z - f.MaxZ), 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // ---- generator ----

    [Theory]
    [InlineData(1)]
    [InlineData(42)]
    public void Same_seed_gives_the_same_city(int seed)
    {
        Assert.Equal(CityGenerator.Generate(seed).ToJson(), CityGenerator.Generate(seed).ToJson());
    }

    [Fact]
    public void Different_seeds_give_different_cities()
    {
        var a = CityGenerator.Generate(1);
        var b = CityGenerator.Generate(2);
        // The seed survives a save and load, so it is part of the JSON and would make these two
        // texts differ by itself. The spawn points are therefore compared as well, sorted so that
        // mere reordering does not count as a difference.
        Assert.NotEqual(a.ToJson(), b.ToJson());
        // Not just shifted numbers: the street grid itself differs.
        Assert.NotEqual(a.Spawns.Select(s => (s.X, s.Z)).OrderBy(s => s), b.Spawns.Select(s => (s.X, s.Z)).OrderBy(s => s));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(77)]
    public void City_has_a_few_thousand_props_inside_the_city_and_covering_the_roaming_area(int seed)
    {
        var map = CityGenerator.Generate(seed);
        Assert.InRange(map.Props.Count, 3000, 4600);
        foreach (var p in map.Props)
        {
            var f = Footprint(p);
            // The whole footprint must be inside, not just the centre, so a wide building near the
            // edge cannot stick out.
            Assert.True(f.MinX >= CityGenerator.CityMinX && f.MaxX <= CityGenerator.CityMaxX &&
                        f.MinZ >= CityGenerator.CityMinZ && f.MaxZ <= CityGenerator.CityMaxZ, $"{p.Kind} at ({p.X}, {p.Z}) is outside the city");
            Assert.Equal(0f, p.Y);
            Assert.True(CityMap.IsUsable(p), $"{p.Kind} at ({p.X}, {p.Z}) has bad numbers");
        }
        // Every 30 × 30 patch of the roaming area has something to eat.
        for (float x = CityGenerator.RoamMinX; x < CityGenerator.RoamMaxX; x += 30f)
            for (float z = CityGenerator.RoamMinZ; z < CityGenerator.RoamMaxZ; z += 30f)
                Assert.True(map.Props.Count(p => p.X >= x && p.X < x + 30 && p.Z >= z && p.Z < z + 30) >= 10, $"patch at ({x}, {z}) is nearly empty");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Props_do_not_overlap(int seed)
    {
        // Sorting by the left edge allows a sweep: for each footprint, the inner loop stops at the
        // first later one that starts beyond its right edge, since all that follow start at least
        // as far right. This avoids comparing millions of pairs.
        var fps = CityGenerator.Generate(seed).Props.Select(p => (p, f: Footprint(p))).OrderBy(t => t.f.MinX).ToArray();
        for (int i = 0; i < fps.Length; i++)
            for (int j = i + 1; j < fps.Length && fps[j].f.MinX < fps[i].f.MaxX - 0.01f; j++)
            {
                var a = fps[i].f; var b = fps[j].f;
                // The loop condition has already established overlap in x, so only z is left to
                // test. The 0.01 slack lets neighbours touch: with one ending at z 5 and the next
                // starting at 4.995, there is no overlap.
                bool overlap = a.MinZ < b.MaxZ - 0.01f && b.MinZ < a.MaxZ - 0.01f;
                Assert.False(overlap, $"{fps[i].p.Kind} ({fps[i].p.X}, {fps[i].p.Z}) overlaps {fps[j].p.Kind} ({fps[j].p.X}, {fps[j].p.Z})");
            }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(123)]
    public void Spawn_points_are_many_distinct_spread_and_clear(int seed)
    {
        var map = CityGenerator.Generate(seed);
        Assert.True(map.Spawns.Count >= 8, $"{map.Spawns.Count} spawn points");
        foreach (var s in map.Spawns)
        {
            Assert.InRange(s.X, CityGenerator.RoamMinX, CityGenerator.RoamMaxX);
            Assert.InRange(s.Z, CityGenerator.RoamMinZ, CityGenerator.RoamMaxZ);
            // Measured to the edge of the footprint rather than the prop's centre, so a large
            // building counts from its wall. A spawn inside a footprint gives 0 and fails.
            var nearest = map.Props.Min(p => DistanceToFootprint(p, s.X, s.Z));
            Assert.True(nearest >= 4f, $"a prop is {nearest:0.00} from spawn ({s.X}, {s.Z})");
        }
        // Starting j at i + 1 visits each pair once and never compares a point with itself.
        for (int i = 0; i < map.Spawns.Count; i++)
            for (int j = i + 1; j < map.Spawns.Count; j++)
                Assert.True(Vector2.Distance(new(map.Spawns[i].X, map.Spawns[i].Z), new(map.Spawns[j].X, map.Spawns[j].Z)) > 25f,
                    $"spawn points {i} and {j} are too close");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void Every_spawn_point_has_tiny_props_a_fresh_hole_can_eat_at_once(int seed)
    {
        var map = CityGenerator.Generate(seed);
        // A fresh hole: radius 0.5 × width 1. Bots take what is under (2r − 0.2) × W = 0.8 on both extents.
        foreach (var s in map.Spawns)
        {
            int tiny = map.Props.Count(p =>
            {
                // Scaled size along the prop's own axes, with yaw left out. A box 0.5 wide at
                // scale 2 is 1.0 and does not count as tiny; at scale 1.5 it is 0.75 and does.
                var k = PropCatalog.Get(p.Kind);
                return k.BoxSize.X * p.Sx < 0.8f && k.BoxSize.Z * p.Sz < 0.8f && !p.IsBuilding &&
                       Vector2.Distance(new(p.X, p.Z), new(s.X, s.Z)) < 15f;
            });
            Assert.True(tiny >= 15, $"only {tiny} tiny props near spawn ({s.X}, {s.Z})");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void Every_spawn_point_has_clusters_a_width_one_hole_swallows_within_ten_units(int seed)
    {
        var map = CityGenerator.Generate(seed);
        foreach (var s in map.Spawns)
        {
            // Wider in size but tighter in distance than the tiny-prop test: extents under 1, the
            // full width of a fresh hole, and centres within 10 units instead of 15.
            var near = map.Props.Where(p =>
            {
                var k = PropCatalog.Get(p.Kind);
                return k.BoxSize.X * p.Sx < 1f && k.BoxSize.Z * p.Sz < 1f && !p.IsBuilding &&
                       Vector2.Distance(new(p.X, p.Z), new(s.X, s.Z)) < 10f;
            }).ToList();
            Assert.True(near.Count >= 20, $"only {near.Count} props a fresh hole fits within 10 of spawn ({s.X}, {s.Z})");
            // Down at least three of the four streets from the crossing.
            int streets = new[] { (1, 0), (-1, 0), (0, 1), (0, -1) }.Count(d =>
                near.Count(p => (p.X - s.X) * d.Item1 + (p.Z - s.Z) * d.Item2 > 5f) >= 3);
            // A direction counts when at least three of the near props lie more than 5 units along
            // it, which is what the dot product measures. A prop at offset (6, 7) is about 9.2
            // away, so it is near, and it counts for both +x and +z.
            Assert.True(streets >= 3, $"clusters down only {streets} streets from spawn ({s.X}, {s.Z})");
        }
    }

    [Fact]
    public void Map_carries_ground_decals_and_colours()
    {
        var map = DefaultCity;
        Assert.Contains(map.Decals, d => d.Layer == GroundDecal.LayerRoad);
        Assert.Contains(map.Decals, d => d.Layer == GroundDecal.LayerSidewalk);
        Assert.Contains(map.Decals, d => d.Layer == GroundDecal.LayerGrass);
        Assert.Contains(map.Decals, d => d.Layer == GroundDecal.LayerMarking);
        // Color.Clear is handed to Parse and also compared with the result, so a decal whose
        // colour comes out as Clear fails, as does one with a zero or negative size.
        Assert.All(map.Decals, d => Assert.True(d.Sx > 0 && d.Sz > 0 && CityLook.Parse(d.Color, Color.Clear) != Color.Clear));
        // Every spawn point lies on a road.
        foreach (var s in map.Spawns)
            Assert.Contains(map.Decals, d => d.Layer == GroundDecal.LayerRoad && MathF.Abs(s.X - d.X) < d.Sx / 2 && MathF.Abs(s.Z - d.Z) < d.Sz / 2);
    }

    // ---- catalogue ----

    [Fact]
    public void Catalogue_has_thirty_kinds_from_tiny_to_towers()
    {
        Assert.True(PropCatalog.All.Count >= 30);
        // Names must be unique because placements refer to their kind by name and PropCatalog.Get
        // looks it up that way.
        Assert.Equal(PropCatalog.All.Count, PropCatalog.All.Select(k => k.Name).Distinct().Count());
        Assert.Contains(PropCatalog.All, k => k.BotWidthNeeded(Vector3.One) <= 1f);
        Assert.Contains(PropCatalog.All, k => k.IsBuilding && k.BotWidthNeeded(Vector3.One) > 15f);
        Assert.True(PropCatalog.All.Count(k => k.IsBuilding) >= 8);
    }

    /// <summary>
    /// Supplies one test case per catalogue entry, so a newly added kind is checked without
    /// touching the tests and a failure names the kind.
    /// </summary>
    public static TheoryData<string> KindNames()
    {
        var data = new TheoryData<string>();
        foreach (var k in PropCatalog.All) data.Add(k.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void Every_model_sits_in_its_box_on_the_ground(string name)
    {
        var k = PropCatalog.Get(name);
        const float tol = 0.002f;
        // The model's parts are held to the same box that footprints are computed from. If a part
        // stuck out, props could look overlapped while the overlap test still passed.
        Assert.InRange(k.Model.Parts.Count, 2, 40);
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var part in k.Model.Parts)
        {
            float a = part.YawDegrees * MathF.PI / 180f, c = MathF.Abs(MathF.Cos(a)), s = MathF.Abs(MathF.Sin(a));
            // Half extents of the part after its yaw, worked out as in Footprint. Yaw turns about
            // the vertical, so the height is unaffected.
            float ex = (part.Size.X * c + part.Size.Z * s) / 2, ez = (part.Size.X * s + part.Size.Z * c) / 2, ey = part.Size.Y / 2;
            Assert.True(part.Offset.X - ex >= -k.BoxSize.X / 2 - tol && part.Offset.X + ex <= k.BoxSize.X / 2 + tol, $"{name}: {part} leaves the box in x");
            Assert.True(part.Offset.Z - ez >= -k.BoxSize.Z / 2 - tol && part.Offset.Z + ez <= k.BoxSize.Z / 2 + tol, $"{name}: {part} leaves the box in z");
            Assert.True(part.Offset.Y - ey >= -tol && part.Offset.Y + ey <= k.BoxSize.Y + tol, $"{name}: {part} leaves the box in y");
            // The lowest and highest points over all the parts, used below to check that the model
            // reaches the ground and nearly fills its box.
            minY = MathF.Min(minY, part.Offset.Y - ey);
            maxY = MathF.Max(maxY, part.Offset.Y + ey);
        }
        Assert.True(minY < 0.01f, $"{name} floats {minY} above the ground");
        // A box 10 high needs some part reaching above 8.5; otherwise the box would be much taller
        // than what is drawn.
        Assert.True(maxY > k.BoxSize.Y * 0.85f, $"{name} fills only {maxY} of its box height {k.BoxSize.Y}");
        // With its centre at half its height, the box stands with its base at y 0, matching props
        // placed at Y 0.
        Assert.Equal(k.BoxSize.Y / 2, k.BoxCenter.Y);
    }

    [Fact]
    public void Buildings_are_worth_more_than_anything_a_small_hole_can_take()
    {
        var small = PropCatalog.All.Where(k => k.BotWidthNeeded(Vector3.One) < 3f).ToList();
        var buildings = PropCatalog.All.Where(k => k.IsBuilding).ToList();
        Assert.NotEmpty(small);
        // Compares the best small prop with the poorest building, so the gap holds for every pair.
        // If the best small prop were worth 0.1, each building would have to be worth more than
        // 0.5.
        Assert.True(small.Max(k => k.AmountAt(Vector3.One)) * 5 < buildings.Min(k => k.AmountAt(Vector3.One)));
        // A fresh hole grows by small steps: no tiny prop is worth more than a twentieth of its width.
        Assert.All(PropCatalog.All.Where(k => k.BotWidthNeeded(Vector3.One) <= 1f), k => Assert.True(k.AmountAt(Vector3.One) < 0.05f, k.Name));
    }

    [Fact]
    public void Total_score_of_the_default_city_stays_in_the_tuned_band()
    {
        // The battle and solo balance (measured with the Sim's match command) rests on this total; see PropCatalog. The
        // richer food round the spawn points (CityGenerator.SpawnSnacks) adds about 7 to it.
        Assert.InRange(DefaultCity.TotalScore(), 220f, 300f);
        // Recomputes the total from the placements: volume scale times EatFactor times 0.225, so a
        // prop at scale 2, 1, 1 with factor 1 gives 0.45. Both sides are rounded to one decimal
        // place, because float and double sums drift apart over thousands of props.
        Assert.Equal(DefaultCity.Props.Sum(p => (double)(p.Sx * p.Sy * p.Sz * p.EatFactor * 0.225f)), DefaultCity.TotalScore(), 1);
    }

    // ---- map file ----

    [Fact]
    public void Map_file_round_trips()
    {
        // The constructor makes only the outer folder, so "sub" does not exist yet and
        // WriteMapFile has to create it.
        string path = Path.Combine(_dir, "sub", "city.json");
        var written = CityGenerator.WriteMapFile(11, path);
        var read = CityLoader.Load(path);
        Assert.Equal(written.ToJson(), read.ToJson());
        Assert.Equal(written.Props.Count, read.Props.Count);
        // Comparing JSON alone would miss a field that is never written, since both texts would
        // lack it. Comparing the last prop's fields directly catches that.
        var p = written.Props[^1]; var q = read.Props[^1];
        Assert.Equal((p.Kind, p.X, p.Z, p.Yaw, p.Sx, p.Sy, p.Sz, p.EatFactor, p.IsBuilding), (q.Kind, q.X, q.Z, q.Yaw, q.Sx, q.Sy, q.Sz, q.EatFactor, q.IsBuilding));
        Assert.DoesNotContain(_log, l => l.Contains("[ERROR]"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("empty")]
    [InlineData("null")]
    [InlineData("few-spawns")]
    [InlineData("no-props")]
    public void Damaged_map_file_falls_back_to_the_generated_city_and_logs(string damage)
    {
        string path = Path.Combine(_dir, "city.json");
        // A sound city from seed 5, the starting point for the damaged variants.
        string good = CityGenerator.Generate(5).ToJson();
        switch (damage)
        {
            case "missing": break;
            case "garbage": File.WriteAllText(path, "this is not a city {{{"); break;
            case "truncated": File.WriteAllText(path, good[..(good.Length / 2)]); break;
            case "empty": File.WriteAllText(path, ""); break;
            // The word null is valid JSON, so parsing raises no syntax error but yields no map.
            case "null": File.WriteAllText(path, "null"); break;
            case "few-spawns":
                // Keeps the first two spawn points. This file and the one without props parse
                // normally and are refused for their content.
                var m = CityMap.FromJson(good); m.Spawns.RemoveRange(2, m.Spawns.Count - 2); File.WriteAllText(path, m.ToJson()); break;
            case "no-props":
                var n = CityMap.FromJson(good); n.Props.Clear(); File.WriteAllText(path, n.ToJson()); break;
        }
        var map = CityLoader.Load(path);
        Assert.Equal(CityGenerator.DefaultSeed, map.Seed);
        // The whole text is compared, so a map patched together from the damaged file and the
        // default would fail.
        Assert.Equal(DefaultCity.ToJson(), map.ToJson());
        // A file that is not there is only a warning; one that is there and unusable is an error.
        Assert.Contains(_log, l => l.Contains(damage == "missing" ? "[WARN]" : "[ERROR]") && l.Contains("city.json"));
    }

    [Fact]
    public void The_city_cache_keeps_one_map_per_file_and_names_a_missing_one()
    {
        string a = Path.Combine(_dir, "a.json"), b = Path.Combine(_dir, "b.json"), missing = Path.Combine(_dir, "none.json");
        File.WriteAllText(a, CityGenerator.Generate(5).ToJson());
        File.WriteAllText(b, CityGenerator.Generate(6).ToJson());
        // Two threads ask for each file at once: each file is read once and both get that one map.
        var got = new CityMap[4];
        // The barrier holds each thread until all four have arrived, which makes the first
        // requests for each file as simultaneous as possible.
        using (var together = new Barrier(got.Length))
        {
            var threads = Enumerable.Range(0, got.Length).Select(i => new Thread(() =>
            {
                together.SignalAndWait();
                // Threads 0 and 2 ask for a, 1 and 3 for b. Each writes its own array slot, so no
                // lock is needed, and the joins below make the results visible here.
                got[i] = CityCache.Get(i % 2 == 0 ? a : b);
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
        }
        Assert.Equal((5, 6), (got[0].Seed, got[1].Seed));
        // Same, not Equal: both callers must receive the one instance, which a second read of the
        // file would not give.
        Assert.Same(got[0], got[2]);
        Assert.Same(got[1], got[3]);
        Assert.Same(got[0], CityCache.Get(Path.Combine(_dir, ".", "a.json"))); // the same file by another name
        Assert.DoesNotContain(_log, l => l.Contains("[WARN]") || l.Contains("[ERROR]"));

        var fallback = CityCache.Get(missing);
        Assert.Equal(DefaultCity.ToJson(), fallback.ToJson());
        Assert.Single(_log, l => l.Contains("[WARN]") && l.Contains(missing) && l.Contains("does not exist"));
        Assert.Same(fallback, CityCache.Get(missing)); // asked again: no second read, no second line
        Assert.Single(_log, l => l.Contains("[WARN]"));
    }

    [Fact]
    public void Props_of_unknown_kinds_are_dropped_with_a_warning()
    {
        string path = Path.Combine(_dir, "city.json");
        var m = CityGenerator.Generate(5);
        int count = m.Props.Count;
        // One name that is not in the catalogue and one empty name; both are dropped, which is
        // where the count of 2 comes from.
        m.Props[0].Kind = "flying_saucer";
        m.Props[7].Kind = "";
        File.WriteAllText(path, m.ToJson());
        var map = CityLoader.Load(path);
        // Seed 5 shows that the file's own map was kept. An unknown kind costs only that prop,
        // unlike a value outside the limits, which refuses the whole map.
        Assert.Equal(5, map.Seed);
        Assert.Equal(count - 2, map.Props.Count);
        Assert.DoesNotContain(map.Props, p => p.Kind == "flying_saucer");
        Assert.Contains(_log, l => l.Contains("[WARN]") && l.Contains("dropped 2"));
        Assert.DoesNotContain(_log, l => l.Contains("[ERROR]"));
    }

    // What is spoiled, and the words the one error line must use to name the first bad entry.
    public static readonly TheoryData<string, string> OutsideLimits = new()
    {
        { "prop scale 1e30", "prop 3 (" },
        { "prop scale 0", "prop 1 (" },
        { "prop x NaN", "prop 2 (" },
        { "prop far away", "prop 4 (" },
        { "prop just past the edge", "at (128.0001, " },
        { "prop in the sky", "prop 5 (" },
        { "prop box larger than allowed", "larger than the 120" },
        { "eatFactor 1e30", "eatFactor 1E+30" },
        { "eatFactor negative", "eatFactor -1" },
        { "spawn at 3e38", "spawn point 0 at (3E+38" },
        { "spawn NaN", "spawn point 1" },
        { "50000 props", "50000 props, at most 20000" },
        { "65 spawn points", "65 spawn points" },
        { "decal 1e9 wide", "ground decal 0 is 1E+09" },
        { "decal layer 99", "layer 99" },
        { "65 props on one spot", "the ground square x 0 to 20, z 0 to 20 holds more than 64 props" },
        { "20000 props on one spot", "holds more than 64 props" },
        { "49 decals over one square", "the ground square x 0 to 20, z 0 to 20 lies under more than 48 ground decals" },
        { "decals 5 times over a square", "is covered more than 4 times over by ground decals" },
    };

    /// <summary>
    /// Each row spoils one thing in a sound city, saves it and loads it. The result must be the
    /// default city, and the log must hold a single error line with the file's path and the words
    /// given in the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutsideLimits))]
    public void A_map_outside_the_limits_is_refused_whole_with_one_line_naming_the_first_bad_entry(string spoil, string named)
    {
        string path = Path.Combine(_dir, "city.json");
        var m = CityGenerator.Generate(5);
        var tower = m.Props.FindIndex(p => p.Kind == "office_tower");
        switch (spoil)
        {
            // Two props are spoiled, and the expected words name prop 3, so the report stops at
            // the first.
            case "prop scale 1e30": m.Props[3].Sx = 1e30f; m.Props[9].Sz = 1e30f; break;
            case "prop scale 0": m.Props[1].Sy = 0f; break;
            case "prop x NaN": m.Props[2].X = float.NaN; break;
            case "prop far away": m.Props[4].Z = 10_000f; break;
            // Floats just above 128 are about 0.000015 apart, so 128.0001 stays distinct from 128
            // and tests the edge closely.
            case "prop just past the edge": m.Props[4].X = 128.0001f; break;
            case "prop in the sky": m.Props[5].Y = 1e6f; break;
            // The expected words speak of size, not scale: here the kind's box times the scale
            // exceeds 120.
            case "prop box larger than allowed": m.Props[tower].Sy = 4f; break;
            case "eatFactor 1e30": m.Props[6].EatFactor = 1e30f; break;
            case "eatFactor negative": m.Props[6].EatFactor = -1f; break;
            case "spawn at 3e38": m.Spawns[0] = new SpawnPoint(3e38f, 3e38f); break;
            case "spawn NaN": m.Spawns[1].Z = float.NaN; break;
            case "50000 props":
                // The copies also crowd one spot, yet the expected message is about the number of
                // props, so the total has to be checked before the crowding.
                var copy = m.Props[0];
                while (m.Props.Count < 50_000) m.Props.Add(new PropPlacement { Kind = copy.Kind, X = copy.X, Z = copy.Z, Sx = 1, Sy = 1, Sz = 1 });
                break;
            case "65 spawn points": while (m.Spawns.Count < 65) m.Spawns.Add(new SpawnPoint(0, 0)); break;
            case "decal 1e9 wide": m.Decals[0].Sx = 1e9f; break;
            case "decal layer 99": m.Decals[0].Layer = 99; break;
            case "65 props on one spot":
            case "20000 props on one spot":
                var cone = m.Props.First(p => p.Kind == "cone");
                // Either 65, which alone is one over the 64 allowed in a square, or as many as
                // bring the map exactly to MaxProps, so that the total is still allowed and only
                // the crowding is at fault.
                int add = spoil.StartsWith("65") ? 65 : MapLimits.MaxProps - m.Props.Count;
                for (int i = 0; i < add; i++) m.Props.Add(new PropPlacement { Kind = cone.Kind, X = 10, Z = 10, Sx = 1, Sy = 1, Sz = 1, EatFactor = 1 });
                break;
            case "49 decals over one square":
                // Each decal covers 0.25 of a square of 400, about 12 in all, so it is their
                // number and not the covered area that breaks a limit.
                for (int i = 0; i < 49; i++) m.Decals.Add(new GroundDecal { X = 10, Z = 10, Sx = 0.5f, Sz = 0.5f });
                break;
            case "decals 5 times over a square":
                // Each decal covers the square from 0 to 20 completely, and a quarter turn leaves
                // a 20 by 20 decal on the same ground. Five of them make five layers where four
                // are allowed.
                for (int i = 0; i < 5; i++) m.Decals.Add(new GroundDecal { X = 10, Z = 10, Sx = 20, Sz = 20, Yaw = 90 });
                break;
        }
        File.WriteAllText(path, m.ToJson());

        var map = CityLoader.Load(path);

        Assert.Equal(DefaultCity.ToJson(), map.ToJson());
        // The filter takes errors and warnings together, so a second complaint of either sort
        // fails the test.
        string line = Assert.Single(_log, l => l.Contains("[ERROR]") || l.Contains("[WARN]"));
        Assert.Contains("[ERROR]", line);
        Assert.Contains(path, line);
        Assert.Contains(named, line);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(9)]
    public void Generated_cities_are_inside_the_crowding_limits(int seed)
    {
        // FirstOutsideLimits returns null when nothing breaks a limit. A generated city that
        // failed here would be refused once saved and loaded.
        Assert.Null(CityGenerator.Generate(seed).FirstOutsideLimits());
    }

    [Fact]
    public void A_square_crowded_right_to_the_limits_is_used()
    {
        string path = Path.Combine(_dir, "city.json");
        var m = CityGenerator.Generate(5);
        // An empty corner square, x -180 to -160, z 160 to 180, filled to each limit.
        m.Props.RemoveAll(p => p.X < -160 && p.Z >= 160);
        // Removes decals that reach into the corner, tested once with the sizes as given and once
        // with them swapped, which covers a quarter turn. A decal at x -150 with Sx 4 and Sz 30
        // reaches only -152 as given but -165 when swapped.
        m.Decals.RemoveAll(d => d.X - d.Sx / 2 < -160 && d.Z + d.Sz / 2 >= 160 || d.X - d.Sz / 2 < -160 && d.Z + d.Sx / 2 >= 160);
        var cone = m.Props.First(p => p.Kind == "cone");
        for (int i = 0; i < MapLimits.MaxPropsPerCell; i++)
            m.Props.Add(new PropPlacement { Kind = cone.Kind, X = -170, Z = 170, Sx = 1, Sy = 1, Sz = 1, EatFactor = 1 });
        // Fills both decal limits together. With 48 decals and 4 layers, each is 19.8 by about
        // 1.67, or 33 in area; 48 of them cover 1584, just under the 1600 that four layers over
        // 400 allow.
        for (int i = 0; i < MapLimits.MaxDecalsPerCell; i++)
            m.Decals.Add(new GroundDecal { X = -170, Z = 170, Sx = 20f * 0.99f, Sz = 20f * MapLimits.MaxDecalLayersPerCell / MapLimits.MaxDecalsPerCell });
        // Checked in memory first, so a failure here points to the limits and one further down to
        // saving or loading.
        Assert.Null(m.FirstOutsideLimits());
        File.WriteAllText(path, m.ToJson());

        var map = CityLoader.Load(path);

        Assert.Equal(m.Props.Count, map.Props.Count);
        Assert.DoesNotContain(_log, l => l.Contains("[ERROR]"));
    }

    /// <summary>
    /// Each row gives the encoding, the mark bytes put before the text, and the name the error must
    /// use, or null when the map must load. The UTF-32 mark begins with the same two bytes as
    /// little-endian UTF-16, so the longer mark must be recognised first.
    /// </summary>
    public static readonly TheoryData<string, byte[], string?> Encodings = new()
    {
        { "UTF-8 with a mark", [0xEF, 0xBB, 0xBF], null },
        { "UTF-16 little-endian", [0xFF, 0xFE], "UTF-16" },
        { "UTF-16 big-endian", [0xFE, 0xFF], "UTF-16" },
        { "UTF-16 without a mark", [], "UTF-16" },
        { "UTF-32", [0xFF, 0xFE, 0, 0], "UTF-32" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_map_with_a_utf8_mark_loads_and_one_in_utf16_is_named_as_such(string what, byte[] mark, string? named)
    {
        string path = Path.Combine(_dir, "city.json");
        string json = CityGenerator.Generate(5).ToJson();
        var encoding = what switch
        {
            "UTF-8 with a mark" => (System.Text.Encoding)new System.Text.UTF8Encoding(false),
            "UTF-16 big-endian" => new System.Text.UnicodeEncoding(bigEndian: true, byteOrderMark: false),
            "UTF-32" => new System.Text.UTF32Encoding(bigEndian: false, byteOrderMark: false),
            _ => new System.Text.UnicodeEncoding(bigEndian: false, byteOrderMark: false),
        };
        // GetBytes never adds a mark of its own, so the bytes from the row are the only ones in
        // front of the JSON.
        File.WriteAllBytes(path, [.. mark, .. encoding.GetBytes(json)]);

        var map = CityLoader.Load(path);

        if (named == null)
        {
            Assert.Equal(json, map.ToJson());
            Assert.DoesNotContain(_log, l => l.Contains("[ERROR]"));
        }
        else
        {
            string line = Assert.Single(_log, l => l.Contains("[ERROR]"));
            // Without a mark the loader says only that the text looks like UTF-16. The replacement
            // turns that into the firmer wording so that one check serves all the rows.
            Assert.Contains($"it is {named} text", line.Replace("it looks like UTF-16 text", "it is UTF-16 text"));
            Assert.Equal(DefaultCity.ToJson(), map.ToJson());
        }
    }

    [Fact]
    public void A_map_right_at_the_limits_is_used()
    {
        string path = Path.Combine(_dir, "city.json");
        var m = CityGenerator.Generate(5);
        // Takes the first prop whose box is under 2 high, whatever its kind.
        var cone = m.Props.FindIndex(p => PropCatalog.Get(p.Kind).BoxSize.Y < 2f);
        m.Props[cone].X = MapLimits.MaxX;
        m.Props[cone].Z = MapLimits.MinZ;
        m.Props[cone].Sx = MapLimits.MaxPropScale;
        m.Props[cone].EatFactor = MapLimits.MaxEatFactor;
        // The prop sits at MaxX and MinZ and this spawn point at MinX and MaxZ, so together they
        // show that all four edges are inclusive.
        m.Spawns[0] = new SpawnPoint(MapLimits.MinX, MapLimits.MaxZ);
        File.WriteAllText(path, m.ToJson());

        var map = CityLoader.Load(path);

        // Equal text means that nothing was clamped, dropped or replaced on the way through the
        // file.
        Assert.Equal(m.ToJson(), map.ToJson());
        Assert.DoesNotContain(_log, l => l.Contains("[ERROR]") || l.Contains("[WARN]"));
    }

    [Theory]
    [InlineData(1f, 1f, 1f, true)]
    [InlineData(30f, 1f, 1f, true)]
    [InlineData(1e30f, 1f, 1f, false)]
    [InlineData(31f, 2f, 1f, false)]
    [InlineData(float.NaN, 0f, -3f, false)]
    [InlineData(float.PositiveInfinity, 1f, 1f, false)]
    public void A_unit_is_never_built_larger_than_the_city(float sx, float sy, float sz, bool kept)
    {
        // The longest side is 4, so a scale of 30 gives exactly 120 and is kept, while 31 gives
        // 124 and must be brought down.
        var box = new Vector3(4f, 2f, 2f);
        var asked = new Vector3(sx, sy, sz);
        var s = UnitFactory.BoundedScale("test", asked, box);
        Assert.Equal(kept, s == asked);
        // Whatever was asked for, even NaN, zero or a negative scale, each axis of the result must
        // be finite and above zero.
        foreach (float f in new[] { s.X, s.Y, s.Z }) Assert.True(float.IsFinite(f) && f > 0f);
        var size = s * box;
        // The small factor leaves room for float rounding when a scale is cut down to fit.
        Assert.True(MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= MapLimits.MaxPropSize * 1.0001f);
        // A warning naming the unit must appear exactly when the scale was changed.
        Assert.Equal(kept, !_log.Any(l => l.Contains("[WARN]") && l.Contains("'test'")));
    }

    [Fact]
    public void Shipped_map_file_is_the_generated_default_city()
    {
        // assets/city.json must be regenerated whenever the generator or the catalogue changes.
        string? dir = AppContext.BaseDirectory;
        string? path = null;
        // Climbs from the test's output folder towards the root until the file is found.
        // GetDirectoryName returns null at the root, which ends the loop, and path then stays null
        // and fails the assertion below.
        while (dir != null && path == null)
        {
            string candidate = Path.Combine(dir, "assets", "city.json");
            // The src folder must be there too, so a folder holding only a copy of assets is
            // passed over.
            if (File.Exists(candidate) && Directory.Exists(Path.Combine(dir, "src"))) path = candidate;
            dir = Path.GetDirectoryName(dir);
        }
        Assert.NotNull(path);
        var shipped = CityMap.FromJson(File.ReadAllText(path!));
        Assert.Equal(DefaultCity.ToJson(), shipped.ToJson());
    }

    // ---- builder ----

    [Fact]
    public void Builder_makes_flat_ground_decals_spawn_markers_and_one_unit_per_prop()
    {
        var map = CityGenerator.Generate(3);
        var parent = new Node("scene");
        var seen = new List<(PropPlacement, PropKind)>();
        Node? unitsNode = null;
        // The maker records what Build passes in and then leaves the making to PlainNodes, so the
        // calls can be checked against the map while real nodes are still made.
        var build = CityBuilder.Build(parent, map, (units, p, k) =>
        {
            unitsNode = units;
            seen.Add((p, k));
            return CityBuilder.PlainNodes(units)(p, k);
        });

        Assert.Same(build.Root, parent.Find("city"));
        Assert.Same(build.Units, unitsNode);
        Assert.Equal(map.Props.Count, seen.Count);
        Assert.Equal(map.Props.Count, build.UnitNodes.Count);
        Assert.All(seen, s => Assert.Equal(s.Item1.Kind, s.Item2.Name));
        // Units come out in the order of map.Props, so index 0 on both sides is the same prop.
        var first = build.UnitNodes[0];
        Assert.Equal(map.Props[0].Position, first.LocalPosition);
        Assert.Equal(map.Props[0].Scale, first.LocalScale);

        Assert.Equal(map.Decals.Count, build.Ground.ChildCount);
        foreach (var decal in build.Ground.Children)
        {
            var v = decal.GetComponent<ModelVisual>();
            Assert.NotNull(v);
            Assert.True(v!.IsGround && v.IsStatic && !v.CastsBlobShadow);
            Assert.Empty(decal.GetComponents<Collider>());
            var part = Assert.Single(v.Model!.Parts);
            // Offset plus half the height is the top of the decal, which must stay below 0.05.
            Assert.True(part.Offset.Y + part.Size.Y / 2 < 0.05f, "ground decals must stay flat");
        }
        Assert.Equal(map.Spawns.Count, build.SpawnPoints.Count);
        Assert.Equal(map.Spawns[0].Position, build.SpawnPoints[0].Position);
    }

    [Fact]
    public void Builder_skips_unknown_kinds_and_survives_a_failing_maker()
    {
        var map = new CityMap
        {
            Spawns = { new SpawnPoint(0, 0) },
            Props =
            {
                new PropPlacement { Kind = "cone", X = 1 },
                new PropPlacement { Kind = "no_such_thing", X = 2 },
                new PropPlacement { Kind = "bus", X = 3 },
                new PropPlacement { Kind = "bin", X = 4 },
            },
        };
        var parent = new Node("scene");
        // Throws for the bus alone, so the bin after it shows whether the build carries on past a
        // failure.
        var build = CityBuilder.Build(parent, map, (p, k) =>
            k.Name == "bus" ? throw new InvalidOperationException("no buses today") : new Node(k.Name));
        // Both the unknown kind and the failed bus are left out without a gap: four placements
        // give two nodes, still in map order.
        Assert.Equal(new[] { "cone", "bin" }, build.UnitNodes.Select(n => n.Name));
        Assert.Contains(_log, l => l.Contains("[WARN]") && l.Contains("unknown"));
        Assert.Contains(_log, l => l.Contains("[ERROR]") && l.Contains("no buses today"));
    }
}
