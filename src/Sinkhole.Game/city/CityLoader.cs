using System.Numerics;
using System.Text.Json;
using Sinkhole.Engine;

namespace Sinkhole.Game.City;

/// <summary>The city's colours: a bright, friendly palette.</summary>
public static class CityLook
{
    /// <summary>Suggested colour of the plain ground around and under the city (a soft lawn green).</summary>
    public const string GroundColorHex = "#9ed67a";
    /// <summary>Suggested sky / clear colour (a light summer blue).</summary>
    public const string SkyColorHex = "#8fd3ff";

    public const string Road = "#5b6270", Sidewalk = "#d9d4c7", Marking = "#f7f3e3", Grass = "#86cf6a", Lawn = "#a3dc7f",
        Plaza = "#e8dcc4", Concrete = "#c9c6bd", Asphalt = "#6b7280", Path = "#e9d8a6", Water = "#5ec8f2";

    public static Color GroundColor => Color.FromHex(GroundColorHex);
    public static Color SkyColor => Color.FromHex(SkyColorHex);

    /// <summary>True for "#rrggbb" or "#rrggbbaa".</summary>
    public static bool IsHex(string? hex)
    {
        if (string.IsNullOrWhiteSpace(hex)) return false;
        var s = hex.Trim().TrimStart('#');
        return (s.Length == 6 || s.Length == 8) && s.All(Uri.IsHexDigit);
    }

    /// <summary>Parses "#rrggbb" (or "#rrggbbaa"); a bad value gives <paramref name="fallback"/>.</summary>
    public static Color Parse(string? hex, Color fallback)
    {
        if (string.IsNullOrWhiteSpace(hex)) return fallback;
        var s = hex.Trim().TrimStart('#');
        if ((s.Length != 6 && s.Length != 8) || !s.All(Uri.IsHexDigit)) return fallback;
        return Color.FromHex(s);
    }
}

/// <summary>Reads the city map file; a missing or damaged file is logged and the city is generated instead.</summary>
public static class CityLoader
{
    /// <summary>Where the game looks for the city: assets/city.json beside the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "city.json");

    public static CityMap Load() => Load(DefaultPath);

    /// <summary>What is wrong with the file's encoding, when it is not UTF-8: UTF-16 and UTF-32 are named as such.</summary>
    internal static string? TextProblem(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE, 0, 0]) || bytes.StartsWith((ReadOnlySpan<byte>)[0, 0, 0xFE, 0xFF]))
            return "it is UTF-32 text; save it as UTF-8";
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || bytes.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
            return "it is UTF-16 text; save it as UTF-8";
        // Without a mark, JSON in UTF-16 has a zero byte beside each of its first characters.
        if (bytes.Length >= 4 && (bytes[0] == 0) != (bytes[1] == 0) && (bytes[2] == 0) != (bytes[3] == 0))
            return "it looks like UTF-16 text (zero bytes between its characters); save it as UTF-8";
        return null;
    }

    /// <summary>
    /// Loads the map at <paramref name="path"/>. A file that does not exist is named in a warning; on an unreadable or
    /// unusable file, or one with any entry outside <see cref="MapLimits"/>, this logs one error naming the first problem.
    /// Either way it returns <see cref="CityGenerator.Generate"/> of the default seed. Props of unknown kinds are dropped
    /// with a warning.
    /// </summary>
    public static CityMap Load(string path)
    {
        CityMap? map = null;
        string? problem = null;
        bool missing = false;
        try
        {
            var kind = FileChecks.KindOf(path);
            byte[]? bytes = null;
            if (kind == PathKind.Folder) problem = "it is a folder";
            else if (kind == PathKind.Missing) (problem, missing) = ("the file does not exist", true);
            else if (kind == PathKind.Special) problem = "it is a device or other special file";
            else if ((bytes = FileChecks.ReadAllBytesBounded(path, MapLimits.MaxFileBytes)) == null)
                problem = $"it is larger than {MapLimits.MaxFileBytes / (1 << 20)} MiB";
            else if (TextProblem(bytes) is string notUtf8) problem = notUtf8;
            else
            {
                var text = bytes.AsSpan(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0); // editors may start UTF-8 with a mark
                map = CityMap.FromJson(System.Text.Encoding.UTF8.GetString(text));
                map.Props ??= new List<PropPlacement>();
                map.Spawns ??= new List<SpawnPoint>();
                map.Decals ??= new List<GroundDecal>();
                int before = map.Props.Count;
                map.Props.RemoveAll(p => p == null || PropKinds.Find(p.Kind) == null);
                int dropped = before - map.Props.Count;
                if (dropped > 0) Log.Warn($"City map {path}: dropped {dropped} of {before} props of unknown kinds.");
                problem = map.FirstOutsideLimits();
                var issues = map.Validate(CityGenerator.MinSpawnPoints);
                if (problem == null && issues.Count > 0) problem = string.Join("; ", issues);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
        }

        if (problem == null && map != null) return map;
        if (missing) Log.Warn($"City map {path} does not exist; generating the city from seed {CityGenerator.DefaultSeed} instead.");
        else Log.Error($"City map {path} cannot be used ({problem}); generating the city from seed {CityGenerator.DefaultSeed} instead.");
        return CityGenerator.Generate(CityGenerator.DefaultSeed);
    }
}

/// <summary>What <see cref="CityBuilder.Build"/> made.</summary>
public sealed class CityBuild
{
    public CityBuild(Node root, Node ground, Node units, IReadOnlyList<Node> spawnPoints, IReadOnlyList<Node> unitNodes)
    {
        Root = root; Ground = ground; Units = units; SpawnPoints = spawnPoints; UnitNodes = unitNodes;
    }

    public Node Root { get; }
    public Node Ground { get; }
    /// <summary>Default parent for the units (the delegate may put them elsewhere).</summary>
    public Node Units { get; }
    public IReadOnlyList<Node> SpawnPoints { get; }
    public IReadOnlyList<Node> UnitNodes { get; }
}

/// <summary>Turns a <see cref="CityMap"/> into nodes: flat ground decals and one unit per prop.</summary>
public static class CityBuilder
{
    /// <summary>Heights of the flat ground layers: thin slabs, higher layers on top.</summary>
    public const float DecalThickness = 0.004f, DecalStep = 0.006f;

    private static readonly Dictionary<(string, int), ModelDef> _decalModels = new();

    /// <summary>
    /// Builds the city under <paramref name="parent"/>: a node "city" with "ground" (decals as static ground visuals, no
    /// colliders), "units" and "spawns" (one marker node per spawn point). <paramref name="makeUnit"/> creates one unit per
    /// prop, for example with the game's unit factory:
    /// <code>CityBuilder.Build(parent, map, (units, p, k) =>
    ///     UnitFactory.Create(units, k.Name, p.Position, p.Yaw, p.Scale, k.BoxSize, p.EatFactor, p.IsBuilding, k.Model));</code>
    /// Props whose kind is unknown are skipped with a warning; a maker that throws or returns null for a prop is logged
    /// and the build goes on.
    /// </summary>
    public static CityBuild Build(Node parent, CityMap map, Func<PropPlacement, PropKind, Node?> makeUnit) =>
        Build(parent, map, (_, p, k) => makeUnit(p, k));

    /// <summary>As the other overload; the maker is also given the city's "units" node as a parent to use.</summary>
    public static CityBuild Build(Node parent, CityMap map, Func<Node, PropPlacement, PropKind, Node?> makeUnit)
    {
        var root = parent.CreateChild("city");
        var ground = root.CreateChild("ground");
        var units = root.CreateChild("units");
        var spawns = root.CreateChild("spawns");

        foreach (var d in map.Decals.OrderBy(d => d.Layer))
        {
            var node = ground.CreateChild("decal");
            node.LocalPosition = new Vector3(d.X, 0f, d.Z);
            node.LocalRotation = MathUtil.Yaw(d.Yaw);
            node.LocalScale = new Vector3(MathF.Max(d.Sx, 0.001f), 1f, MathF.Max(d.Sz, 0.001f));
            var v = node.AddComponent<ModelVisual>();
            v.Model = DecalModel(d.Color, d.Layer);
            v.IsGround = true;
            v.IsStatic = true;
            v.CastsBlobShadow = false;
        }

        var spawnNodes = new List<Node>();
        for (int i = 0; i < map.Spawns.Count; i++)
        {
            var s = spawns.CreateChild("spawn-" + i);
            s.LocalPosition = map.Spawns[i].Position;
            spawnNodes.Add(s);
        }

        var unitNodes = new List<Node>(map.Props.Count);
        int unknown = 0, failed = 0;
        foreach (var p in map.Props)
        {
            var kind = PropKinds.Find(p.Kind);
            if (kind == null) { unknown++; continue; }
            try
            {
                var node = makeUnit(units, p, kind);
                if (node == null) failed++;
                else unitNodes.Add(node);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                if (failed++ == 0) Log.Error($"City: creating a {p.Kind} at ({p.X}, {p.Z}) failed: {e.Message}");
            }
        }
        if (unknown > 0) Log.Warn($"City: skipped {unknown} props of unknown kinds.");
        if (failed > 0) Log.Error($"City: {failed} props could not be created.");
        return new CityBuild(root, ground, units, spawnNodes, unitNodes);
    }

    /// <summary>A maker for tools and tests: a plain node with the prop's transform and its model, no game components.</summary>
    public static Func<PropPlacement, PropKind, Node?> PlainNodes(Node parent) => (p, kind) =>
    {
        var node = parent.CreateChild(kind.Name);
        node.LocalPosition = p.Position;
        node.LocalRotation = MathUtil.Yaw(p.Yaw);
        node.LocalScale = p.Scale;
        var v = node.AddComponent<ModelVisual>();
        v.Model = kind.Model;
        v.IsStatic = true;
        return node;
    };

    private static ModelDef DecalModel(string color, int layer)
    {
        lock (_decalModels)
        {
            if (_decalModels.TryGetValue((color, layer), out var m)) return m;
            var c = CityLook.Parse(color, Color.Grey);
            float y = DecalStep * (layer + 1);
            m = new ModelDef($"ground-{layer}-{color}",
                [new ModelPart(Shape.Box, new Vector3(0f, y - DecalThickness * 0.5f, 0f), new Vector3(1f, DecalThickness, 1f), c)]);
            _decalModels[(color, layer)] = m;
            return m;
        }
    }
}
