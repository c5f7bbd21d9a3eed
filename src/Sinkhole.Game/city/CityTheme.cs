using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sinkhole.Engine;

namespace Sinkhole.Game.City;

/// <summary>
/// A city theme as data: its own prop kinds, palette, street and district rules and spawn rules. The city generator
/// reads one of these; prop kinds of an earlier theme (downtown's first) may be named anywhere a kind is wanted.
/// </summary>
public sealed class CityTheme
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("area")] public MapRect Area { get; set; } = MapLimits.DefaultArea;
    [JsonPropertyName("roam")] public MapRect Roam { get; set; } = MapLimits.DefaultRoam;
    /// <summary>Where the city's core lies: a point drawn in this rectangle before anything else (null: the middle of the
    /// roaming area). Districts "near": "centre" measure from it.</summary>
    [JsonPropertyName("centre")] public MapRect? Centre { get; set; }
    [JsonPropertyName("palette")] public ThemePalette Palette { get; set; } = new();
    [JsonPropertyName("kinds")] public List<ThemeKind> Kinds { get; set; } = new();
    [JsonPropertyName("streets")] public ThemeStreets Streets { get; set; } = new();
    /// <summary>Tried in order for each block: the first whose rule holds takes it; the last one takes what is left.</summary>
    [JsonPropertyName("districts")] public List<ThemeDistrict> Districts { get; set; } = new();
    /// <summary>Water along one side of the city (null: none).</summary>
    [JsonPropertyName("water")] public ThemeWater? Water { get; set; }
    [JsonPropertyName("spawns")] public ThemeSpawns Spawns { get; set; } = new();

    public static CityTheme FromJson(string json) =>
        JsonSerializer.Deserialize(json, CityThemeJson.Default.CityTheme) ?? throw new JsonException("The theme is empty (null).");
}

public sealed class ThemePalette
{
    [JsonPropertyName("ground")] public string Ground { get; set; } = CityLook.GroundColorHex;
    [JsonPropertyName("sky")] public string Sky { get; set; } = CityLook.SkyColorHex;
    [JsonPropertyName("fog")] public string? Fog { get; set; }
    [JsonPropertyName("road")] public string Road { get; set; } = CityLook.Road;
    [JsonPropertyName("sidewalk")] public string Sidewalk { get; set; } = CityLook.Sidewalk;
    [JsonPropertyName("marking")] public string Marking { get; set; } = CityLook.Marking;
    [JsonPropertyName("water")] public string Water { get; set; } = CityLook.Water;
}

/// <summary>One prop kind: its box (metres at scale 1), worth and model made of the mesh builder's primitives.</summary>
public sealed class ThemeKind
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>Box size x, y (height), z.</summary>
    [JsonPropertyName("size")] public float[] Size { get; set; } = [1f, 1f, 1f];
    [JsonPropertyName("eatFactor")] public float EatFactor { get; set; } = 0.1f;
    [JsonPropertyName("building")] public bool Building { get; set; }
    [JsonPropertyName("parts")] public List<ThemePart> Parts { get; set; } = new();
}

/// <summary>One primitive of a kind's model; <see cref="At"/> is the centre of its base (x, height of the base, z).</summary>
public sealed class ThemePart
{
    /// <summary>box, cylinder, cone, sphere, pyramid, wedge, disc or ring.</summary>
    [JsonPropertyName("shape")] public string Shape { get; set; } = "box";
    [JsonPropertyName("color")] public string Color { get; set; } = "#808080";
    [JsonPropertyName("at")] public float[] At { get; set; } = [0f, 0f, 0f];
    [JsonPropertyName("size")] public float[] Size { get; set; } = [1f, 1f, 1f];
    [JsonPropertyName("yaw")] public float Yaw { get; set; }
}

/// <summary>
/// A kind and its weight in a weighted pick. A table whose entries give "below" instead is a roll: one draw in 0..1, the
/// first entry it falls below wins, none is nothing. An entry with "any" takes one of those kinds alike.
/// </summary>
public sealed class Weighted
{
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    [JsonPropertyName("weight")] public float Weight { get; set; } = 1f;
    [JsonPropertyName("below")] public double? Below { get; set; }
    [JsonPropertyName("any")] public List<string>? Any { get; set; }

    /// <summary>Every kind this entry may give.</summary>
    [JsonIgnore] public IEnumerable<string> Kinds => Any ?? (IEnumerable<string>)[Kind];
}

/// <summary>
/// One roll of the sidewalk furniture: what stands at a spot when the spot's draw falls below <see cref="Weighted.Below"/>,
/// where across the walk ("kerb", "tree" a little out from the kerb, "walk" along the inner edge), facing which way ("zero",
/// "road" along the street, "out" to the road, "random") and how much its size varies (across, height).
/// </summary>
public sealed class ThemeFurniture
{
    [JsonPropertyName("below")] public double Below { get; set; }
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    [JsonPropertyName("any")] public List<string>? Any { get; set; }
    [JsonPropertyName("at")] public string At { get; set; } = "walk";
    [JsonPropertyName("yaw")] public string Yaw { get; set; } = "road";
    [JsonPropertyName("jitter")] public float[] Jitter { get; set; } = [0.05f, 0.05f];

    [JsonIgnore] public IEnumerable<string> Kinds => Any ?? (IEnumerable<string>)[Kind];
}

public sealed class ThemeStreets
{
    [JsonPropertyName("roadWidth")] public float RoadWidth { get; set; } = 10f;
    [JsonPropertyName("sidewalkWidth")] public float SidewalkWidth { get; set; } = 3f;
    /// <summary>Length of a block between sidewalks: drawn between these two.</summary>
    [JsonPropertyName("blockMin")] public float BlockMin { get; set; } = 24f;
    [JsonPropertyName("blockMax")] public float BlockMax { get; set; } = 34f;
    /// <summary>Kerb props, one every 1.8 to 2.8 m, each spot left empty with the weight of "nothing".</summary>
    [JsonPropertyName("kerb")] public List<Weighted> Kerb { get; set; } = new();
    [JsonPropertyName("kerbEmpty")] public float KerbEmpty { get; set; } = 1f;
    /// <summary>Vehicles parked in the kerb lanes, and the share of lane spots taken.</summary>
    [JsonPropertyName("parked")] public List<Weighted> Parked { get; set; } = new();
    [JsonPropertyName("parkedShare")] public float ParkedShare { get; set; } = 0.6f;
    /// <summary>Now and then a lane spot left empty holds a line of road-works cones instead (null: never).</summary>
    [JsonPropertyName("roadworks")] public ThemeRoadworks? Roadworks { get; set; }
    /// <summary>How far the outermost blocks stop short of the city's edge.</summary>
    [JsonPropertyName("edgeMargin")] public float EdgeMargin { get; set; }
    /// <summary>Zebra stripes across each street beside a crossing.</summary>
    [JsonPropertyName("crosswalks")] public bool Crosswalks { get; set; }
    /// <summary>
    /// Sidewalk furniture as one roll per spot (when given it takes the place of <see cref="Kerb"/>), and the people who
    /// walk there: one a step ahead with the first chance, one along the middle of the walk with the second.
    /// </summary>
    [JsonPropertyName("furniture")] public List<ThemeFurniture> Furniture { get; set; } = new();
    [JsonPropertyName("walkers")] public List<Weighted> Walkers { get; set; } = new();
    [JsonPropertyName("walkersAhead")] public float WalkersAhead { get; set; }
    [JsonPropertyName("walkersAlong")] public float WalkersAlong { get; set; }
    /// <summary>Tiny props on every corner of every crossing, at least <see cref="CornerLeast"/> and up to
    /// <see cref="CornerExtra"/> − 1 more, so a fresh hole has something to start on wherever it stands.</summary>
    [JsonPropertyName("corners")] public List<Weighted> Corners { get; set; } = new();
    [JsonPropertyName("cornerLeast")] public int CornerLeast { get; set; } = 4;
    [JsonPropertyName("cornerExtra")] public int CornerExtra { get; set; } = 4;
}

public sealed class ThemeRoadworks
{
    [JsonPropertyName("chance")] public float Chance { get; set; } = 0.1f;
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    [JsonPropertyName("count")] public int Count { get; set; } = 4;
}

/// <summary>
/// What a block of one district holds. Layouts: "ring" (buildings along the four edges facing the streets, then what
/// <see cref="Middle"/> puts inside, then scattered fill), "rows" (kinds in rows across the block: container yards, car
/// parks), "field" (a pitch in the middle and the buildings along one edge), "scatter" (fill only), "dock" (the block
/// is water, bollards on its rim), "park" (crossing paths with a centrepiece, a pond, seats along the paths, plants and
/// people).
/// </summary>
public sealed class ThemeDistrict
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>"water" or "centre": the block's centre must lie within <see cref="Within"/> metres of it; null: anywhere.</summary>
    [JsonPropertyName("near")] public string? Near { get; set; }
    [JsonPropertyName("within")] public float Within { get; set; } = float.PositiveInfinity;
    /// <summary>Chance this district takes a block its rule allows.</summary>
    [JsonPropertyName("chance")] public float Chance { get; set; } = 1f;
    /// <summary>Most blocks of this district in one city (0: no limit).</summary>
    [JsonPropertyName("max")] public int Max { get; set; }
    [JsonPropertyName("layout")] public string Layout { get; set; } = "ring";
    [JsonPropertyName("ground")] public string Ground { get; set; } = CityLook.Plaza;
    /// <summary>Colour of the pitch (layout "field") or of the rows' floor (layout "rows").</summary>
    [JsonPropertyName("inner")] public string? Inner { get; set; }
    [JsonPropertyName("buildings")] public List<Weighted> Buildings { get; set; } = new();
    /// <summary>Gap between buildings along an edge, up to this many metres.</summary>
    [JsonPropertyName("gap")] public float Gap { get; set; } = 0.8f;
    [JsonPropertyName("fill")] public List<Weighted> Fill { get; set; } = new();
    /// <summary>One fill prop tried per this many square metres of the block.</summary>
    [JsonPropertyName("fillPer")] public float FillPer { get; set; } = 18f;
    /// <summary>Kinds of the rows (layout "rows"), the spacing across and along them and the share of spots taken.</summary>
    [JsonPropertyName("rows")] public List<Weighted> Rows { get; set; } = new();
    [JsonPropertyName("rowStep")] public float RowStep { get; set; } = 7f;
    [JsonPropertyName("rowShare")] public float RowShare { get; set; } = 0.7f;
    /// <summary>Fences along the edges of each building's plot (layout "ring"): the kind, or null.</summary>
    [JsonPropertyName("fence")] public string? Fence { get; set; }

    /// <summary>Block ground drawn as paving (the lot layer) rather than grass.</summary>
    [JsonPropertyName("paved")] public bool Paved { get; set; }
    /// <summary>Where the scattered fill goes: this far in from the block's edge, with this gap around each prop.</summary>
    [JsonPropertyName("fillInset")] public float FillInset { get; set; } = 0.6f;
    [JsonPropertyName("fillGap")] public float FillGap { get; set; } = 0.3f;
    /// <summary>At least this many blocks of the district in a city, taken at random from blocks of districts not kept.</summary>
    [JsonPropertyName("atLeast")] public int AtLeast { get; set; }
    /// <summary>Blocks of this district are never taken to make up another's "atLeast".</summary>
    [JsonPropertyName("keep")] public bool Keep { get; set; }

    /// <summary>
    /// What a ring's middle holds: "plaza" (the centrepiece, furniture, people, now and then the feature), "parking" (cars
    /// in marked rows on asphalt, the inner colour; furniture when the middle is too small), "gardens" (a line of garden
    /// fences, the scatter, people), "yard" (the centrepiece and the scatter, square to the streets); null: nothing.
    /// </summary>
    [JsonPropertyName("middle")] public string? Middle { get; set; }
    [JsonPropertyName("centrepiece")] public string? Centrepiece { get; set; }
    [JsonPropertyName("feature")] public string? Feature { get; set; }
    [JsonPropertyName("featureChance")] public float FeatureChance { get; set; }
    [JsonPropertyName("furniture")] public List<Weighted> Furniture { get; set; } = new();
    [JsonPropertyName("furnitureCount")] public int FurnitureCount { get; set; }
    [JsonPropertyName("people")] public List<Weighted> People { get; set; } = new();
    [JsonPropertyName("peopleCount")] public int PeopleCount { get; set; }
    /// <summary>One person per this many square metres (the park).</summary>
    [JsonPropertyName("peoplePer")] public float PeoplePer { get; set; } = 22f;
    [JsonPropertyName("cars")] public List<Weighted> Cars { get; set; } = new();
    /// <summary>What stands in a parking bay left without a car, now and then.</summary>
    [JsonPropertyName("small")] public List<Weighted> Small { get; set; } = new();
    /// <summary>Plants, stock or clutter spread over the middle: one tried per this many square metres.</summary>
    [JsonPropertyName("scatter")] public List<Weighted> Scatter { get; set; } = new();
    [JsonPropertyName("scatterPer")] public float ScatterPer { get; set; } = 12f;
    [JsonPropertyName("scatterGap")] public float ScatterGap { get; set; } = 0.3f;
    [JsonPropertyName("gardenFence")] public string? GardenFence { get; set; }
    /// <summary>The park's seats and lamps along its paths: one table for each side of each path (east, west, north, south).</summary>
    [JsonPropertyName("sides")] public List<List<Weighted>> Sides { get; set; } = new();
    [JsonPropertyName("kiosk")] public string? Kiosk { get; set; }
    [JsonPropertyName("kioskChance")] public float KioskChance { get; set; }
}

public sealed class ThemeWater
{
    /// <summary>Which side of the area the water lies along: minX, maxX, minZ or maxZ.</summary>
    [JsonPropertyName("side")] public string Side { get; set; } = "maxZ";
    /// <summary>How far the water reaches in from that side.</summary>
    [JsonPropertyName("depth")] public float Depth { get; set; } = 30f;
    /// <summary>Kinds along the quay's edge (bollards, cranes) and the spacing between them.</summary>
    [JsonPropertyName("edge")] public List<Weighted> Edge { get; set; } = new();
    [JsonPropertyName("edgeStep")] public float EdgeStep { get; set; } = 4f;
}

public sealed class ThemeSpawns
{
    [JsonPropertyName("count")] public int Count { get; set; } = 10;
    /// <summary>Room kept free of props around a spawn point.</summary>
    [JsonPropertyName("clear")] public float Clear { get; set; } = 4.5f;
    /// <summary>Clusters a fresh hole fits, a few steps down each street from the spawn point, and the next size up further on.</summary>
    [JsonPropertyName("snacks")] public List<Weighted> Snacks { get; set; } = new();
    [JsonPropertyName("growth")] public List<Weighted> Growth { get; set; } = new();
    /// <summary>
    /// How far down each street from a spawn point its clusters lie, how many props each holds and how far they spread.
    /// The first minute rests on them: a fresh hole eats its way through the snacks in a few seconds and through the next
    /// step up (shrubs, flower beds, small trees) by half a minute.
    /// </summary>
    [JsonPropertyName("snackDistance")] public float SnackDistance { get; set; } = 7.5f;
    [JsonPropertyName("snacksPerCluster")] public int SnacksPerCluster { get; set; } = 6;
    [JsonPropertyName("snackSpread")] public float SnackSpread { get; set; } = 1.4f;
    /// <summary>
    /// When given, each snack is scaled to this width across (from, to) but never more than <see cref="SnackCap"/> times
    /// its size: a fresh hole (opening 1) swallows it at once, worth a good bite, while a bot (whose fit wants room to spare)
    /// must grow a little first. Null: snacks keep about their own size.
    /// </summary>
    [JsonPropertyName("snackAcross")] public float[]? SnackAcross { get; set; }
    [JsonPropertyName("snackCap")] public float SnackCap { get; set; } = 1.7f;
    [JsonPropertyName("growthDistance")] public float GrowthDistance { get; set; } = 13f;
    [JsonPropertyName("growthPerCluster")] public int GrowthPerCluster { get; set; } = 9;
}

[JsonSourceGenerationOptions(WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(CityTheme))]
internal sealed partial class CityThemeJson : JsonSerializerContext;

/// <summary>
/// The themes the game ships (assets/themes/*.json beside the executable) and the prop kinds they hold. Downtown's file
/// is read first: its kinds are the ones every map and recording may name, and the other themes build on them.
/// </summary>
public static class CityThemes
{
    public const string Downtown = "downtown";

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "assets", "themes");

    private static readonly Lazy<Loaded> _loaded = new(() => LoadFolder(Folder), LazyThreadSafetyMode.ExecutionAndPublication);

    private sealed record Loaded(Dictionary<string, CityTheme> Themes, Dictionary<string, PropKind> Kinds, List<PropKind> DowntownKinds);

    /// <summary>Theme names the game knows: downtown first, then the other shipped files in name order.</summary>
    public static IReadOnlyList<string> Names =>
        [Downtown, .. _loaded.Value.Themes.Keys.Where(n => n != Downtown).Order(StringComparer.Ordinal)];

    public static bool IsKnown(string name) => name == Downtown || _loaded.Value.Themes.ContainsKey(name);

    /// <summary>The shipped theme of that name (null for unknown names, or downtown when its file cannot be read).</summary>
    public static CityTheme? Get(string name) => _loaded.Value.Themes.GetValueOrDefault(name);

    /// <summary>A prop kind one of the shipped themes holds.</summary>
    public static PropKind? Kind(string name) => _loaded.Value.Kinds.GetValueOrDefault(name);

    /// <summary>Downtown's own kinds, in the order its file gives them.</summary>
    public static IReadOnlyList<PropKind> DowntownKinds => _loaded.Value.DowntownKinds;

    /// <summary>One of downtown's own kinds (null for other themes' kinds and unknown names).</summary>
    public static PropKind? DowntownKind(string name) =>
        _loaded.Value.Kinds.GetValueOrDefault(name) is { } k && _loaded.Value.Themes.GetValueOrDefault(Downtown)?.Kinds.Exists(t => t.Name == name) == true ? k : null;

    private static Loaded LoadFolder(string folder)
    {
        var themes = new Dictionary<string, CityTheme>(StringComparer.Ordinal);
        var kinds = new Dictionary<string, PropKind>(StringComparer.Ordinal);
        var downtown = new List<PropKind>();
        if (!Directory.Exists(folder)) { Log.Error($"The theme folder {folder} is missing."); return new Loaded(themes, kinds, downtown); }
        string first = Path.Combine(folder, Downtown + ".json");
        var files = Directory.GetFiles(folder, "*.json").Where(f => f != first).Order(StringComparer.Ordinal).Prepend(first);
        foreach (var file in files)
        {
            try
            {
                var theme = CityTheme.FromJson(File.ReadAllText(file));
                bool isDowntown = file == first;
                if ((theme.Name == Downtown) != isDowntown) { Log.Error($"Theme {file} cannot be used (name: \"{theme.Name}\" does not go with the file)."); continue; }
                if (Problem(theme, kinds) is string bad) { Log.Error($"Theme {file} cannot be used ({bad})."); continue; }
                foreach (var k in theme.Kinds)
                {
                    var kind = MakeKind(k);
                    kinds[k.Name] = kind;
                    if (isDowntown) downtown.Add(kind);
                }
                themes[theme.Name] = theme;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"Theme {file} cannot be used ({e.Message}).");
            }
        }
        return new Loaded(themes, kinds, downtown);
    }

    /// <summary>What makes a theme unusable, naming the field; null when it is fine. <paramref name="otherKinds"/> are the
    /// kinds of the themes read before it, which it may use but not name again.</summary>
    public static string? Problem(CityTheme t, IReadOnlyDictionary<string, PropKind>? otherKinds = null)
    {
        if (string.IsNullOrWhiteSpace(t.Name)) return $"name: \"{t.Name}\" is empty";
        if (t.Name != Downtown && otherKinds == null && IsKnown(t.Name)) return $"name: \"{t.Name}\" is taken";
        if (!t.Area.IsProper || !t.Area.Inside(MapLimits.HardArea)) return $"area: {t.Area} is not a rectangle inside {MapLimits.HardArea}";
        if (!t.Roam.IsProper || !t.Roam.Inside(t.Area)) return $"roam: {t.Roam} is not a rectangle inside the area";
        if (t.Centre != null && (!t.Centre.IsProper || !t.Centre.Inside(t.Area))) return $"centre: {t.Centre} is not a rectangle inside the area";
        var own = new HashSet<string>(StringComparer.Ordinal);
        bool Elsewhere(string name) => otherKinds != null ? otherKinds.ContainsKey(name) : PropKinds.Find(name) != null;
        foreach (var k in t.Kinds)
        {
            if (string.IsNullOrWhiteSpace(k.Name) || Elsewhere(k.Name) || !own.Add(k.Name))
                return $"kinds: \"{k.Name}\" is empty or named twice";
            if (k.Size is not { Length: 3 } || k.Size.Any(v => !(v > 0f && v <= MapLimits.MaxPropSize))) return $"kinds.{k.Name}.size must be three sizes above 0";
            if (!(k.EatFactor >= 0f && k.EatFactor <= MapLimits.MaxEatFactor)) return $"kinds.{k.Name}.eatFactor {k.EatFactor} is out of range";
            if (k.Parts.Count == 0) return $"kinds.{k.Name}.parts is empty";
            foreach (var p in k.Parts)
            {
                if (!Enum.TryParse<Shape>(p.Shape, ignoreCase: true, out _)) return $"kinds.{k.Name}.parts.shape \"{p.Shape}\" is not a shape";
                if (!CityLook.IsHex(p.Color)) return $"kinds.{k.Name}.parts.color \"{p.Color}\" is not a colour";
                if (p.At is not { Length: 3 } || p.Size is not { Length: 3 }) return $"kinds.{k.Name}.parts needs at and size of three numbers";
            }
        }
        bool Known(string kind) => own.Contains(kind) || Elsewhere(kind);
        foreach (var (where, list) in Tables(t))
            foreach (var w in list)
            {
                if (w.Any is { Count: 0 }) return $"{where}: \"any\" is empty";
                foreach (var kind in w.Kinds)
                    if (!Known(kind)) return $"{where}: \"{kind}\" is not a prop kind";
            }
        foreach (var f in t.Streets.Furniture)
        {
            foreach (var kind in f.Kinds)
                if (!Known(kind)) return $"streets.furniture: \"{kind}\" is not a prop kind";
            if (f.At is not ("kerb" or "tree" or "walk")) return $"streets.furniture.at: \"{f.At}\" is not kerb, tree or walk";
            if (f.Yaw is not ("zero" or "road" or "out" or "random")) return $"streets.furniture.yaw: \"{f.Yaw}\" is not zero, road, out or random";
            if (f.Jitter is not { Length: 2 }) return "streets.furniture.jitter needs two numbers";
        }
        foreach (var (where, kind) in Singles(t))
            if (!Known(kind)) return $"{where}: \"{kind}\" is not a prop kind";
        if (t.Districts.Count == 0) return "districts: none";
        foreach (var d in t.Districts)
        {
            if (d.Layout is not ("ring" or "rows" or "field" or "scatter" or "dock" or "park")) return $"districts.{d.Name}.layout: \"{d.Layout}\" is not a layout";
            if (d.Middle is not (null or "plaza" or "parking" or "gardens" or "yard")) return $"districts.{d.Name}.middle: \"{d.Middle}\" is not a middle";
            if (d.Layout == "park" && (d.Sides.Count != 4 || d.Centrepiece == null)) return $"districts.{d.Name}: a park needs a centrepiece and four sides";
            if (d.Middle is "plaza" or "yard" && d.Centrepiece == null) return $"districts.{d.Name}: a {d.Middle} needs a centrepiece";
            if (d.Middle == "gardens" && d.GardenFence == null) return $"districts.{d.Name}: gardens need a gardenFence";
            if (d.Middle == "parking" && d.Cars.Count == 0) return $"districts.{d.Name}: parking needs cars";
            foreach (var (name, c) in (ReadOnlySpan<(string, string?)>)[("ground", d.Ground), ("inner", d.Inner)])
                if (c != null && !CityLook.IsHex(c)) return $"districts.{d.Name}.{name}: \"{c}\" is not a colour";
        }
        if (t.Spawns.Snacks.Count == 0) return "spawns.snacks: none";
        if (t.Spawns.SnackAcross is { } across && (across.Length != 2 || !(across[0] > 0f && across[0] <= across[1])))
            return "spawns.snackAcross needs two widths, the first above 0 and not above the second";
        foreach (var c in (ReadOnlySpan<(string, string?)>)[("palette.ground", t.Palette.Ground), ("palette.sky", t.Palette.Sky), ("palette.road", t.Palette.Road),
                     ("palette.sidewalk", t.Palette.Sidewalk), ("palette.marking", t.Palette.Marking), ("palette.water", t.Palette.Water)])
            if (!CityLook.IsHex(c.Item2)) return $"{c.Item1}: \"{c.Item2}\" is not a colour";
        if (t.Palette.Fog != null && !CityLook.IsHex(t.Palette.Fog)) return $"palette.fog: \"{t.Palette.Fog}\" is not a colour";
        return null;
    }

    private static IEnumerable<(string, List<Weighted>)> Tables(CityTheme t)
    {
        yield return ("streets.kerb", t.Streets.Kerb);
        yield return ("streets.parked", t.Streets.Parked);
        yield return ("streets.walkers", t.Streets.Walkers);
        yield return ("streets.corners", t.Streets.Corners);
        yield return ("spawns.snacks", t.Spawns.Snacks);
        yield return ("spawns.growth", t.Spawns.Growth);
        if (t.Water != null) yield return ("water.edge", t.Water.Edge);
        foreach (var d in t.Districts)
        {
            yield return ($"districts.{d.Name}.buildings", d.Buildings);
            yield return ($"districts.{d.Name}.fill", d.Fill);
            yield return ($"districts.{d.Name}.rows", d.Rows);
            yield return ($"districts.{d.Name}.furniture", d.Furniture);
            yield return ($"districts.{d.Name}.people", d.People);
            yield return ($"districts.{d.Name}.cars", d.Cars);
            yield return ($"districts.{d.Name}.small", d.Small);
            yield return ($"districts.{d.Name}.scatter", d.Scatter);
            for (int i = 0; i < d.Sides.Count; i++) yield return ($"districts.{d.Name}.sides.{i}", d.Sides[i]);
        }
    }

    private static IEnumerable<(string, string)> Singles(CityTheme t)
    {
        if (t.Streets.Roadworks is { } r) yield return ("streets.roadworks.kind", r.Kind);
        foreach (var d in t.Districts)
            foreach (var (name, kind) in new (string, string?)[] { ("fence", d.Fence), ("centrepiece", d.Centrepiece), ("feature", d.Feature),
                         ("gardenFence", d.GardenFence), ("kiosk", d.Kiosk) })
                if (kind != null) yield return ($"districts.{d.Name}.{name}", kind);
    }

    /// <summary>Turns a theme's kind into a catalogue kind: parts placed by the centre of their base.</summary>
    public static PropKind MakeKind(ThemeKind k)
    {
        var parts = k.Parts.Select(p => new ModelPart(Enum.Parse<Shape>(p.Shape, ignoreCase: true),
            new Vector3(p.At[0], p.At[1] + p.Size[1] * 0.5f, p.At[2]), new Vector3(p.Size[0], p.Size[1], p.Size[2]), Color.FromHex(p.Color), p.Yaw)).ToArray();
        return new PropKind(k.Name, new Vector3(k.Size[0], k.Size[1], k.Size[2]), k.EatFactor, k.Building, new ModelDef(k.Name, parts));
    }
}

/// <summary>Every prop kind a map may name: the built-in catalogue's, then those the shipped themes add.</summary>
public static class PropKinds
{
    public static PropKind? Find(string? name) => name == null ? null : CityThemes.Kind(name);

    public static PropKind Get(string name) => Find(name) ?? throw new KeyNotFoundException($"No prop kind named '{name}'.");
}
