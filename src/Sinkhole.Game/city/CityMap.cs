using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

/// <summary>One prop of the city: a kind from <see cref="PropCatalog"/> placed on the ground. In the file, y = 0 and isBuilding = false are left out.</summary>
public sealed class PropPlacement
{
    [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    [JsonPropertyName("x")] public float X { get; set; }
    [JsonPropertyName("y"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public float Y { get; set; }
    [JsonPropertyName("z")] public float Z { get; set; }
    /// <summary>Heading in degrees: 0 faces +z.</summary>
    [JsonPropertyName("yaw")] public float Yaw { get; set; }
    [JsonPropertyName("sx")] public float Sx { get; set; } = 1f;
    [JsonPropertyName("sy")] public float Sy { get; set; } = 1f;
    [JsonPropertyName("sz")] public float Sz { get; set; } = 1f;
    [JsonPropertyName("eatFactor")] public float EatFactor { get; set; } = 1f;
    [JsonPropertyName("isBuilding"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public bool IsBuilding { get; set; }

    [JsonIgnore] public Vector3 Position => new(X, Y, Z);
    [JsonIgnore] public Vector3 Scale => new(Sx, Sy, Sz);

    /// <summary>The amount this prop credits when swallowed.</summary>
    public float Amount(float matchFactor = PropCatalog.MatchEatFactor) => Sx * Sy * Sz * EatFactor * matchFactor;
}

/// <summary>A flat coloured rectangle on the ground (street, sidewalk, grass, marking). Never blocks a hole.</summary>
public sealed class GroundDecal
{
    public const int LayerLot = 0, LayerGrass = 1, LayerSidewalk = 2, LayerRoad = 3, LayerMarking = 4;

    [JsonPropertyName("x")] public float X { get; set; }
    [JsonPropertyName("z")] public float Z { get; set; }
    /// <summary>Full size along the decal's own x and z axes.</summary>
    [JsonPropertyName("sx")] public float Sx { get; set; }
    [JsonPropertyName("sz")] public float Sz { get; set; }
    [JsonPropertyName("yaw"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] public float Yaw { get; set; }
    /// <summary>"#rrggbb".</summary>
    [JsonPropertyName("color")] public string Color { get; set; } = "#808080";
    /// <summary>Draw order: higher layers lie on top (lot, grass, sidewalk, road, marking).</summary>
    [JsonPropertyName("layer")] public int Layer { get; set; }
}

public sealed class SpawnPoint
{
    public SpawnPoint() { }
    public SpawnPoint(float x, float z) { X = x; Z = z; }
    [JsonPropertyName("x")] public float X { get; set; }
    [JsonPropertyName("z")] public float Z { get; set; }
    [JsonIgnore] public Vector3 Position => new(X, 0f, Z);
}

/// <summary>The whole city as data: props, spawn points, ground decals and the suggested ground and sky colours.</summary>
public sealed class CityMap
{
    public const int CurrentVersion = 1;

    [JsonPropertyName("version")] public int Version { get; set; } = CurrentVersion;
    [JsonPropertyName("seed")] public int Seed { get; set; }
    [JsonPropertyName("groundColor")] public string GroundColor { get; set; } = CityLook.GroundColorHex;
    [JsonPropertyName("skyColor")] public string SkyColor { get; set; } = CityLook.SkyColorHex;
    [JsonPropertyName("spawns")] public List<SpawnPoint> Spawns { get; set; } = new();
    [JsonPropertyName("decals")] public List<GroundDecal> Decals { get; set; } = new();
    [JsonPropertyName("props")] public List<PropPlacement> Props { get; set; } = new();

    /// <summary>The score of the whole city: the sum of every prop's amount.</summary>
    public float TotalScore(float matchFactor = PropCatalog.MatchEatFactor)
    {
        double sum = 0;
        foreach (var p in Props) sum += p.Amount(matchFactor);
        return (float)sum;
    }

    private static readonly JsonSerializerOptions _options = new()
    {
        WriteIndented = false,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    public string ToJson() => JsonSerializer.Serialize(this, _options);

    /// <summary>Parses a map; throws <see cref="JsonException"/> on malformed text.</summary>
    public static CityMap FromJson(string json) =>
        JsonSerializer.Deserialize<CityMap>(json, _options) ?? throw new JsonException("The city map is empty (null).");

    /// <summary>
    /// Checks what the game relies on. Returns a list of problems (empty when the map is usable); props of unknown kinds
    /// or with broken numbers are reported but the caller may drop them instead of rejecting the map.
    /// </summary>
    public List<string> Validate(int minSpawns = 8)
    {
        var problems = new List<string>();
        if (Version != CurrentVersion) problems.Add($"version {Version}, expected {CurrentVersion}");
        if (Spawns == null || Spawns.Count < minSpawns) problems.Add($"{Spawns?.Count ?? 0} spawn points, at least {minSpawns} needed");
        if (Props == null || Props.Count == 0) problems.Add("no props");
        if (Decals == null) problems.Add("no ground decals");
        return problems;
    }

    /// <summary>True when a prop can be built: a known kind, finite numbers, positive scale.</summary>
    public static bool IsUsable(PropPlacement? p) =>
        p != null && PropCatalog.Find(p.Kind) != null &&
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && float.IsFinite(p.Yaw) &&
        float.IsFinite(p.Sx) && float.IsFinite(p.Sy) && float.IsFinite(p.Sz) && float.IsFinite(p.EatFactor) &&
        p.Sx > 0 && p.Sy > 0 && p.Sz > 0 && p.EatFactor >= 0;
}
