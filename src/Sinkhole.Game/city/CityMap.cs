using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sinkhole.Game.City;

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

/// <summary>An axis-aligned rectangle of ground, in metres.</summary>
public sealed class MapRect
{
    public MapRect() { }
    public MapRect(float minX, float minZ, float maxX, float maxZ) { MinX = minX; MinZ = minZ; MaxX = maxX; MaxZ = maxZ; }
    [JsonPropertyName("minX")] public float MinX { get; set; }
    [JsonPropertyName("minZ")] public float MinZ { get; set; }
    [JsonPropertyName("maxX")] public float MaxX { get; set; }
    [JsonPropertyName("maxZ")] public float MaxZ { get; set; }

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
    public bool IsProper => float.IsFinite(MinX) && float.IsFinite(MinZ) && float.IsFinite(MaxX) && float.IsFinite(MaxZ) && MinX < MaxX && MinZ < MaxZ;
    public bool Inside(MapRect o) => MinX >= o.MinX && MaxX <= o.MaxX && MinZ >= o.MinZ && MaxZ <= o.MaxZ;
    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"x {MinX} to {MaxX}, z {MinZ} to {MaxZ}");
}

/// <summary>The whole city as data: props, spawn points, ground decals and the suggested ground and sky colours.</summary>
public sealed class CityMap
{
    public const int CurrentVersion = 1;

    [JsonPropertyName("version")] public int Version { get; set; } = CurrentVersion;
    [JsonPropertyName("seed")] public int Seed { get; set; }
    [JsonPropertyName("groundColor")] public string GroundColor { get; set; } = CityLook.GroundColorHex;
    [JsonPropertyName("skyColor")] public string SkyColor { get; set; } = CityLook.SkyColorHex;
    // The fields below are left out of the file when unset, so a map without them (the downtown city) reads, plays and
    // fingerprints exactly as before they existed.
    /// <summary>The theme the map was made from (null: downtown); its prop kinds must be known to the game.</summary>
    [JsonPropertyName("theme"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Theme { get; set; }
    /// <summary>The ground the city covers (null: downtown's); props, decals and spawns lie within it plus a margin.</summary>
    [JsonPropertyName("area"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public MapRect? Area { get; set; }
    /// <summary>Where the bots wander when nothing is in sight (null: downtown's).</summary>
    [JsonPropertyName("roam"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public MapRect? Roam { get; set; }
    [JsonPropertyName("fogColor"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? FogColor { get; set; }
    /// <summary>Water: ground no hole's centre may enter (quays end at it).</summary>
    [JsonPropertyName("water"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public List<MapRect>? Water { get; set; }
    [JsonPropertyName("spawns")] public List<SpawnPoint> Spawns { get; set; } = new();
    [JsonPropertyName("decals")] public List<GroundDecal> Decals { get; set; } = new();
    [JsonPropertyName("props")] public List<PropPlacement> Props { get; set; } = new();
    /// <summary>The theme and seed the map was generated from in this run (null: read from a file). Not part of the file.</summary>
    [JsonIgnore] public GeneratedCity? MadeFrom { get; set; }

    /// <summary>The score of the whole city: the sum of every prop's amount.</summary>
    public float TotalScore(float matchFactor = PropCatalog.MatchEatFactor)
    {
        double sum = 0;
        foreach (var p in Props) sum += p.Amount(matchFactor);
        return (float)sum;
    }

    // The map's reader and writer are generated at compile time: building them by reflection at start-up took longer
    // than reading the whole city.
    public string ToJson() => JsonSerializer.Serialize(this, CityMapJson.Default.CityMap);

    /// <summary>Parses a map; throws <see cref="JsonException"/> on malformed text.</summary>
    public static CityMap FromJson(string json) =>
        JsonSerializer.Deserialize(json, CityMapJson.Default.CityMap) ?? throw new JsonException("The city map is empty (null).");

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

    /// <summary>
    /// Checks every entry against <see cref="MapLimits"/>; returns a description of the first entry outside them, or
    /// null when the whole map is inside. Props of unknown kinds are not judged here (the loader drops them).
    /// </summary>
    public string? FirstOutsideLimits()
    {
        if (FirstBadField() is string bad) return bad;
        var area = MapLimits.AreaOf(this);
        float maxExtent = MathF.Max(area.MaxX - area.MinX, area.MaxZ - area.MinZ);
        if (Props is { Count: > MapLimits.MaxProps }) return $"{Props.Count} props, at most {MapLimits.MaxProps} allowed";
        if (Spawns is { Count: > MapLimits.MaxSpawns }) return $"{Spawns.Count} spawn points, at most {MapLimits.MaxSpawns} allowed";
        if (Decals is { Count: > MapLimits.MaxDecals }) return $"{Decals.Count} ground decals, at most {MapLimits.MaxDecals} allowed";

        for (int i = 0; i < (Spawns?.Count ?? 0); i++)
        {
            var s = Spawns![i];
            if (s == null) return $"spawn point {i} is empty";
            if (!area.Contains(s.X, s.Z)) return $"spawn point {i} at ({F(s.X)}, {F(s.Z)}) lies outside the city's area {area}";
        }
        for (int i = 0; i < (Decals?.Count ?? 0); i++)
        {
            var d = Decals![i];
            if (d == null) return $"ground decal {i} is empty";
            if (!float.IsFinite(d.Yaw)) return $"ground decal {i} has heading {F(d.Yaw)}";
            if (!area.Contains(d.X, d.Z)) return $"ground decal {i} at ({F(d.X)}, {F(d.Z)}) lies outside the city's area {area}";
            if (!(d.Sx > 0f && d.Sx <= maxExtent) || !(d.Sz > 0f && d.Sz <= maxExtent))
                return $"ground decal {i} is {F(d.Sx)} x {F(d.Sz)}, sizes must be above 0 and at most {F(maxExtent)}";
            if (d.Layer is < 0 or > MapLimits.MaxDecalLayer) return $"ground decal {i} has layer {d.Layer}, 0 to {MapLimits.MaxDecalLayer} allowed";
        }
        for (int i = 0; i < (Props?.Count ?? 0); i++)
        {
            var p = Props![i];
            if (p == null) return $"prop {i} is empty";
            var kind = PropKinds.Find(p.Kind);
            if (kind == null) continue;
            string what = $"prop {i} ({p.Kind})";
            if (!area.Contains(p.X, p.Z)) return $"{what} at ({F(p.X)}, {F(p.Z)}) lies outside the city's area {area}";
            if (!float.IsFinite(p.Y) || p.Y < MapLimits.MinPropY || p.Y > MapLimits.MaxPropY)
                return $"{what} stands at height {F(p.Y)}, {F(MapLimits.MinPropY)} to {F(MapLimits.MaxPropY)} allowed";
            if (!float.IsFinite(p.Yaw)) return $"{what} has heading {F(p.Yaw)}";
            foreach (float s in (ReadOnlySpan<float>)[p.Sx, p.Sy, p.Sz])
                if (!(s > 0f && s <= MapLimits.MaxPropScale))
                    return $"{what} has scale ({F(p.Sx)}, {F(p.Sy)}, {F(p.Sz)}), each must be above 0 and at most {F(MapLimits.MaxPropScale)}";
            var size = kind.BoxSize * p.Scale;
            if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) > MapLimits.MaxPropSize)
                return $"{what} is {F(size.X)} x {F(size.Y)} x {F(size.Z)}, larger than the {F(MapLimits.MaxPropSize)} a prop may measure";
            if (!(p.EatFactor >= 0f && p.EatFactor <= MapLimits.MaxEatFactor))
                return $"{what} has eatFactor {F(p.EatFactor)}, 0 to {F(MapLimits.MaxEatFactor)} allowed";
        }
        return FirstTooDense(area);
    }

    /// <summary>
    /// The first of the optional fields (theme, area, roam, water, colours) that holds something the game cannot use,
    /// named as the file spells it; null when all are fine or left out.
    /// </summary>
    public string? FirstBadField()
    {
        if (Theme != null && !CityThemes.IsKnown(Theme)) return $"theme: \"{Theme}\" is not a theme the game has ({string.Join(", ", CityThemes.Names)})";
        if (Area != null)
        {
            if (!Area.IsProper) return $"area: {Area} is not a rectangle (each min below its max, finite numbers)";
            if (!Area.Inside(MapLimits.HardArea)) return $"area: {Area} reaches beyond {MapLimits.HardArea}";
            if (Area.MaxX - Area.MinX < MapLimits.MinAreaSide || Area.MaxZ - Area.MinZ < MapLimits.MinAreaSide)
                return $"area: {Area} is narrower than {F(MapLimits.MinAreaSide)} on a side";
        }
        if (Roam != null)
        {
            if (!Roam.IsProper) return $"roam: {Roam} is not a rectangle (each min below its max, finite numbers)";
            if (!Roam.Inside(Area ?? MapLimits.DefaultArea)) return $"roam: {Roam} reaches outside the city's area {Area ?? MapLimits.DefaultArea}";
        }
        if (Water != null)
        {
            if (Water.Count > MapLimits.MaxWater) return $"water: {Water.Count} pieces, at most {MapLimits.MaxWater} allowed";
            var area = MapLimits.AreaOf(this);
            for (int i = 0; i < Water.Count; i++)
                if (Water[i] is not { IsProper: true } w || !w.Inside(area))
                    return $"water {i}: {Water[i]?.ToString() ?? "empty"} is not a rectangle inside the city's area {area}";
        }
        foreach (var (name, value, optional) in (ReadOnlySpan<(string, string?, bool)>)[("groundColor", GroundColor, false), ("skyColor", SkyColor, false), ("fogColor", FogColor, true)])
            if ((value != null || !optional) && !CityLook.IsHex(value))
                return $"{name}: \"{value}\" is not a colour (#rrggbb)";
        return null;
    }

    /// <summary>
    /// The first square of ground (<see cref="MapLimits.DensityCell"/> metres a side, counted from the origin) that holds
    /// more than the limits allow: too many props, too many decals over it, or decals stacked too many times over its
    /// area. Everything on screen is drawn each frame, so a crowded spot inside the overall counts would stall frames.
    /// </summary>
    private string? FirstTooDense(MapRect area)
    {
        const float cell = MapLimits.DensityCell;
        int x0 = (int)MathF.Floor(area.MinX / cell), z0 = (int)MathF.Floor(area.MinZ / cell);
        int cols = (int)MathF.Floor(area.MaxX / cell) - x0 + 1, rows = (int)MathF.Floor(area.MaxZ / cell) - z0 + 1;
        var props = new int[cols, rows];
        var decals = new int[cols, rows];
        var layers = new double[cols, rows];
        string Where(int c, int r) => $"the ground square x {F((c + x0) * cell)} to {F((c + x0 + 1) * cell)}, z {F((r + z0) * cell)} to {F((r + z0 + 1) * cell)}";
        int Col(float x) => Math.Clamp((int)MathF.Floor(x / cell) - x0, 0, cols - 1);
        int Row(float z) => Math.Clamp((int)MathF.Floor(z / cell) - z0, 0, rows - 1);

        foreach (var p in Props ?? [])
        {
            if (p == null || PropKinds.Find(p.Kind) == null) continue;
            int c = Col(p.X), r = Row(p.Z);
            if (++props[c, r] > MapLimits.MaxPropsPerCell)
                return $"{Where(c, r)} holds more than {MapLimits.MaxPropsPerCell} props";
        }
        foreach (var d in Decals ?? [])
        {
            if (d == null) continue;
            // The decal's box as it lies on the ground, turned by its heading.
            float yaw = d.Yaw * MathF.PI / 180f, hx = d.Sx / 2, hz = d.Sz / 2;
            float ex = MathF.Abs(MathF.Cos(yaw)) * hx + MathF.Abs(MathF.Sin(yaw)) * hz;
            float ez = MathF.Abs(MathF.Sin(yaw)) * hx + MathF.Abs(MathF.Cos(yaw)) * hz;
            float left = d.X - ex, right = d.X + ex, back = d.Z - ez, front = d.Z + ez;
            for (int c = Col(left); c <= Col(right); c++)
                for (int r = Row(back); r <= Row(front); r++)
                {
                    float cx = (c + x0) * cell, cz = (r + z0) * cell;
                    double overlap = Math.Max(0, Math.Min(right, cx + cell) - Math.Max(left, cx)) * (double)Math.Max(0, Math.Min(front, cz + cell) - Math.Max(back, cz));
                    if (++decals[c, r] > MapLimits.MaxDecalsPerCell)
                        return $"{Where(c, r)} lies under more than {MapLimits.MaxDecalsPerCell} ground decals";
                    if ((layers[c, r] += overlap / (cell * cell)) > MapLimits.MaxDecalLayersPerCell)
                        return $"{Where(c, r)} is covered more than {MapLimits.MaxDecalLayersPerCell} times over by ground decals";
                }
        }
        return null;
    }

    // Every digit the number needs, so a value just past a limit (128.0001) never reads as the limit itself.
    private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>True when a prop can be built: a known kind, finite numbers, positive scale.</summary>
    public static bool IsUsable(PropPlacement? p) =>
        p != null && PropKinds.Find(p.Kind) != null &&
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && float.IsFinite(p.Yaw) &&
        float.IsFinite(p.Sx) && float.IsFinite(p.Sy) && float.IsFinite(p.Sz) && float.IsFinite(p.EatFactor) &&
        p.Sx > 0 && p.Sy > 0 && p.Sz > 0 && p.EatFactor >= 0;
}

/// <summary>
/// What a city map may hold. A file outside these is refused whole, so the physics grid, the renderer and the match
/// only ever see a city of the size the game is made for.
/// </summary>
public static class MapLimits
{
    /// <summary>Props, spawn points and decals a map may hold (the generated city has a few thousand props).</summary>
    public const int MaxProps = 20_000, MaxSpawns = 64, MaxDecals = 20_000;
    /// <summary>The largest map file read (the generated city's file is well under 1 MiB).</summary>
    public const int MaxFileBytes = 32 << 20;
    /// <summary>Room around the generated city's ground in which centres of props, decals and spawn points may lie.</summary>
    public const float AreaMargin = 16f;
    public const float MinX = CityGenerator.CityMinX - AreaMargin, MaxX = CityGenerator.CityMaxX + AreaMargin;
    public const float MinZ = CityGenerator.CityMinZ - AreaMargin, MaxZ = CityGenerator.CityMaxZ + AreaMargin;
    /// <summary>The longest side anything in the city may have: the area's own longest side.</summary>
    public const float MaxExtent = MaxX - MinX > MaxZ - MinZ ? MaxX - MinX : MaxZ - MinZ;
    /// <summary>Scale of a prop on each axis, and the largest size of its box once scaled (the tallest tower is about 40).</summary>
    public const float MaxPropScale = 10f, MaxPropSize = 120f;
    /// <summary>How far a prop may be placed below or above the ground.</summary>
    public const float MinPropY = -1f, MaxPropY = 60f;
    /// <summary>A prop's own worth factor (the catalogue's largest is about 6).</summary>
    public const float MaxEatFactor = 100f;
    public const int MaxDecalLayer = 16;
    /// <summary>
    /// Side of the squares of ground over which crowding is judged, and what one square may hold: props (by their
    /// centres), decals lying over it, and decal area (its own area this many times over). The generated cities reach
    /// about 53 props, 31 decals and 2.8 layers in their most crowded square; a city crowded to these limits everywhere
    /// still draws its frames within about a third more time than the generated one.
    /// </summary>
    public const float DensityCell = 20f;
    public const int MaxPropsPerCell = 64, MaxDecalsPerCell = 48;
    public const float MaxDecalLayersPerCell = 4f;

    /// <summary>The largest ground any map may cover, whatever its own area says, and the narrowest side it may have.</summary>
    public static MapRect HardArea => new(-480f, -480f, 480f, 480f);
    public const float MinAreaSide = 60f;
    /// <summary>Pieces of water a map may hold.</summary>
    public const int MaxWater = 256;
    /// <summary>The area of a map that does not give one: the generated downtown's.</summary>
    public static MapRect DefaultArea => new(CityGenerator.CityMinX, CityGenerator.CityMinZ, CityGenerator.CityMaxX, CityGenerator.CityMaxZ);
    /// <summary>The bots' roaming area of a map that does not give one.</summary>
    public static MapRect DefaultRoam => new(CityGenerator.RoamMinX, CityGenerator.RoamMinZ, CityGenerator.RoamMaxX, CityGenerator.RoamMaxZ);

    /// <summary>Where the centres of a map's props, decals and spawn points may lie: its own area with the margin.</summary>
    public static MapRect AreaOf(CityMap map)
    {
        var a = map.Area is { IsProper: true } own ? own : DefaultArea;
        return new MapRect(a.MinX - AreaMargin, a.MinZ - AreaMargin, a.MaxX + AreaMargin, a.MaxZ + AreaMargin);
    }

    public static string AreaText => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"x {MinX} to {MaxX}, z {MinZ} to {MaxZ}");

    public static bool InsideArea(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;

    public static bool SizeOk(float size) => size > 0f && size <= MaxExtent;
}

[JsonSourceGenerationOptions(WriteIndented = false, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals)]
[JsonSerializable(typeof(CityMap))]
internal sealed partial class CityMapJson : JsonSerializerContext;
