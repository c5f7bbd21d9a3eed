/*
 * Tests city themes from rules to play: generating maps, refusing bad themes and maps, keeping
 * holes out of water, picking a city, and recording and replaying matches on one. Equal theme and
 * seed must give equal JSON, and the shipped maps, the random city and the replays all rest on
 * that. ThemeTests takes over the global log sink for each test, so loader messages can be
 * checked, and gives it up in Dispose. Generated maps are compared as JSON text or by hash, so any
 * change to the generator's output shows up here.
 */
using Sinkhole.Game.Arena;
using Sinkhole.Game.Match;
using System.Numerics;
using Sinkhole.Engine;
using Sinkhole.Game.City;

[Collection("game")]
public sealed class ThemeTests : IDisposable
{
    /// <summary>
    /// Generated once at seed 4 and shared by the tests of this class. They must stay unchanged; a
    /// test that alters a map makes its own.
    /// </summary>
    private static readonly Lazy<CityMap> _harbour = new(() => CityGenerator.Generate("harbour", 4));
    private static readonly Lazy<CityMap> _suburb = new(() => CityGenerator.Generate("suburb", 4));

    private readonly List<string> _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the setting from before
    /// the constructor makes the log quiet.
    /// </summary>
    private readonly bool _quiet = Log.Quiet;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sinkhole-theme-" + Guid.NewGuid().ToString("N"));

    public ThemeTests()
    {
        Directory.CreateDirectory(_dir);
        Log.Configure(null);
        Log.Quiet = true;
        // The lock lets lines arrive from more than one thread, as a List cannot take writes at
        // the same time.
        Log.Sink = line => { lock (_log) _log.Add(line); };
    }

    public void Dispose()
    {
        Log.Sink = null;
        Log.Quiet = _quiet;
        // A folder that cannot be removed because of an IOException is left in the temp directory
        // and does not fail the test; its name holds a new Guid, so it will not clash with a later
        // run.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static CityMap Themed(string theme) => theme == "harbour" ? _harbour.Value : _suburb.Value;

    [Theory]
    [InlineData("downtown", "city.json")]
    [InlineData("harbour", "cities/harbour.json")]
    [InlineData("suburb", "cities/suburb.json")]
    public void Every_shipped_map_is_what_its_theme_file_generates(string theme, string file)
    {
        // One generator makes all three themes: regenerating a shipped map from its theme and seed gives the same bytes.
        string shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", file));
        var map = CityMap.FromJson(shipped);
        // The seed is read from the shipped file, so a map can be shipped with another seed
        // without touching this test, but a change to the generator needs all three files made
        // again.
        Assert.Equal(shipped, CityGenerator.Generate(theme, map.Seed).ToJson());
    }

    private static CityTheme OwnTown()
    {
        // A player's theme on downtown's kinds: downtown's rules under a name of its own, without kinds of its own.
        var t = CityTheme.FromJson(File.ReadAllText(Path.Combine(CityThemes.Folder, "downtown.json")));
        t.Name = "mytown";
        t.Kinds.Clear();
        return t;
    }

    [Fact]
    public void A_theme_built_on_downtowns_kinds_is_usable_and_makes_its_own_map()
    {
        var t = OwnTown();
        // Problem returns null for a usable theme and otherwise a text that names the bad field.
        Assert.Null(CityThemes.Problem(t));
        var map = CityGenerator.Generate(t, 3);
        Assert.Equal("mytown", map.Theme);
        Assert.Equal(10, map.Spawns.Count);
        // Downtown's map leaves the theme out; the same rules under another name keep every prop where downtown has it.
        var downtown = CityGenerator.Generate(3);
        // A null theme stands for downtown, here and in the other tests that read Theme.
        Assert.Null(downtown.Theme);
        Assert.Equal(downtown.Props.Count, map.Props.Count);
    }

    /// <summary>
    /// Each row pairs a case of the switch below with a piece of the expected message. A name
    /// without a case would leave the theme good, so Problem would give null and the test would
    /// fail.
    /// </summary>
    public static TheoryData<string, string> BadThemes => new()
    {
        { "furniture", "streets.furniture.at" },
        { "layout", "districts.downtown.layout" },
        { "middle", "districts.downtown.middle" },
        { "centrepiece", "needs a centrepiece" },
        { "park", "a park needs" },
        { "any", "districts.downtown.people" },
        { "walkers", "streets.walkers" },
        { "across", "spawns.snackAcross" },
        { "gardens", "gardenFence" },
        { "roadworks", "streets.roadworks.kind" },
        { "centre", "centre:" },
    };

    [Theory]
    [MemberData(nameof(BadThemes))]
    public void A_theme_with_a_bad_field_is_refused_naming_it(string what, string named)
    {
        var t = OwnTown();
        var d = t.Districts;
        switch (what)
        {
            case "furniture": t.Streets.Furniture[0].At = "roof"; break;
            case "layout": d[0].Layout = "spiral"; break;
            case "middle": d[0].Middle = "moat"; break;
            case "centrepiece": d[0].Centrepiece = null; break;
            // District 1 is the park here, and it needs the side that is taken away.
            case "park": d[1].Sides.RemoveAt(0); break;
            case "any": d[0].People[0].Any!.Add("dragon"); break;
            case "walkers": t.Streets.Walkers[0].Any = []; break;
            // The range is upside down, starting at 0.9 and ending at 0.5.
            case "across": t.Spawns.SnackAcross = [0.9f, 0.5f]; break;
            case "gardens": d[^1].GardenFence = null; break;
            case "roadworks": t.Streets.Roadworks!.Kind = "dragon"; break;
            // The rectangle is given as min x, min z, max x, max z, so this centre reaches out to
            // x -500.
            case "centre": t.Centre = new MapRect(-500, 0, 0, 10); break;
        }
        Assert.Contains(named, CityThemes.Problem(t));
    }

    [Fact]
    public void The_shipped_themes_are_known_and_add_their_own_kinds()
    {
        // The names are compared in order, so this also fixes the order in which themes are
        // listed.
        Assert.Equal(["downtown", "harbour", "suburb"], CityThemes.Names);
        foreach (var name in (string[])["container_red", "crane", "boat_white", "fish_stall", "warehouse_red"])
            Assert.NotNull(CityThemes.Get("harbour")!.Kinds.Find(k => k.Name == name));
        foreach (var name in (string[])["school", "swing", "slide", "goal", "house_yellow", "corner_store"])
            Assert.NotNull(CityThemes.Get("suburb")!.Kinds.Find(k => k.Name == name));
        // A kind a theme adds is found by maps like the catalogue's own, with its model built from the file's parts.
        var crane = PropKinds.Get("crane");
        Assert.True(crane.IsBuilding);
        Assert.Equal(10, crane.Model.Parts.Count);
        // The crane is reachable through PropKinds but not through PropCatalog, so code that
        // handles themed maps must look kinds up in PropKinds. For a catalogue kind both give the
        // very same object.
        Assert.Null(PropCatalog.Find("crane"));
        Assert.Same(PropCatalog.Get("car_red"), PropKinds.Get("car_red"));
    }

    [Theory]
    [InlineData("harbour")]
    [InlineData("suburb")]
    public void A_themed_city_is_the_same_for_a_seed_and_another_for_another_seed(string theme)
    {
        // A fresh generation is compared with the cached one, so state left over from an earlier
        // run of the generator would show as a difference.
        Assert.Equal(CityGenerator.Generate(theme, 4).ToJson(), Themed(theme).ToJson());
        Assert.NotEqual(CityGenerator.Generate(theme, 5).ToJson(), Themed(theme).ToJson());
    }

    [Theory]
    [InlineData("harbour")]
    [InlineData("suburb")]
    public void A_themed_city_is_inside_its_limits_with_spawns_in_its_roaming_area(string theme)
    {
        var map = Themed(theme);
        Assert.Equal(theme, map.Theme);
        // Null means that nothing lies outside the limits; otherwise the text describes the first
        // thing that does.
        Assert.Null(map.FirstOutsideLimits());
        Assert.Empty(map.Validate(CityGenerator.MinSpawnPoints));
        Assert.True(map.Props.Count > 1500, $"{map.Props.Count} props");
        Assert.Contains(map.Props, p => p.IsBuilding);
        Assert.All(map.Spawns, s => Assert.True(map.Roam!.Contains(s.X, s.Z), $"spawn ({s.X}, {s.Z})"));
        // Most of what the city holds comes from its own theme: it must look like itself, not like downtown.
        var own = CityThemes.Get(theme)!.Kinds.Select(k => k.Name).ToHashSet();
        // Kinds are weighed by the amount each prop holds, not by their number, so a few large
        // buildings can count for more than many cones.
        float ownScore = map.Props.Where(p => own.Contains(p.Kind)).Sum(p => p.Amount());
        // The bar is one sixth: with a total of 6000, the theme's own kinds must hold more than
        // 1000.
        Assert.True(ownScore > map.TotalScore() / 6, $"the theme's own kinds hold {ownScore} of {map.TotalScore()}");
        // Integer division rounds the bar down: of 10 own kinds, 30 / 4 gives 7 that must appear
        // at least once.
        Assert.True(map.Props.Select(p => p.Kind).Where(own.Contains).Distinct().Count() >= own.Count * 3 / 4, "most of the theme's kinds never appear");
    }

    [Fact]
    public void The_harbour_has_water_no_prop_stands_in_and_the_suburb_has_none()
    {
        var map = _harbour.Value;
        Assert.NotNull(map.Water);
        Assert.True(map.Water!.Count >= 1);
        // The comparisons are strict, so a prop standing exactly on the shoreline is not in the
        // water.
        Assert.DoesNotContain(map.Props, p => map.Water.Any(w => w.MinX < p.X && p.X < w.MaxX && w.MinZ < p.Z && p.Z < w.MaxZ));
        // KeepOut hands back a dry point unchanged, so equality shows that no spawn lies in water.
        Assert.All(map.Spawns, s => Assert.Equal(new Vector2(s.X, s.Z), CityWater.KeepOut(map, s.X, s.Z)));
        // A city without water has null here, not an empty list, so readers of Water must allow
        // for null.
        Assert.Null(_suburb.Value.Water);
    }

    [Theory]
    // inside near the left edge, near the top edge, outside, on an edge
    [InlineData(1f, 20f, 0f, 20f)]
    [InlineData(30f, 38f, 30f, 40f)]
    [InlineData(-5f, 5f, -5f, 5f)]
    [InlineData(0f, 10f, 0f, 10f)]
    public void A_hole_centre_in_water_is_moved_to_the_nearest_shore(float x, float z, float wantX, float wantZ)
    {
        // The water spans x 0 to 100 and z 0 to 40. From (1, 20) the left edge is 1 away and the
        // next nearest 20, so x becomes 0; from (30, 38) the top edge is 2 away, so z becomes 40.
        // A point outside or on an edge stays.
        var map = new CityMap { Water = [new MapRect(0, 0, 100, 40)] };
        Assert.Equal(new Vector2(wantX, wantZ), CityWater.KeepOut(map, x, z));
        // A map with no water at all must leave the point as it is.
        Assert.Equal(new Vector2(x, z), CityWater.KeepOut(new CityMap(), x, z));
    }

    [Fact]
    public void A_hole_driven_at_the_water_stops_on_the_quay()
    {
        var world = new World();
        world.Set(new PlayedCity(new CityMap { Water = [new MapRect(-50, 10, 50, 60)] }));
        var node = new Node("hole") { Position = new Vector3(0, 0, 0) };
        // Each step adds 0.5 to z, so the shore at 10 is reached on the twentieth step. From then
        // on each push to 10.5 is put back to 10, while x keeps its 0.1 a step and ends at 4.
        for (int step = 0; step < 40; step++)
        {
            node.Position += new Vector3(0.1f, 0, 0.5f);
            // This overload corrects the node's position in place, so it has to run after the
            // move.
            CityWater.KeepOut(world, node);
            Assert.True(node.Position.Z <= 10f, $"step {step}: z {node.Position.Z}");
        }
        Assert.Equal(10f, node.Position.Z);
        // Compared to three decimals, since adding 0.1f forty times does not give exactly 4.
        Assert.Equal(4f, node.Position.X, 3); // it slides along the shore
    }

    [Theory]
    [InlineData("harbour")]
    [InlineData("suburb")]
    public void The_shipped_map_of_each_theme_loads_as_it_is(string theme)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", "cities", theme + ".json");
        var map = CityLoader.Load(path);
        Assert.Equal(theme, map.Theme);
        // A refused map is replaced by downtown with an error line, so the theme and a log free of
        // warnings together show that this file itself was played.
        Assert.DoesNotContain(_log, l => l.Contains("[ERROR]") || l.Contains("[WARN]"));
        Assert.True(map.Roam!.Inside(map.Area!));
    }

    /// <summary>
    /// The field is both the switch key and the name expected in the error line. The second value
    /// tells the three area cases apart; it is not looked for in the message.
    /// </summary>
    [Theory]
    [InlineData("theme", "unknown theme")]
    [InlineData("area", "inverted")]
    [InlineData("area", "beyond the hard caps")]
    [InlineData("area", "too narrow")]
    [InlineData("roam", "outside the area")]
    [InlineData("water 0", "inverted")]
    [InlineData("fogColor", "not a colour")]
    [InlineData("groundColor", "too short")]
    public void A_map_with_a_bad_field_is_refused_in_one_line_naming_it_and_downtown_is_played(string field, string spoil)
    {
        // Going through JSON gives this test a map of its own to spoil.
        var m = CityMap.FromJson(CityGenerator.Generate("suburb", 2).ToJson());
        switch (field, spoil)
        {
            case ("theme", _): m.Theme = "moon"; break;
            // Min x is 10 and max x is -10, so the rectangle is inverted.
            case ("area", "inverted"): m.Area = new MapRect(10, -82, -10, 171); break;
            case ("area", "beyond the hard caps"): m.Area = new MapRect(-2000, -82, 112, 171); break;
            // The area left is 22 wide, from x -172 to -150. This catch-all has to follow the two
            // named area cases.
            case ("area", _): m.Area = new MapRect(-172, -82, -150, 171); break;
            case ("roam", _): m.Roam = new MapRect(-900, -70, 100, 120); break;
            case ("water 0", _): m.Water = [new MapRect(5, 5, 1, 9)]; break;
            case ("fogColor", _): m.FogColor = "blue"; break;
            default: m.GroundColor = "#12"; break;
        }
        string path = Path.Combine(_dir, "bad.json");
        File.WriteAllText(path, m.ToJson());

        var map = CityLoader.Load(path);

        Assert.Null(map.Theme);
        // The fallback is the whole downtown map of the default seed, with nothing kept from the
        // refused file.
        Assert.Equal(CityGenerator.Generate(CityGenerator.DefaultSeed).ToJson(), map.ToJson());
        var errors = _log.Where(l => l.Contains("[ERROR]")).ToList();
        // A single error is wanted even though one bad value, such as a tiny area, could put many
        // props outside it as well.
        Assert.Single(errors);
        Assert.Contains("(" + field + ":", errors[0]);
        Assert.Contains("bad.json", errors[0]);
    }

    [Fact]
    public void A_map_may_be_smaller_than_downtown_and_its_own_area_sets_its_limits()
    {
        // Spawns and props are cut to within 60 of the middle, so what remains fits the smaller
        // area.
        var map = CityGenerator.Generate("suburb", 3);
        var small = new CityMap
        {
            Theme = "suburb", Area = new MapRect(-60, -60, 60, 60), Roam = new MapRect(-50, -50, 50, 50),
            Spawns = map.Spawns.Where(s => Math.Abs(s.X) < 60 && Math.Abs(s.Z) < 60).ToList(),
            Props = map.Props.Where(p => Math.Abs(p.X) < 60 && Math.Abs(p.Z) < 60).ToList(),
        };
        Assert.Null(small.FirstOutsideLimits());
        // Downtown's own corner lies outside this map's area and its margin.
        small.Props.Add(new PropPlacement { Kind = "cone", X = -150, Z = 150 });
        // The area ends at 60 and the limit at 76, so a margin of 16 is allowed around it. The
        // cone at x -150 is well beyond.
        Assert.Contains("outside the city's area x -76 to 76", small.FirstOutsideLimits());
    }
}

[Collection("game")]
public sealed class CityChoiceTests
{
    /// <summary>
    /// The ring runs downtown, harbour, suburb, random and back again. One step back from downtown
    /// wraps to random, and an unknown name steps as if it were downtown.
    /// </summary>
    [Theory]
    [InlineData("downtown", 1, "harbour")]
    [InlineData("suburb", 1, "random")]
    [InlineData("random", 1, "downtown")]
    [InlineData("downtown", -1, "random")]
    [InlineData("nonsense", 1, "harbour")]
    public void The_picker_steps_round_every_city_and_the_random_one(string from, int step, string to) =>
        Assert.Equal(to, CityChoice.Next(from, step));

    [Theory]
    [InlineData(null, "downtown")]
    [InlineData("harbour", "harbour")]
    [InlineData("random", "random")]
    [InlineData("atlantis", "downtown")]
    public void A_saved_choice_the_game_does_not_have_plays_downtown(string? saved, string plays)
    {
        var prefs = new PreferenceStore(null);
        // With null nothing is written, so that row tests a store that has no choice in it yet.
        if (saved != null) Sinkhole.Game.State.SaveKeys.City.SetString(prefs, saved);
        Assert.Equal(plays, CityChoice.Saved(prefs));
    }

    [Fact]
    public void Each_choice_plays_its_own_map_and_the_random_city_is_new_for_each_draw()
    {
        // The very same object is handed out, not a copy, so a caller that changed this map would
        // change it for everyone who gets it from the cache.
        Assert.Same(CityCache.Get(null), CityChoice.MapFor("downtown", new Random(1)));
        Assert.Equal("harbour", CityChoice.MapFor("harbour", new Random(1)).Theme);
        Assert.Equal("suburb", CityChoice.MapFor("suburb", new Random(1)).Theme);

        var dice = new Random(7);
        // One Random serves all six draws, so each draw moves it on and the next city differs.
        var drawn = Enumerable.Range(0, 6).Select(_ => CityChoice.MapFor(CityChoice.Random, dice)).ToList();
        Assert.Equal(6, drawn.Select(m => m.Seed).Distinct().Count());
        Assert.True(drawn.Select(m => m.Theme ?? "downtown").Distinct().Count() >= 2, "six random cities of one theme");
        Assert.All(drawn, m => Assert.Null(m.FirstOutsideLimits()));
        // The same draw gives the same city: its theme and seed on the results board find it again.
        var again = CityChoice.MapFor(CityChoice.Random, new Random(7));
        Assert.Equal(drawn[0].ToJson(), again.ToJson());
    }
}

[Collection("game")]
public sealed class ShippedCityReplayTests
{
    /// <summary>
    /// Builds the smallest recording these tests need: one stick reading, one checksum and the
    /// given city hash. It is meant for asking about a refusal, not for playing back.
    /// </summary>
    private static MatchRecording On(string hash) => new(
        new RecordingHeader { GameVersion = MatchRecording.GameVersion, CityHash = hash }, [[new StickReading(1, 90)]], [(0, 42UL)]);

    [Theory]
    [InlineData("harbour")]
    [InlineData("suburb")]
    public void A_match_recorded_on_a_shipped_city_plays_back_without_naming_the_map(string theme)
    {
        var map = CityCache.Get(CityChoice.PathOf(theme));
        Assert.Equal(theme, map.Theme);
        // Null means the replay is accepted: the city was found from its hash alone, with no map
        // path given.
        Assert.Null(Sinkhole.Game.Scenes.ReplayBoot.Refusal(On(PlayedCity.HashOf(map)), null));
        Assert.Contains("city that is not here", Sinkhole.Game.Scenes.ReplayBoot.Refusal(On("0123456789abcdef"), null));
    }
}

[Collection("game")]
public sealed class RandomCityReplayTests
{
    [Fact]
    public void A_match_on_a_random_city_keeps_its_theme_and_seed_and_replays_on_the_city_built_again()
    {
        var dir = Directory.CreateTempSubdirectory("sinkhole-random-city-");
        try
        {
            string prefs = Path.Combine(dir.FullName, "prefs.json"), file = Path.Combine(dir.FullName, "match.skh");
            // The preference file makes the match draw a random city, so the test cannot know the
            // theme or seed beforehand and reads them from the recording.
            File.WriteAllText(prefs, """{"City": "random", "FirstPlay": 1}""");
            Sinkhole.Sim.MatchRun.Play(0, 6, autopilot: true, prefsPath: prefs, recordPath: file);

            var recording = MatchRecording.Load(file);
            var h = recording.Header;
            Assert.True(CityThemes.IsKnown(h.CityTheme), $"theme \"{h.CityTheme}\"");
            Assert.Equal(CityGenerator.Version, h.CityGenerator);
            // Theme and seed from the header must build a city with the recorded hash; without
            // that the replay would run on other ground than the match did.
            Assert.Equal(h.CityHash, PlayedCity.HashOf(CityGenerator.Generate(h.CityTheme, h.CitySeed)));
            Assert.Null(Sinkhole.Game.Scenes.ReplayBoot.Refusal(recording, null));

            var (world, replay) = Sinkhole.Game.Scenes.ReplayBoot.CreateWorld(recording);
            var frames = new Sinkhole.Sim.HostFrames(60);
            // The bound of four frames for each recorded step stops a replay that never ends, and
            // the Finished assertion then fails instead of the test hanging.
            for (int i = 0; i < 4 * recording.Steps && !replay.Over; i++) world.Advance(frames.Next());
            Assert.True(replay.Finished);
            // PartedAt stays null as long as the replay agrees with the recording. The count after
            // it shows that every checksum was really compared, so agreement does not come from
            // checking nothing.
            Assert.Null(replay.PartedAt);
            Assert.Equal(recording.Checksums.Count, replay.Matched);

            // Without what builds the city again, or from another version of the builder, the match cannot be placed.
            foreach (var header in (RecordingHeader[])[h with { CityGenerator = 0 }, h with { CityGenerator = CityGenerator.Version + 1 }, h with { CitySeed = h.CitySeed + 1 }])
                Assert.NotNull(Sinkhole.Game.Scenes.ReplayBoot.Refusal(new MatchRecording(header, recording.Sticks, recording.Checksums), null));
        }
        finally { dir.Delete(recursive: true); }
    }
}
