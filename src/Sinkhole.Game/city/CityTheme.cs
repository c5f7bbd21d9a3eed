using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sinkhole.Engine;

namespace Sinkhole.Game.City;

/// <summary>
/// A city theme as data: its own prop kinds, palette, street and district rules and spawn rules. The themed generator
/// reads one of these; prop kinds of the built-in catalogue may be named anywhere a kind is wanted.
/// </summary>
public sealed class CityTheme
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("area")] public MapRect Area { get; set; } = MapLimits.DefaultArea;
    [JsonPropertyName("roam")] public MapRect Roam { get; set; } = MapLimits.DefaultRoam;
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

/// <summary>A kind and its weight in a weighted pick.</summary>
public sealed class Weighted
{
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    [JsonPropertyName("weight")] public float Weight { get; set; } = 1f;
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
}

/// <summary>
/// What a block of one district holds. Layouts: "ring" (buildings along the four edges facing the streets, then
/// scattered fill), "rows" (kinds in rows across the block: container yards, car parks), "field" (a pitch in the
/// middle and the buildings along one edge), "scatter" (fill only), "dock" (the block is water, bollards on its rim).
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
}

[JsonSourceGenerationOptions(WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(CityTheme))]
internal sealed partial class CityThemeJson : JsonSerializerContext;

/// <summary>
/// The themes the game ships (assets/themes/*.json beside the executable) and the prop kinds they add. Downtown is the
/// built-in theme of the code catalogue; its file comes later.
/// </summary>
public static class CityThemes
{
    public const string Downtown = "downtown";

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "assets", "themes");

    private static readonly Lazy<Loaded> _loaded = new(() => LoadFolder(Folder), LazyThreadSafetyMode.ExecutionAndPublication);

    private sealed record Loaded(Dictionary<string, CityTheme> Themes, Dictionary<string, PropKind> Kinds);

    /// <summary>Theme names the game knows: downtown first, then the shipped files in name order.</summary>
    public static IReadOnlyList<string> Names => [Downtown, .. _loaded.Value.Themes.Keys.Order(StringComparer.Ordinal)];

    public static bool IsKnown(string name) => name == Downtown || _loaded.Value.Themes.ContainsKey(name);

    /// <summary>The shipped theme of that name (null for downtown and unknown names).</summary>
    public static CityTheme? Get(string name) => _loaded.Value.Themes.GetValueOrDefault(name);

    /// <summary>A prop kind one of the shipped themes adds.</summary>
    public static PropKind? Kind(string name) => _loaded.Value.Kinds.GetValueOrDefault(name);

    private static Loaded LoadFolder(string folder)
    {
        var themes = new Dictionary<string, CityTheme>(StringComparer.Ordinal);
        var kinds = new Dictionary<string, PropKind>(StringComparer.Ordinal);
        if (!Directory.Exists(folder)) return new Loaded(themes, kinds);
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                var theme = CityTheme.FromJson(File.ReadAllText(file));
                if (Problem(theme, kinds) is string bad) { Log.Error($"Theme {file} cannot be used ({bad})."); continue; }
                foreach (var k in theme.Kinds) kinds[k.Name] = MakeKind(k);
                themes[theme.Name] = theme;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"Theme {file} cannot be used ({e.Message}).");
            }
        }
        return new Loaded(themes, kinds);
    }

    /// <summary>What makes a theme unusable, naming the field; null when it is fine.</summary>
    public static string? Problem(CityTheme t, IReadOnlyDictionary<string, PropKind>? otherKinds = null)
    {
        if (string.IsNullOrWhiteSpace(t.Name) || t.Name == Downtown) return $"name: \"{t.Name}\" is empty or taken";
        if (!t.Area.IsProper || !t.Area.Inside(MapLimits.HardArea)) return $"area: {t.Area} is not a rectangle inside {MapLimits.HardArea}";
        if (!t.Roam.IsProper || !t.Roam.Inside(t.Area)) return $"roam: {t.Roam} is not a rectangle inside the area";
        var own = new HashSet<string>(StringComparer.Ordinal);
        foreach (var k in t.Kinds)
        {
            if (string.IsNullOrWhiteSpace(k.Name) || PropCatalog.Find(k.Name) != null || otherKinds?.ContainsKey(k.Name) == true || !own.Add(k.Name))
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
        bool Known(string kind) => own.Contains(kind) || PropCatalog.Find(kind) != null;
        foreach (var (where, list) in Tables(t))
            foreach (var w in list)
                if (!Known(w.Kind)) return $"{where}: \"{w.Kind}\" is not a prop kind";
        if (t.Districts.Count == 0) return "districts: none";
        if (t.Spawns.Snacks.Count == 0) return "spawns.snacks: none";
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
        yield return ("spawns.snacks", t.Spawns.Snacks);
        yield return ("spawns.growth", t.Spawns.Growth);
        if (t.Water != null) yield return ("water.edge", t.Water.Edge);
        foreach (var d in t.Districts)
        {
            yield return ($"districts.{d.Name}.buildings", d.Buildings);
            yield return ($"districts.{d.Name}.fill", d.Fill);
            yield return ($"districts.{d.Name}.rows", d.Rows);
            if (d.Fence != null) yield return ($"districts.{d.Name}.fence", [new Weighted { Kind = d.Fence }]);
        }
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
    public static PropKind? Find(string? name) => name == null ? null : PropCatalog.Find(name) ?? CityThemes.Kind(name);

    public static PropKind Get(string name) => Find(name) ?? throw new KeyNotFoundException($"No prop kind named '{name}'.");
}
